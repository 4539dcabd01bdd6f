using static Megastomp.Game.MenuCommon;

namespace Megastomp.Game;

/// <summary>One monster's info panel: its locked and unlocked views and the videos still to watch.</summary>
public sealed class character_no : Component, IMonsterVideoCounter
{
    public int gun_no;
    public GameObject? locked_panel;
    public GameObject? unlocked_panel;
    public Label? videoAdsReqText;
    public int hastoWatchVideo;

    /// <summary>The monster panel activated last.</summary>
    [ThreadStatic] public static character_no? instance;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnEnable()
    {
        instance = this;
        if (PlayerPrefs.GetInt(SaveKeys.check) == 0)
        {
            for (int i = 2; i <= 10; i++) PlayerPrefs.SetInt(SaveKeys.hastoWatchVideo[i], 1);
            PlayerPrefs.SetInt(SaveKeys.check, 1);
        }
        if (gun_no is >= 0 and <= 10) hastoWatchVideo = PlayerPrefs.GetInt(SaveKeys.hastoWatchVideo[gun_no]);
        ShowCount();
        activecharacter();
        Debug.Log("videos to watch " + Num(hastoWatchVideo));
    }

    void ShowCount()
    {
        if (videoAdsReqText is not null) videoAdsReqText.Text = Num(hastoWatchVideo);
    }

    public void activecharacter()
    {
        bool unlocked = PlayerPrefs.GetInt(SaveKeys.character(gun_no)) == 1;
        unlocked_panel?.SetActive(unlocked);
        locked_panel?.SetActive(!unlocked);
    }

    /// <summary>One rewarded video for the monster shown was watched.</summary>
    public void AdsWatched()
    {
        if (hastoWatchVideo >= 0)
        {
            hastoWatchVideo--;
            if (gun_no is >= 0 and <= 10)
            {
                PlayerPrefs.SetInt(SaveKeys.hastoWatchVideo[gun_no], hastoWatchVideo);
                hastoWatchVideo = PlayerPrefs.GetInt(SaveKeys.hastoWatchVideo[gun_no]);
            }
            ShowCount();
            if (hastoWatchVideo > 0) return;
        }
        // The monster shown unlocks, which is this panel's monster while the selection is up.
        var sel = characterSelection.instance;
        if (sel is null) return;
        PlayerPrefs.SetInt(SaveKeys.character(sel.currentplayer), 1);
        instance?.activecharacter();
    }
}
