using System.Collections;

namespace Megastomp.Game;

// Win payout, monster unlocks, the doubled reward, revive offers and the rating prompt.
public sealed partial class ingamegui
{
    public const int ReviveCoins = 350;
    /// <summary>Levels whose win asks for a rating, until the player has given one.</summary>
    static readonly int[] RatingLevels = [3, 8, 15];

    /// <summary>Coin balance at which each monster unlocks, by monster number.</summary>
    public int[] playerprices = PricesFromTable();
    /// <summary>Coin balance right after the payout.</summary>
    int coins;
    /// <summary>Level whose amount <see cref="TwoXScore"/> doubles (set in the scene).</summary>
    public int temp = 1;
    /// <summary>Coins the last win paid; the doubled reward pays them again.</summary>
    int lastwon;
    /// <summary>Level just won (before the payout advanced it), or 0 before any win.</summary>
    public int LevelWon;
    /// <summary>The doubled reward of the last win was paid; one win pays it once.</summary>
    bool doubled;

    /// <summary>Coins won, on the complete panel.</summary>
    public Label? coinstxt;
    /// <summary>Coin balance, refreshed by the revive for coins and the 500-coin reward.</summary>
    public Label? CoinsText;
    /// <summary>Coin balance on the complete panel.</summary>
    public Label? BalanceText;
    public GameObject? TwoXBTN;
    /// <summary>Revive offer: half health for coins, or full health after a rewarded video.</summary>
    public GameObject? RevivePanel;
    /// <summary>Revive offer: full health after a rewarded interstitial.</summary>
    public GameObject? ReviveInterstitialPanel;
    public GameObject? NotEnoughCoinsForBoost;
    /// <summary>New-monster notice and the label naming the monster.</summary>
    public GameObject? charcterpanel;
    public Label? CharacterNameText;
    public GameObject? rate_us_panel;
    public GameObject? star1, star2, star3, star4, star5;
    /// <summary>Real seconds between the rating prompt's star steps.</summary>
    public float rateusDelaytime = 0.1f;

    WaitForSecondsRealtime? _rateWait;
    Coroutine? _notEnough;

    static int[] PricesFromTable()
    {
        var p = new int[Monsters.Count + 1];
        for (int n = 1; n <= Monsters.Count; n++) p[n] = Monsters.Get(n).Price;
        return p;
    }

    static int LastLevel => Levels.Count;

    /// <summary>Level start: the rating prompt's five stars off and the new-monster notice hidden.</summary>
    void HideRatingStarsAndNotice()
    {
        star1?.SetActive(false);
        star2?.SetActive(false);
        star3?.SetActive(false);
        star4?.SetActive(false);
        star5?.SetActive(false);
        charcterpanel?.SetActive(false);
    }

    /// <summary>Level start: the rating prompt hidden.</summary>
    void HideRateUsPanel() => rate_us_panel?.SetActive(false);

    /// <summary>The win payout: coins, the level advanced, the next level opened.</summary>
    void set_values()
    {
        int level = Math.Clamp(GameManagerScript.current_level, 1, LastLevel);
        LevelWon = level;
        lastwon = pointsarray[level];
        if (coinstxt is not null) coinstxt.Text = Num(lastwon);
        Coins.Add(lastwon);
        GameManagerScript.current_level = level + 1;
        if (GameManagerScript.current_level >= PlayerPrefs.GetInt(SaveKeys.unlock_level))
        {
            if (GameManagerScript.current_level < LastLevel) PlayerPrefs.SetInt(SaveKeys.unlock_level, GameManagerScript.current_level);
            else GameManagerScript.current_level = LastLevel;
        }
        // The level arrays end at the last level, whatever "unlock_level" holds.
        if (GameManagerScript.current_level > LastLevel) GameManagerScript.current_level = LastLevel;
        coins = Coins.Balance;
        doubled = false;
        TwoXBTN?.SetActive(true);
        if (BalanceText is not null) BalanceText.Text = Num(coins);
        CustomAnalytics.CustomEvent("LevelComplete", new Dictionary<string, object?> { ["GamePlay"] = GameManagerScript.current_level });
    }

