using System.Globalization;

namespace Megastomp.Game;

/// <summary>
/// A reward dispatcher on a panel that offers rewarded videos: a finished video pays the reward of
/// its id (<see cref="_ID"/>). The dispatcher first activated most recently is <see cref="Instance"/>.
/// </summary>
public sealed class RewardManager : Component
{
    public const int LastId = 7;

    /// <summary>Receives the next reward. Set on a dispatcher's first activation; never cleared.</summary>
    [ThreadStatic] public static RewardManager? Instance;

    /// <summary>
    /// Finds the menu's per-monster video counter (reward 1). The menu points it at its current counter;
    /// by default the first active one in the scene.
    /// </summary>
    public static Func<IMonsterVideoCounter?> MonsterVideoCounter
    {
        get => _monsterVideoCounter ?? FirstMonsterVideoCounter;
        set => _monsterVideoCounter = value;
    }
    /// <summary>Finds the level selection (reward 5); by default the first active one in the scene.</summary>
    public static Func<ILevelSelectionRewards?> LevelSelection
    {
        get => _levelSelection ?? FirstLevelSelection;
        set => _levelSelection = value;
    }

    // Per thread of play, so games on other threads keep their own; null means the default finder.
    [ThreadStatic] static Func<IMonsterVideoCounter?>? _monsterVideoCounter;
    [ThreadStatic] static Func<ILevelSelectionRewards?>? _levelSelection;
    static readonly Func<IMonsterVideoCounter?> FirstMonsterVideoCounter = static () => FindObjectOfType<IMonsterVideoCounter>();
    static readonly Func<ILevelSelectionRewards?> FirstLevelSelection = static () => FindObjectOfType<ILevelSelectionRewards>();

    internal static void ResetHooks()
    {
        _monsterVideoCounter = null;
        _levelSelection = null;
    }

    public int _ID;
    /// <summary>Coin balance label refreshed by rewards 0 and 3.</summary>
    public Label? coinText;
    int _paidReport;

    /// <summary>The dispatcher that gets the next reward, or null when there is none or its scene is gone.</summary>
    public static RewardManager? Current => Instance is { IsAlive: true } m ? m : null;

    protected override void Awake() => Instance = this;

    /// <summary>Pays the reward of this dispatcher's id; called by the ads layer or a relay.</summary>
    public void OnEndRewardedAds()
    {
        var log = Runtime.Current.Log;
        if (!IsAlive)
        {
            log.Info($"reward {_ID} dropped: its panel is gone");
            return;
        }
        if (_ID is < 0 or > LastId)
        {
            log.Info($"reward {_ID} dropped: no such reward");
            return;
        }
        if (!AdReports.Claim(ref _paidReport))
        {
            log.Info($"reward {_ID} not paid again for the same video");
            return;
        }
        var gui = ingamegui.instance is { IsAlive: true } g ? g : null;
        switch (_ID)
        {
            case 0:
                ShowBalance(Coins.Add(500));
                break;
            case 1:
                MonsterVideoCounter()?.AdsWatched();
                break;
            case 2:
                // The level arrays end at the last level; no reward opens a level past it.
                int open = PlayerPrefs.GetInt(SaveKeys.unlock_level);
                PlayerPrefs.SetInt(SaveKeys.unlock_level, Math.Clamp(open + 1, 1, Content.Levels.Count));
                break;
            case 3:
                gui?.doublereward();
                break;
            case 4:
                PlayerPrefs.SetInt(SaveKeys.unlock_mode, 2);
                break;
            case 5:
                LevelSelection()?.rewardaddcompleted();
                break;
            case 6:
                gui?.GotFullHealthAfterRewardAd();
                break;
            case 7:
                gui?.Add500Coins();
                break;
        }
        log.Info($"reward {_ID} paid");
    }

    /// <summary>Shows the coin balance on this dispatcher's label.</summary>
    public void ShowBalance(int balance)
    {
        if (coinText is not null) coinText.Text = balance.ToString(CultureInfo.InvariantCulture);
    }
}
