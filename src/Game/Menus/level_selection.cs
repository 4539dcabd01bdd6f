using static Megastomp.Game.MenuCommon;

namespace Megastomp.Game;

/// <summary>
/// The level strip: open levels play, the first locked one offers an unlock for coins or a video,
/// the rest show a lock.
/// </summary>
public sealed class level_selection : Component, ILevelSelectionRewards
{
    /// <summary>Per level number (element 0 is not a level): the playable button, whose first child marks the current level.</summary>
    public GameObject?[] unlocked_level = new GameObject?[Levels.Count + 1];
    public GameObject?[] locked_level = new GameObject?[Levels.Count + 1];
    public GameObject?[] ads_panel = new GameObject?[Levels.Count + 1];
    public int totel_level = 25;
    int temp;
    int nextadpanel;
    /// <summary>Per value of "unlock_level", where the strip is scrolled to on opening.</summary>
    public float[] resetposition = new float[Levels.Count + 1];
    public ScrollView? contant;
    public GameObject? loading_panel;
    public GameObject? mode_panel;
    public GameObject? not_enoughcoins_panel;
    public GameObject? pop_panel;
    public GameObject? alertpanel;
    public Label? coins_text;

    /// <summary>The level the coin and video unlocks open.</summary>
    public int NextAdPanel => nextadpanel;

    protected override void OnEnable() => activate();

    void activate()
    {
        // A stored level below 1 shows as level 1; the stored value stays.
        temp = Math.Max(1, PlayerPrefs.GetInt(SaveKeys.unlock_level));
        if (contant is not null && resetposition.Length > 0)
            contant.ScrollTo(resetposition[Math.Clamp(temp, 0, resetposition.Length - 1)]);
        active_level();
        Hide(pop_panel);
        Hide(alertpanel);
    }

    static GameObject? At(GameObject?[] a, int i) => i >= 0 && i < a.Length ? a[i] : null;

    static GameObject? Marker(GameObject? button) =>
        button is not null && button.Transform.ChildCount > 0 ? button.Transform.GetChild(0).GameObject : null;

    public void active_level()
    {
        for (int i = 0; i < ads_panel.Length; i++) Hide(ads_panel[i]);
        for (int i = 0; i < unlocked_level.Length; i++)
        {
            Hide(Marker(unlocked_level[i]));
            if (unlocked_level[i]?.GetComponent<Button>() is { } b) b.PreferredFocus = false;
        }
        for (int i = 1; i <= totel_level; i++)
        {
            if (i > temp)
            {
                Hide(At(unlocked_level, i));
                if (i == nextadpanel)
                {
                    Show(At(ads_panel, i));
                    Hide(At(locked_level, i));
                }
                else Show(At(locked_level, i));
            }
            else
            {
                Show(At(unlocked_level, i));
                Hide(At(locked_level, i));
                if (i == temp)
                {
                    Show(Marker(At(unlocked_level, i)));
                    // Keys and the pad start on the level to play next.
                    if (At(unlocked_level, i)?.GetComponent<Button>() is { } b) b.PreferredFocus = true;
                    nextadpanel = i + 1 >= totel_level ? totel_level : i + 1;
                }
            }
        }
    }

    public void level_btn_pressed(int no)
    {
        GameManagerScript.current_level = no;
        // The level needs a monster; one reached without the selection plays the monster the menu shows.
        if (!Monsters.IsValid(GameManagerScript.current_player))
            GameManagerScript.current_player = Math.Clamp(LastUnlockedOrSelected(), 1, Monsters.Count);
        Show(loading_panel);
        Hide(GameObject);
        click();
        Event("Level_Selection", "Level_No.", no);
    }

    public void back_btn_pressed()
    {
        Show(mode_panel);
        click();
        Hide(GameObject);
    }

    /// <summary>
    /// The coin button of the unlock offer: nothing is spent here. With enough coins <see cref="pop_panel"/>
    /// asks first and its YES runs <see cref="coins_btn_pressed"/>; short of coins <see cref="alertpanel"/>
    /// says why and offers the video.
    /// </summary>
    public void AskCoinUnlock(Label? price)
    {
        var ask = pop_panel?.GetComponent<MenuDialog>();
        if (ask is null) { coins_btn_pressed(price); return; }
        if (!TryReadLabel(price, "price", out int cost) || !TryReadLabel(coins_text, "coin balance", out int balance) || !OfferShown())
        {
            click();
            return;
        }
        click();
        string level = "level " + Num(nextadpanel);
        if (balance >= cost)
            ask.Ask("Unlock " + level + " for " + MenuDialog.Coins(cost) + " coins?", cost, balance, () => coins_btn_pressed(price), ads_unlock_btn_pressed);
        else if (alertpanel?.GetComponent<MenuDialog>() is { } alert)
            alert.Alert("Level " + Num(nextadpanel) + " costs " + MenuDialog.Coins(cost) + " coins.", cost, balance,
                AdsLayer.Videos is null ? null : reward_btn_pressed, ads_unlock_btn_pressed);
        else coins_btn_pressed(price);
    }

    /// <summary>The coin button of the unlock offer: its own label holds the price.</summary>
    public void coins_btn_pressed(Label? price)
    {
        if (!TryReadLabel(price, "price", out int cost) || !TryReadLabel(coins_text, "coin balance", out int balance))
        {
            click();
            return;
        }
        if (balance < cost)
        {
            Show(not_enoughcoins_panel);
            not_enoughcoins_panel?.GetComponent<notenoughcoins>()?.SetPreviousPanel(GameObject);
        }
        else if (OfferShown())
        {
            PlayerPrefs.SetInt(SaveKeys.coins, balance - cost);
            PlayerPrefs.SetInt(SaveKeys.unlock_level, nextadpanel);
            FindObjectOfType<show_value>()?.calculate_values();
            activate();
            Hide(pop_panel);
            Hide(alertpanel);
        }
        click();
    }

    /// <summary>The video button of the unlock offer: asks the ads layer for a video with reward 5.</summary>
    public void reward_btn_pressed()
    {
        MenuRewards.Request(MenuRewards.LevelVideo);
        click();
    }

    /// <summary>A video for reward 5 was watched: the offered level opens.</summary>
    public void rewardaddcompleted()
    {
        if (!OfferShown()) return;
        PlayerPrefs.SetInt(SaveKeys.unlock_level, nextadpanel);
        activate();
        Hide(pop_panel);
        Hide(alertpanel);
        Show(GameObject);
    }

    /// <summary>No redraw has met the highest open level (it lies past the strip): there is no offer to take.</summary>
    bool OfferShown()
    {
        if (nextadpanel >= 1) return true;
        Debug.LogWarning("level unlock refused: no level is on offer");
        return false;
    }

    public void ads_unlock_btn_pressed()
    {
        Hide(pop_panel);
        Hide(alertpanel);
        click();
    }
}
