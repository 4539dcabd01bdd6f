namespace Megastomp.Game;

/// <summary>Keys of the saved progress. Case matters: "selectedcharacter", "unlock_level".</summary>
public static class SaveKeys
{
    public const string coins = "coins";
    public const string unlock_level = "unlock_level";
    public const string selectedcharacter = "selectedcharacter";
    public const string check = "check";
    public const string pronce = "pronce";
    public const string Sound = "Sound";
    public const string Music = "Music";
    public const string savesoundslider = "savesoundslider";
    public const string savemusicslider = "savemusicslider";
    public const string mode = "mode";
    public const string unlock_mode = "unlock_mode";
    public const string traficonce = "traficonce";
    public const string airstrike = "airstrike";
    /// <summary>1 once the player has given a rating; the prompt is not offered again.</summary>
    public const string rated = "rated";
    /// <summary>How many of the first tips the player has done (0 to <see cref="FirstTips.Count"/>); they never show again once done.</summary>
    public const string tips_done = "tips_done";
    /// <summary>1 once the hint that only the dragon breathes fire has shown.</summary>
    public const string hint_fire = "hint_fire";
    /// <summary>1 once the hint that Space is the dinosaur's jump (and K every special) has shown.</summary>
    public const string hint_jump = "hint_jump";

    /// <summary>"character1" … "character5": 1 = monster unlocked.</summary>
    public static string character(int monster) => "character" + monster.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>"notice2" … "notice5": the new-monster notice was shown.</summary>
    public static string notice(int monster) => "notice" + monster.ToString(System.Globalization.CultureInfo.InvariantCulture);
    /// <summary>"charfillbar1" … "charfillbar5".</summary>
    public static string charfillbar(int monster) => "charfillbar" + monster.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The video counters, picked by the counter's number 0 to 10.</summary>
    public static readonly string[] hastoWatchVideo =
    [
        "hastoWatchVideo0", "hastoWatchVideo1", "hastoWatchVideo2", "hastoWatchVideo3", "hastoWatchVideo4", "hastoWatchVideo5",
        "hastoWatchVideo6", "hastoWatchVideo7", "hastoWatchVideo8", "hastoWatchVideo9", "hastoWatchVideo10",
    ];
}
