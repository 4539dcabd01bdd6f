namespace Megastomp.Game;

/// <summary>
/// The desktop's ads layer: house adverts of the game's own monsters serve the rewarded videos of both
/// networks and the rewarded interstitial. Watched to the end (5 s of real time) an advert reports its
/// reward on the main thread; closed early, or with no fill, it reports nothing.
/// </summary>
public sealed class HouseAds : IRewardedAds, IRewardedInterstitialSdk
{
    public const float VideoSeconds = 5f;
    /// <summary>Real seconds a rewarded interstitial takes to load.</summary>
    public const float LoadSeconds = 0.4f;

    public enum Network { First, Second }
    public enum Serving { Alternate, FirstOnly, SecondOnly }

    readonly record struct Pending(int AfterFrame, double At, Action Run);

    readonly Runtime _rt;
    readonly List<Pending> _pending = new();
    readonly List<Pending> _due = new();
    Action? _rewardEarned;
    HouseAdvert? _stage;
    Network _next = Network.First;
    int _shown;

    public HouseAds(Runtime rt, AdsMode mode)
    {
        _rt = rt;
        Mode = mode;
        rt.LateSystems += Tick;
    }

    public AdsMode Mode { get; set; }
    /// <summary>Which network serves the next video. Alternating, the first network serves only when a relay listens.</summary>
    public Serving Networks { get; set; } = Serving.Alternate;
    public Network? LastNetwork { get; private set; }
    public int Reports { get; private set; }
    public int Listeners => _rewardEarned?.GetInvocationList().Length ?? 0;
    public bool IsShowing => _stage is { IsAlive: true };
    /// <summary>The advert on screen, if any.</summary>
    public HouseAdvert? Stage => IsShowing ? _stage : null;

    public event Action? RewardEarned
    {
        add => _rewardEarned += value;
        remove => _rewardEarned -= value;
    }

    /// <summary>Makes the house adverts this runtime's ads layer.</summary>
    public static HouseAds Install(Runtime rt, AdsMode mode)
    {
        var ads = new HouseAds(rt, mode);
        rt.Services.Set<IRewardedAds>(ads);
        rt.Services.Set<IRewardedInterstitialSdk>(ads);
        return ads;
    }

    public void ShowRewardedVideo()
    {
        if (IsShowing) return;
        if (Mode == AdsMode.NoFill)
        {
            _promote = null;
            _rt.Log.Info("rewarded video: no fill");
            _rt.ShowNotice("No video right now. Try again later.");
            return;
        }
        var network = PickNetwork();
        if (Mode == AdsMode.Instant)
        {
            _promote = null; // nothing on screen: the next advert picks its own monster
            Later(0, () => ReportVideo(network));
        }
        else Play(() => ReportVideo(network), null);
    }

    Network PickNetwork()
    {
        var n = Networks switch
        {
            Serving.FirstOnly => Network.First,
            Serving.SecondOnly => Network.Second,
            _ => _next,
        };
        if (Networks == Serving.Alternate)
        {
            _next = n == Network.First ? Network.Second : Network.First;
            // Nobody listens to the first network's callback: the second one serves instead.
            if (n == Network.First && Listeners == 0) n = Network.Second;
        }
        return n;
    }

    void ReportVideo(Network network)
    {
        Reports++;
        LastNetwork = network;
        _rt.Log.Info($"rewarded video watched ({(network == Network.First ? "first" : "second")} network)");
        if (network == Network.First)
        {
            var listeners = _rewardEarned;
            AdReports.Deliver(() => listeners?.Invoke());
            return;
        }
        AdReports.Deliver(() =>
        {
            if (RewardManager.Current is { } dispatcher) dispatcher.OnEndRewardedAds();
            else _rt.Log.Info("reward dropped: no reward dispatcher in this scene");
        });
    }

    public void Load(string adUnitId, AdRequest request, Action<RewardedInterstitialAd?, AdError?> completion)
    {
        ArgumentNullException.ThrowIfNull(completion);
        switch (Mode)
        {
            case AdsMode.NoFill:
                Later(LoadSeconds, () => completion(null, new AdError("no fill")));
                break;
            case AdsMode.Instant:
                Later(0, () => completion(new RewardedInterstitialAd(adUnitId, ShowInterstitial), null));
                break;
            default:
                Later(LoadSeconds, () => completion(new RewardedInterstitialAd(adUnitId, ShowInterstitial), null));
                break;
        }
    }

    void ShowInterstitial(RewardedInterstitialAd ad, Action<AdReward> earned)
    {
        if (IsShowing || Mode == AdsMode.NoFill)
        {
            ad.RaiseFailedToPresent();
            return;
        }
        ad.RaisePresented();
        void Watched()
        {
            Reports++;
            ad.RaisePaid();
            AdReports.Deliver(() => earned(new AdReward("revive", 1)));
            ad.RaiseDismissed();
        }
        if (Mode == AdsMode.Instant) Later(0, Watched);
        else Play(Watched, ad.RaiseDismissed);
    }

    int? _promote;

    /// <summary>The next house advert shows this monster: the one whose unlock the video is for.</summary>
    public void Promote(int monster) => _promote = Monsters.IsValid(monster) ? monster : null;

    void Play(Action watched, Action? closed)
    {
        int monster = _promote ?? PickMonster(_shown++);
        _promote = null;
        _stage = HouseAdvert.Open(monster, VideoSeconds, watched, closed);
    }

    /// <summary>Promotes a monster the player has not unlocked yet, taking turns; all of them once every one is unlocked.</summary>
    static int PickMonster(int turn)
    {
        var locked = new List<int>();
        for (int n = 2; n <= Monsters.Count; n++)
            if (PlayerPrefs.GetInt(SaveKeys.character(n)) == 0) locked.Add(n);
        return locked.Count > 0 ? locked[turn % locked.Count] : turn % Monsters.Count + 1;
    }

    void Later(float seconds, Action run) => _pending.Add(new Pending(_rt.Clock.FrameCount, _rt.Clock.RealTime + seconds - 1e-6, run));

    void Tick(float _)
    {
        if (_pending.Count == 0) return;
        int frame = _rt.Clock.FrameCount;
        double now = _rt.Clock.RealTime;
        _due.Clear();
        for (int i = 0; i < _pending.Count; i++)
        {
            var p = _pending[i];
            if (frame > p.AfterFrame && now >= p.At)
            {
                _due.Add(p);
                _pending.RemoveAt(i--);
            }
        }
        foreach (var p in _due) p.Run();
    }
}
