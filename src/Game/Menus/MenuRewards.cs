namespace Megastomp.Game;

/// <summary>The menus' rewarded videos: the reward ids they ask for and how they ask.</summary>
public static class MenuRewards
{
    /// <summary>A video towards unlocking the monster shown.</summary>
    public const int MonsterVideo = 1;
    /// <summary>A video that opens the level on offer.</summary>
    public const int LevelVideo = 5;

    /// <summary>
    /// Points the current reward dispatcher at a reward id and asks the ads layer for a video (about
    /// <paramref name="monster"/> when the video unlocks one); false
    /// when there is no ads layer (the button then only clicks). The dispatcher pays a watched video.
    /// </summary>
    public static bool Request(int rewardId, int? monster = null)
    {
        if (AdsLayer.Videos is not { } ads) return false;
        if (monster is int m) ads.Promote(m);
        if (RewardManager.Current is { } dispatcher) dispatcher._ID = rewardId;
        ads.ShowRewardedVideo();
        return true;
    }
}