    /// <summary>Unlocks, without spending, every monster whose price the coin balance has reached.</summary>
    public void UnlockCharacterIfGotToItsPriceValue()
    {
        for (int n = 2; n <= Monsters.Count; n++)
        {
            if (n >= playerprices.Length) break;
            if (coins >= playerprices[n] && PlayerPrefs.GetInt(SaveKeys.character(n)) == 0)
            {
                PlayerPrefs.SetInt(SaveKeys.character(n), 1);
                PlayerPrefs.SetInt(SaveKeys.selectedcharacter, n);
                GameManagerScript.current_player = n;
            }
        }
    }

    /// <summary>After the win's unlocks: the new-monster notice and, on the chosen levels, the rating prompt.</summary>
    void AfterWinPanels()
    {
        check_unlock_character();
        if (Array.IndexOf(RatingLevels, LevelWon) >= 0 && PlayerPrefs.GetInt(SaveKeys.rated) == 0)
            rate_us_panel?.SetActive(true);
    }

    /// <summary>New-monster notice, once per monster per install.</summary>
    void check_unlock_character()
    {
        for (int n = 2; n <= Monsters.Count; n++)
        {
            if (n >= playerprices.Length || PlayerPrefs.GetInt(SaveKeys.notice(n)) != 0) continue;
            bool reached = n < Monsters.Count && n + 1 < playerprices.Length
                ? playerprices[n] <= coins && coins <= playerprices[n + 1]
                : coins >= playerprices[n];
            if (!reached) continue;
            PlayerPrefs.SetInt(SaveKeys.notice(n), 1);
            if (CharacterNameText is not null) CharacterNameText.Text = Monsters.Get(n).Name + " IS YOURS";
            charcterpanel?.SetActive(true);
        }
    }

    /// <summary>Reward 3: the coins just won paid again, as the 2× button promises.</summary>
    public void doublereward()
    {
        // A second report of the same video pays nothing: one win, one doubling.
        if (!TakeDouble()) return;
        int balance = Coins.Add(lastwon);
        if (lastwon > 0 && coinstxt is not null) coinstxt.Text = Num(lastwon * 2);
        RewardManager.Current?.ShowBalance(balance);
        if (BalanceText is not null) BalanceText.Text = Num(balance);
        TwoXBTN?.SetActive(false);
    }

    /// <summary>Doubles the amount of level <see cref="temp"/>.</summary>
    public void TwoXScore()
    {
        if (!TakeDouble()) return;
        int amount = pointsarray[Math.Clamp(temp, 0, pointsarray.Length - 1)];
        if (coinstxt is not null) coinstxt.Text = Num(2 * amount);
        Coins.Add(amount);
        TwoXBTN?.SetActive(false);
    }

    bool TakeDouble()
    {
        if (doubled)
        {
            Debug.Log("double reward refused: already paid for this win");
            TwoXBTN?.SetActive(false);
            return false;
        }
        doubled = true;
        return true;
    }

    /// <summary>Reward 7: 500 coins.</summary>
    public void Add500Coins()
    {
        int balance = Coins.Add(500);
        if (CoinsText is not null) CoinsText.Text = Num(balance);
    }

    /// <summary>Revives taken in this level (0 to 2): each refill from an offer counts.</summary>
    public int RevivesUsed;
    /// <summary>Stars the last win earned (1 to 3), or 0 before a win.</summary>
    public int stars;
    /// <summary>The complete panel's three stars, lit for those earned.</summary>
    public Image?[] starIcons = new Image?[3];

    /// <summary>
    /// Stars for how the level went: one for winning, one for needing no revive, one for ending with
    /// more than half the monster's health.
    /// </summary>
    public static int StarsFor(int revivesUsed, float health, float maxHealth) =>
        1 + (revivesUsed == 0 ? 1 : 0) + (maxHealth > 0f && health > maxHealth * 0.5f ? 1 : 0);

