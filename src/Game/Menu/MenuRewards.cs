using Megastomp.Engine;

namespace Megastomp.Game;

/// <summary>
/// The menus' side of the rewarded videos: the reward ids they ask for, the ads layer they ask, and
/// what a watched video of each id grants here.
/// </summary>
public static class MenuRewards
{
    /// <summary>A video towards unlocking the monster shown.</summary>
    public const int MonsterVideo = 1;
    /// <summary>A video that opens the level on offer.</summary>
    public const int LevelVideo = 5;

    /// <summary>
    /// Asks for a rewarded video with a reward id; false when there is no ads layer (the button then
    /// only clicks). The ads layer reports a watched video back through <see cref="Grant"/>.
    /// </summary>
    public static Func<int, bool>? ShowRewarded;

    public static bool Request(int rewardId) => ShowRewarded?.Invoke(rewardId) ?? false;

    /// <summary>A video with this reward id was watched to the end; true when the menus grant it.</summary>
    public static bool Grant(int rewardId)
    {
        switch (rewardId)
        {
            case MonsterVideo:
                if (character_no.instance is not { } panel) return false;
                panel.AdsWatched();
                return true;
            case LevelVideo:
                if (Component.FindObjectOfType<level_selection>() is not { } levels) return false;
                levels.rewardaddcompleted();
                return true;
            default:
                return false;
        }
    }

    public static void ResetForTests() => ShowRewarded = null;
}
