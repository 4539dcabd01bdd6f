using Megastomp.Engine.Animation;
using Megastomp.Engine.Effects;
using Megastomp.Engine.Physics;
using Megastomp.Engine.UI;

namespace Megastomp.Engine;

public sealed record RuntimeOptions
{
    /// <summary>No window: a fixed 1/60 s per frame, as fast as it goes.</summary>
    public bool Headless { get; init; } = true;
    /// <summary>Where prefs.json and analytics.jsonl live; null keeps everything in memory.</summary>
    public string? DataDirectory { get; init; }
    public int Seed { get; init; } = 1;
}

/// <summary>
/// One running game: clock, scenes, physics, input, prefs, audio, random source and platform
/// services. Facades such as <see cref="Time"/> forward to <see cref="Current"/> (per thread).
/// </summary>
public sealed class Runtime
{
    public const float HeadlessFrame = 1f / 60f;

    [ThreadStatic] static Runtime? _current;

    public static Runtime Current => _current ?? throw new InvalidOperationException("no game runtime on this thread");
    public static bool HasCurrent => _current is not null;

    public Runtime(RuntimeOptions? options = null, IPlatform? platform = null, IAudioBackend? audio = null)
    {
        Options = options ?? new RuntimeOptions();
        _current = this;
        Log = new RuntimeLog();
        Clock = new Clock();
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        Coroutines = new CoroutineRunner(this);
        Scenes = new SceneRegistry(this);
        Input = new InputState();
        UI = new UISystem(this);
        Physics = new PhysicsWorld(this);
        Animation = new AnimationSystem(this);
        Navigation = new Navigation.NavWorld();
        Effects = new EffectSystem(this);
        Random = new System.Random(Options.Seed);
        Platform = platform ?? new HeadlessPlatform();
        Audio = audio ?? new RecordingAudio(this);
        Prefs = Options.DataDirectory is null
            ? new PrefsStore(Log)
            : new PrefsStore(Log, Options.DataDirectory, () => Clock.RealTime, notify: text => ShowNotice(text, 4f));
        Analytics = new AnalyticsLog(Log, Prefs.CanSave ? Options.DataDirectory : null);
        Settings = Options.DataDirectory is null
            ? new SettingsStore()
            : new SettingsStore(Log, Options.DataDirectory, canSave: !Prefs.HeldByAnotherCopy, () => Clock.RealTime, notify: text => ShowNotice(text, 4f));
    }

    public RuntimeOptions Options { get; }
    public RuntimeLog Log { get; }
    public Clock Clock { get; }
    internal Lifecycle Lifecycle { get; }
    /// <summary>What there is to draw, kept up to date by the lifecycle.</summary>
    public DrawRegistry Draw { get; } = new();
    internal Scheduler Scheduler { get; }
    internal CoroutineRunner Coroutines { get; }
    public SceneRegistry Scenes { get; }
    public InputState Input { get; }
    public UISystem UI { get; }
    public PhysicsWorld Physics { get; set; }
    public AnimationSystem Animation { get; }
    /// <summary>The walkable grid of the running level and the agents on it.</summary>
    public Navigation.NavWorld Navigation { get; }
    public EffectSystem Effects { get; }
    public System.Random Random { get; set; }
    public IPlatform Platform { get; }
    public IAudioBackend Audio { get; set; }
    public PrefsStore Prefs { get; }
    public AnalyticsLog Analytics { get; }
    /// <summary>The player's settings (settings.json).</summary>
    public SettingsStore Settings { get; }
    /// <summary>How much the effects, debris and renderer may spend, from the quality settings.</summary>
    public QualityLevels Quality { get; } = new();
    /// <summary>The game's own services of this run, one per type.</summary>
    public RuntimeServices Services { get; } = new();

    /// <summary>Every link the game asked to open, in order.</summary>
    public List<string> OpenedLinks { get; } = new();
    public int TargetFrameRate { get; set; } = -1;
    /// <summary>
    /// Frames for which a window shows its picture still before the game runs on: a heavy blow's
    /// hit-stop. Nothing in the game sees it (no frame runs, the clock does not move, the time scale
    /// is untouched); headless runs ignore it. Raised with <see cref="HoldPicture"/>.
    /// </summary>
    public int HitStopFrames { get; set; }

