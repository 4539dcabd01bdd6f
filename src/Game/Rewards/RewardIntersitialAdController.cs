namespace Megastomp.Game;

/// <summary>
/// Loads the rewarded interstitial of the first revive offer whenever it becomes active and shows it
/// from the offer's watch button; watched to the end it revives the monster at full health.
/// </summary>
public sealed class RewardIntersitialAdController : Component
{
    RewardedInterstitialAd? rewardedInterstitialAd;
    int _loads;

    /// <summary>The ad held for the next show, if a load has succeeded.</summary>
    public bool HasAd => rewardedInterstitialAd is not null;

    protected override void OnEnable() => RequestRewardedIntersitial();

    protected override void OnDisable() => StopAllCoroutines();

    void RequestRewardedIntersitial()
    {
        if (AdsLayer.Interstitials is not { } sdk) return;
        int load = ++_loads;
        sdk.Load(GameSettings.RewardedInterstitialUnit, AdRequest.Default, (ad, error) =>
        {
            // A controller that is gone, or a load overtaken by a later one, keeps nothing.
            if (!IsAlive || load != _loads) return;
            adLoadCallback(ad, error);
        });
    }

    void adLoadCallback(RewardedInterstitialAd? ad, AdError? error)
    {
        if (error is not null || ad is null) return;
        rewardedInterstitialAd = ad;
        ad.FailedToPresent += HandleAdFailedToPresent;
        ad.Presented += HandleAdDidPresent;
        ad.Dismissed += HandleAdDidDismiss;
        ad.Paid += HandlePaidEvent;
    }

    static void HandleAdFailedToPresent() => Debug.Log("Rewarded interstitial ad has failed to present.");
    static void HandleAdDidPresent() => Debug.Log("Rewarded interstitial ad has presented.");
    static void HandleAdDidDismiss() => Debug.Log("Rewarded interstitial ad has dismissed presentation.");
    static void HandlePaidEvent() => Debug.Log("Rewarded interstitial ad has received a paid event.");

    /// <summary>The watch button of the first revive offer.</summary>
    public void ShowRewardedInterstitialAd() => rewardedInterstitialAd?.Show(userEarnedRewardCallback);

    void userEarnedRewardCallback(AdReward reward)
    {
        if (!IsAlive) return;
        var gui = ingamegui.instance is { IsAlive: true } g ? g : null;
        gui?.ReviveInterstitialPanel?.SetActive(false);
        gui?.GotFullHealthAfterRewardInterstitialAd();
        Debug.Log("Earned");
    }
}
