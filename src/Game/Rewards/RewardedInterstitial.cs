namespace Megastomp.Game;

/// <summary>What a load asks for; the house service needs nothing more than the unit.</summary>
public sealed record AdRequest
{
    public static AdRequest Default { get; } = new();
}

/// <summary>Why a load failed.</summary>
public sealed record AdError(string Message);

/// <summary>The reward a rewarded interstitial grants; the game does not use its type or amount.</summary>
public sealed record AdReward(string Type, double Amount);

/// <summary>Loads rewarded interstitials for an ad unit; completion comes later, on the main thread.</summary>
public interface IRewardedInterstitialSdk
{
    void Load(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, AdError?> completion);
}

/// <summary>A loaded rewarded interstitial. <see cref="Show"/> plays it; the reward callback runs only when it was watched.</summary>
public sealed class RewardedInterstitialAd
{
    readonly Action<RewardedInterstitialAd, Action<AdReward>> _show;

    public RewardedInterstitialAd(string adUnitId, Action<RewardedInterstitialAd, Action<AdReward>> show)
    {
        AdUnitId = adUnitId;
        _show = show;
    }

    public string AdUnitId { get; }
    public event Action? FailedToPresent;
    public event Action? Presented;
    public event Action? Dismissed;
    public event Action? Paid;

    public void Show(Action<AdReward> userEarnedReward) => _show(this, userEarnedReward);

    internal void RaiseFailedToPresent() => FailedToPresent?.Invoke();
    internal void RaisePresented() => Presented?.Invoke();
    internal void RaiseDismissed() => Dismissed?.Invoke();
    internal void RaisePaid() => Paid?.Invoke();
}
