namespace Megastomp.Game.Content;

/// <summary>Links the game opens. Placeholders of the project's own until the real pages exist.</summary>
public static class GameSettings
{
    public const string StorePage = "https://megastomp.example.com/store";
    public const string MoreGames = "https://megastomp.example.com/games";
    public const string PrivacyPolicy = "https://megastomp.example.com/privacy";
    /// <summary>Ad unit of the rewarded interstitial that pays the first revive offer.</summary>
    public const string RewardedInterstitialUnit = "megastomp-revive-interstitial";
}
