namespace Megastomp.Game.Content;

/// <summary>Links the game opens. Placeholders of the project's own until the real pages exist.</summary>
public static class GameSettings
{
    public const string Title = "Megastomp";
    public const string StorePage = "https://megastomp.example.com/store";
    public const string MoreGames = "https://megastomp.example.com/games";
    public const string PrivacyPolicy = "https://megastomp.example.com/privacy";
    /// <summary>Ad unit of the rewarded interstitial that pays the first revive offer.</summary>
    public const string RewardedInterstitialUnit = "megastomp-revive-interstitial";

    /// <summary>The sibling titles the promotion strips and the shop show, with their store pages.</summary>
    public static readonly PromotedTitle[] PromotedTitles =
    [
        new("TOWER TUMBLE", "Stack it high, knock it down.", "https://megastomp.example.com/games/tower-tumble"),
        new("DEEP SEA DIVE", "Dive past the wrecks to the trench.", "https://megastomp.example.com/games/deep-sea-dive"),
        new("ROBO RALLY X", "Race robots on the rooftops.", "https://megastomp.example.com/games/robo-rally-x"),
        new("SKY HARVEST", "Farm the floating islands.", "https://megastomp.example.com/games/sky-harvest"),
    ];

    /// <summary>Main-menu strip links (buttons 1 to 3) and gameplay strip links (1 to 3).</summary>
    public static readonly string[] MainMenuStripLinks = [PromotedTitles[0].Link, PromotedTitles[1].Link, PromotedTitles[2].Link];
    public static readonly string[] GameplayStripLinks = [PromotedTitles[1].Link, PromotedTitles[2].Link, PromotedTitles[3].Link];
}

/// <summary>One promoted sibling title: its name, a line about it and its store page.</summary>
public sealed record PromotedTitle(string Name, string Line, string Link);