    /// <summary>The win's stars, counted and shown on the complete panel.</summary>
    void AwardStars()
    {
        var h = health();
        stars = StarsFor(RevivesUsed, h?.totalhealth ?? 0f, h?.maxhealth ?? 0f);
        for (int i = 0; i < starIcons.Length; i++)
            if (starIcons[i] is { } icon) icon.IconColor = i < stars ? Ui.Gold : Ui.StarUnlit;
    }

    playerhealth? health() =>
        At(players, currentplayer)?.GetComponent<playerhealth>() ?? FindObjectOfType<playerhealth>();

    /// <summary>The coins button of the revive offer: half health for 350 coins.</summary>
    public void GetHalfHealthWithCoins()
    {
        if (Coins.TrySpend(ReviveCoins))
        {
            if (CoinsText is not null) CoinsText.Text = Num(Coins.Balance);
            if (health() is { } h) h.totalhealth = h.maxhealth * 0.5f;
            RevivesUsed++;
            RevivePanel?.SetActive(false);
            Time.TimeScale = 1f;
            return;
        }
        NotEnoughCoinsForBoost?.SetActive(true);
        if (_notEnough is not null) StopCoroutine(_notEnough);
        _notEnough = StartCoroutine(DisableNotEnoughCoinsText());
    }

    IEnumerator DisableNotEnoughCoinsText()
    {
        yield return new WaitForSecondsRealtime(2f);
        NotEnoughCoinsForBoost?.SetActive(false);
        _notEnough = null;
    }

    /// <summary>Reward 6: full health after a rewarded video.</summary>
    public void GotFullHealthAfterRewardAd()
    {
        if (health() is { } h) h.totalhealth = h.maxhealth;
        RevivesUsed++;
        RevivePanel?.SetActive(false);
        Time.TimeScale = 1f;
    }

    /// <summary>The rewarded interstitial's reward: full health, and the second offer earned.</summary>
    public void GotFullHealthAfterRewardInterstitialAd()
    {
        if (health() is { } h)
        {
            h.totalhealth = h.maxhealth;
            h.GotBoostOnce = true;
        }
        RevivesUsed++;
        ReviveInterstitialPanel?.SetActive(false);
        Time.TimeScale = 1f;
    }

    public void CloseRevivePanel()
    {
        RevivePanel?.SetActive(false);
        Time.TimeScale = 1f;
    }

    public void CloseReviveInterstitalPanel()
    {
        ReviveInterstitialPanel?.SetActive(false);
        Time.TimeScale = 1f;
    }

    /// <summary>A star button of the rating prompt, 1 to 5.</summary>
    public void rate_us_btn_pressed(int no)
    {
        click();
        if (no is >= 1 and <= 5) PlayerPrefs.SetInt(SaveKeys.rated, 1);
        StartCoroutine(rateus_active(no));
    }

    /// <summary>The rating prompt's "later" button.</summary>
    public void RateLaterPressed()
    {
        click();
        rate_us_panel?.SetActive(false);
    }

    IEnumerator rateus_active(int no)
    {
        var wait = _rateWait ??= new WaitForSecondsRealtime(rateusDelaytime);
        wait.Seconds = rateusDelaytime;
        star1?.SetActive(true);
        yield return wait;
        if (no is < 1 or > 5) yield break;
        if (no == 1)
        {
            HideRateUsPanel();
            yield break;
        }
        if (no == 2) yield return wait;
        star2?.SetActive(true);
        yield return wait;
        if (no == 2)
        {
            HideRateUsPanel();
            yield break;
        }
        star3?.SetActive(true);
        yield return wait;
        if (no == 3)
        {
            HideRateUsPanel();
            yield break;
        }
        star4?.SetActive(true);
        yield return wait;
        if (no == 5)
        {
            star5?.SetActive(true);
            yield return wait;
        }
        openrateuslink();
        HideRateUsPanel();
    }

    static void openrateuslink() => Application.OpenURL(GameSettings.StorePage);
}
