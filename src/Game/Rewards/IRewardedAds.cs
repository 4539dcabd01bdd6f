namespace Megastomp.Game;

/// <summary>
/// The ads layer the game calls for rewarded videos. It reports a video watched to the end in one of
/// two ways, always on the main thread: the first network raises <see cref="RewardEarned"/>, to which
/// every active <see cref="RewaredAdsEvents"/> is subscribed; the second network calls
/// <see cref="RewardManager.OnEndRewardedAds"/> on <see cref="RewardManager.Instance"/> directly.
/// A video skipped, failed or unavailable reports nothing.
/// </summary>
public interface IRewardedAds
{
    /// <summary>Shows a rewarded video if one can be had.</summary>
    void ShowRewardedVideo();
    /// <summary>The first network's reward-earned callback.</summary>
    event Action? RewardEarned;
    /// <summary>An advert is on screen now.</summary>
    bool IsShowing { get; }
    /// <summary>The next video is for this monster (its unlock), so a house advert may show that one.</summary>
    void Promote(int monster) { }
}

/// <summary>Where the game running on this thread finds its ads layer and the rewarded-interstitial service; absent means no adverts.</summary>
public static class AdsLayer
{
    public static IRewardedAds? Videos
    {
        get => RuntimeServices.OfCurrent<IRewardedAds>();
        set => Runtime.Current.Services.Set(value);
    }

    public static IRewardedInterstitialSdk? Interstitials
    {
        get => RuntimeServices.OfCurrent<IRewardedInterstitialSdk>();
        set => Runtime.Current.Services.Set(value);
    }
}
