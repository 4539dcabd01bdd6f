namespace Megastomp.Game;

/// <summary>
/// Relays the first ad network's reward report into the scene: one second after it becomes active it
/// listens to the ads layer's reward-earned callback, and raises <see cref="onRewardedAdsDisplayed"/> for each report.
/// </summary>
public sealed class RewaredAdsEvents : Component
{
    public const float SubscribeDelay = 1f;

    /// <summary>Targets set in the scene, normally a dispatcher's <see cref="RewardManager.OnEndRewardedAds"/>.</summary>
    public readonly SceneEvent onRewardedAdsDisplayed = new();

    IRewardedAds? _subscribed;

    public bool IsSubscribed => _subscribed is not null;

    protected override void Awake() => onRewardedAdsDisplayed.Bind();

    protected override void OnEnable() => Invoke(UserEnared, SubscribeDelay);

    protected override void OnDisable()
    {
        CancelInvoke(UserEnared);
        if (_subscribed is not null) _subscribed.RewardEarned -= OnRewardedAdsDisplayed;
        _subscribed = null;
    }

    void UserEnared()
    {
        if (_subscribed is not null || AdsLayer.Videos is not { } ads) return;
        ads.RewardEarned += OnRewardedAdsDisplayed;
        _subscribed = ads;
    }

    /// <summary>Bound to a video button: asks the ads layer for a rewarded video.</summary>
    public void ShowRewaredAd() => AdsLayer.Videos?.ShowRewardedVideo();

    public void OnRewardedAdsDisplayed()
    {
        if (onRewardedAdsDisplayed.Count > 0) onRewardedAdsDisplayed.Invoke();
    }
}