    /// <summary>Asks for a hit-stop of <paramref name="frames"/> frames; a longer one already asked for stands.</summary>
    public void HoldPicture(int frames) => HitStopFrames = Math.Clamp(Math.Max(HitStopFrames, frames), 0, 12);
    public bool QuitRequested { get; private set; }
    /// <summary>A short message shown over everything (share, warnings), and when it goes away (real time).</summary>
    public string? Notice { get; private set; }
    public double NoticeUntil { get; private set; }

    // Copied on change, so a frame walks a stable array and allocates nothing.
    Action<float>[] _lateSystems = [];

    /// <summary>Systems advanced after the animators (effects, trails), in registration order.
    /// A system that throws is logged and the others still run.</summary>
    public event Action<float>? LateSystems
    {
        add { if (value is not null) _lateSystems = [.. _lateSystems, value]; }
        remove
        {
            int i = Array.LastIndexOf(_lateSystems, value);
            if (i >= 0) _lateSystems = [.. _lateSystems[..i], .. _lateSystems[(i + 1)..]];
        }
    }

    public int ScheduledCount => Scheduler.Count;
    public int CoroutineCount => Coroutines.Count;
    public int UpdateCount => Lifecycle.UpdateCount;

    /// <summary>Looks up what a component type takes part in (its per-frame callbacks) ahead of its first activation; any thread.</summary>
    public static void PrepareComponentType(Type componentType) => Lifecycle.Describe(componentType);

    public void MakeCurrent() => _current = this;
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The button whose click raised the notice (canvas units), which the notice must not cover; or null.</summary>
    public Megastomp.Engine.UI.Rect? NoticeAvoid { get; private set; }

    public void ShowNotice(string text, float seconds = 2.5f)
    {
        NoticeAvoid = UI.ClickedThisFrame;
        Notice = text;
        NoticeUntil = Clock.RealTime + seconds;
    }

    /// <summary>Runs one frame covering <paramref name="realDelta"/> seconds of real time.</summary>
    public void Step(float realDelta = HeadlessFrame)
    {
        _current = this;
        Clock.BeginFrame(realDelta);

        // 1. input and interface pointer events
        Input.BeginFrame();
        UI.ProcessPointers();
        UI.FeedInput();
        Input.FinishFrame(Clock.UnscaledDeltaTime);

        // 2. fixed steps
        Lifecycle.FlushStarts();
        int steps = Clock.TakeFixedSteps();
        for (int i = 0; i < steps; i++)
        {
            Clock.InFixedStep = true;
            Lifecycle.RunFixed();
            try { Physics.Step(Clock.FixedStep); }
            catch (Exception ex) { Log.Exception(ex, null, "physics step"); }
            Clock.InFixedStep = false;
            try { Physics.DispatchContacts(); }
            catch (Exception ex) { Log.Exception(ex, null, "contact dispatch"); }
        }

        // 3. Update
        Lifecycle.FlushStarts();
        Lifecycle.RunUpdate();

        // 4. scheduled calls and coroutines
        Scheduler.RunDue();
        Coroutines.RunDue();

        // 5. animators and effects
        try { Animation.Advance(Clock.DeltaTime); }
        catch (Exception ex) { Log.Exception(ex, null, "animation"); }
        try { Effects.Advance(Clock.DeltaTime, Clock.UnscaledDeltaTime); }
        catch (Exception ex) { Log.Exception(ex, null, "effects"); }
        var systems = _lateSystems;
        for (int i = 0; i < systems.Length; i++)
        {
            try { systems[i](Clock.DeltaTime); }
            catch (Exception ex) { Log.Exception(ex, null, "late system " + systems[i].Method.Name); }
        }

        // 6. LateUpdate
        Lifecycle.RunLate();

        // 7. end of frame
        Lifecycle.ProcessDestroys();
        Scenes.ProcessPending();
        Prefs.Flush();
        Settings.Flush();
        Analytics.Flush();
        if (Notice is not null && Clock.RealTime >= NoticeUntil) Notice = null;
    }

    /// <summary>Saves what is unsaved (trying once more if saves were failing) and lets the data
    /// directory go; call on quit.</summary>
    public void Shutdown()
    {
        Prefs.FlushNow();
        Prefs.LogUnsaved();
        Settings.FlushNow();
        Analytics.Flush();
        Prefs.ReleaseLock();
    }
}
