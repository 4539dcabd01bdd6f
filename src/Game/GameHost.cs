using System.Diagnostics;
using System.Text.Json;
using Megastomp.Game.Replay;

namespace Megastomp.Game;

/// <summary>
/// One game: the runtime made from the launch options, the scenes, and the frame loop. The desktop
/// drives <see cref="Frame"/> from its window; <see cref="RunHeadless"/> drives it without one.
/// </summary>
public sealed class GameHost
{
    int _frames;
    int _errorsAtStart;
    bool _started;
    readonly LevelBot? _bot;
    readonly MenuBot? _menuBot;

    /// <param name="replay">A replay to play back: its options and platform take the place of the given ones.</param>
    public GameHost(LaunchOptions options, IPlatform? platform = null, IAudioBackend? audio = null, ReplaySession? replay = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (replay is not null)
        {
            options = replay.Options with { Headless = options.Headless };
            platform = replay.Platform;
            Replay = replay;
        }
        Options = options;
        DataDirectory = DataPaths.Resolve(options);
        Seed = options.Seed ?? ClockSeed();
        // The saved files as they are before the runtime reads them (or sets a damaged one aside).
        bool record = replay is null && (options.Record is not null || options.RecordIsAuto);
        var saved = record ? SnapshotSaved(DataDirectory) : null;
        Runtime = new Runtime(
            new RuntimeOptions { DataDirectory = DataDirectory, Seed = Seed, Headless = options.Headless },
            platform,
            options.Mute ? null : audio);
        // Read the settings now, so a wrong value is said at start and the engine takes them before the first frame.
        Settings = PlayerSettings.Of(Runtime);
        Settings.Override(options.SettingsForRun());
        // Lines written while the runtime was made (a damaged save) go out too.
        foreach (var line in Runtime.Log.Lines) Console.Error.WriteLine(line);
        Runtime.Log.Sink = static (_, line) => Console.Error.WriteLine(line);
        if (options.Bot) _bot = new LevelBot(Runtime, Seed, options.BotIdle, options.BotNovice);
        // Started before a level, the bot plays the whole game: menus, levels, rewards, purchases.
        if (options.Bot && options.SceneIndex != LevelScene.BuildIndex)
        {
            _menuBot = new MenuBot(Runtime);
            _bot!.Road = true;
        }
        Ads = HouseAds.Install(Runtime, options.AdsOrDefault);
        Rubble = new RubbleGauge(Runtime);
        Stats = new RunStatistics(this);
        if (saved is not null) StartRecording(saved);
    }

    public const int CrashExitCode = 3;

    /// <summary>The replay being played back, or null.</summary>
    public ReplaySession? Replay { get; }
    /// <summary>This run's recording (--record, or the window's own), or null.</summary>
    public ReplayRecorder? Recorder { get; private set; }
    /// <summary>Why --record could not start (the run should not go on unrecorded), or null.</summary>
    public string? RecordProblem { get; private set; }
    /// <summary>A replay has played all its frames.</summary>
    public bool ReplayFinished => Replay?.Player.Done == true;

    static Dictionary<string, byte[]> SnapshotSaved(string dir)
    {
        var files = new Dictionary<string, byte[]>();
        foreach (var name in ReplayFormat.SavedFiles)
        {
            var path = Path.Combine(dir, name);
            try
            {
                // Only a regular file of a sane size is read by the game; anything else it leaves alone or sets aside.
                var info = new FileInfo(path);
                if (!info.Exists || info.LinkTarget is not null || info.Length > PrefsStore.MaxFileBytes) continue;
                files[name] = File.ReadAllBytes(path);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
        return files;
    }

    void StartRecording(Dictionary<string, byte[]> saved)
    {
        string? path = Options.Record;
        if (path is null)
        {
            // The window's own recording, beside the saves; a copy that cannot save records nothing either.
            if (!Runtime.Prefs.CanSave)
            {
                Runtime.Log.Info("this run is not recorded: its data folder cannot be written");
                return;
            }
            path = AutoReplays.Next(DataDirectory, DateTime.UtcNow, out var problem);
            if (path is null)
            {
                Runtime.Log.Warning(problem!);
                return;
            }
        }
        var header = new ReplayHeader
        {
            Seed = Runtime.Options.Seed,
            Args = (Options with { Record = null, RecordIsAuto = false, Replay = null, DataDir = null }).ToArgs(),
            Ads = Options.AdsOrDefault,
            Headless = Options.Headless,
            Network = Runtime.Platform.Reachability,
            DataDir = DataDirectory,
            Files = saved,
        };
        try { Recorder = ReplayRecorder.Create(path, header); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            string why = $"cannot record the replay to {LaunchOptions.Escape(path)}: {ex.Message}";
            if (Options.Record is null) Runtime.Log.Warning(why);
            else RecordProblem = why;
        }
    }

    /// <summary>Test hook: runs just before each frame's step, with the frame's number.</summary>
    internal Action<int>? BeforeStep { get; set; }

    /// <summary>
    /// The game met an error nothing caught: the recording gets its end mark, and the log and the
    /// returned one-line message name the replay that plays the run up to it.
    /// </summary>
    string? _crashFile;

    public string Crash(Exception ex)
    {
        Recorder?.Finish(ReplayEnd.Crashed);
        // The window's own recording of a crash is set apart, so the next runs do not push it out.
        if (Recorder is { } rec && Options.Record is null) _crashFile ??= AutoReplays.KeepCrash(rec.Path);
        string? file = _crashFile ?? Recorder?.Path ?? Replay?.File.Path;
        string where = ex.StackTrace?.Split('\n', 2)[0].Trim() ?? "";
        Runtime.Log.Error($"unhandled error in frame {_frames}: {ex.GetType().Name}: {ex.Message} {where}".TrimEnd()
            + (file is null ? "" : $"; replay file: {file}"));
        return $"Megastomp stopped on an unexpected error ({ex.GetType().Name}: {ex.Message})."
            + (file is null ? "" : $" The replay of this run is {file}; play it again with --replay {file}");
    }

    /// <summary>
    /// Until disposed, an error that escapes another thread (a worker's) ends the recording and is
    /// named like one on the game's own thread, before the process goes down.
    /// </summary>
    public IDisposable WatchOtherThreads(TextWriter error)
    {
        UnhandledExceptionEventHandler handler = (_, e) =>
        {
            if (e.ExceptionObject is Exception ex) error.WriteLine(Crash(ex));
        };
        AppDomain.CurrentDomain.UnhandledException += handler;
        return new Unsubscribe(() => AppDomain.CurrentDomain.UnhandledException -= handler);
    }

    sealed class Unsubscribe(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>A hash of what the rules have made of the run so far, for a replay to check it has not drifted.</summary>
    uint StateHash()
    {
        Span<byte> b = stackalloc byte[64];
        var c = Runtime.Clock;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b, c.FrameCount);
        System.Buffers.Binary.BinaryPrimitives.WriteDoubleLittleEndian(b[4..], c.ScaledTime);
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(b[12..], c.TimeScale);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b[16..], Runtime.Scenes.Active.BuildIndex);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b[20..], Runtime.Prefs.GetInt(SaveKeys.coins));
        var gui = ingamegui.instance;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b[24..], gui is { IsAlive: true } ? gui.TotalPoints : -1);
        var monster = gui is { IsAlive: true } ? gui.players.ElementAtOrDefault(gui.currentplayer) : null;
        var p = monster is { IsAlive: true } ? monster.Transform.Position : default;
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(b[28..], p.X);
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(b[32..], p.Y);
        System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(b[36..], p.Z);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b[40..], Runtime.UpdateCount);
        var (buildings, enemies, helis) = Stats.Destroyed;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b[44..], buildings);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b[48..], enemies);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(b[52..], helis);
        return ReplayFormat.Crc(0, b[..56]);
    }

    /// <summary>The random seed of this run: --seed, else one taken from the clock (so each launch differs).</summary>
    public int Seed { get; }

    /// <summary>A seed from the high-resolution clock; two launches never share one.</summary>
    public static int ClockSeed()
    {
        long t = System.Diagnostics.Stopwatch.GetTimestamp() ^ DateTime.UtcNow.Ticks;
        return unchecked((int)t ^ (int)(t >> 32));
    }

    /// <summary>How rubble treated the monster in this run: time stuck, height of the settled piles.</summary>
    public RubbleGauge Rubble { get; }

    /// <summary>The house adverts serving this game's rewarded videos and interstitials.</summary>
    public HouseAds Ads { get; }

    public LaunchOptions Options { get; }
    public Runtime Runtime { get; }
    /// <summary>The player's settings (settings.json, with this run's command-line overrides).</summary>
    public PlayerSettings Settings { get; }
    public string DataDirectory { get; }
    public int Frames => _frames;
    /// <summary>The bot at the controls (--bot), or null.</summary>
    public LevelBot? Bot => _bot;
    /// <summary>The bot's hands in the start-up and menu scenes when it plays the whole game, or null.</summary>
    public MenuBot? MenuBot => _menuBot;
    /// <summary>Errors logged since <see cref="Start"/> (component exceptions among them).</summary>
    public int Errors => Runtime.Log.Errors - _errorsAtStart;
    /// <summary>Errors logged before <see cref="Start"/> (a damaged save set aside, a wrong setting).</summary>
    public int StartupErrors => _errorsAtStart;

    /// <summary>Frames to run headless: --frames or --seconds at 60 frames a second, whichever ends first; else the default.</summary>
    public int FrameLimit
    {
        get
        {
            int? bySeconds = Options.Seconds is double s ? (int)Math.Min(int.MaxValue, Math.Ceiling(s / Runtime.HeadlessFrame - 1e-6)) : null;
            if (Options.Frames is int f) return bySeconds is int b ? Math.Min(f, b) : f;
            return bySeconds ?? LaunchOptions.DefaultHeadlessFrames;
        }
    }

    /// <summary>Registers the scenes and loads the first one the options ask for.</summary>
    public void Start()
    {
        if (_started) throw new InvalidOperationException("the game has already started");
        _started = true;
        Runtime.MakeCurrent();
        _errorsAtStart = Runtime.Log.Errors;
        GameStatics.Reset();
        GameScenes.Register(Runtime);
        MusicLoops.Prewarm();
        if (Options.Level is int level) GameManagerScript.current_level = level;
        if (Options.Monster is int monster) GameManagerScript.current_player = monster;
        if (Options.SceneIndex == LevelScene.BuildIndex)
        {
            // Straight into a level: it reads the game state the menus would have written.
            if (GameManagerScript.current_level == 0) GameManagerScript.current_level = 1;
            if (GameManagerScript.current_player == 0) GameManagerScript.current_player = 1;
        }
        if (Options.Panel is not null) MainMenuScene.StartPanel = Options.Panel;
        Runtime.Scenes.LoadNow(Options.SceneIndex);
    }

    public void Frame(float realDelta)
    {
        // After the devices were read and before the step, so the bot's input is this frame's.
        _menuBot?.Drive();
        _bot?.Drive();
        if (Replay is { } replay)
        {
            // The bots above only keep their counts; the recording's input replaces what they wrote.
            if (!replay.Player.Next()) return;
            realDelta = replay.Player.Input.Delta;
            replay.Player.Input.Apply(Runtime, replay.Platform);
        }
        else Recorder?.Frame(Runtime, realDelta);
        BeforeStep?.Invoke(_frames);
        Runtime.Step(realDelta);
        _frames++;
        Stats.Watch();
        Rubble.Frame();
        CameraWatch.Watch(Runtime, Runtime.Clock.UnscaledDeltaTime);
        if (Replay is { } played) played.Player.AfterFrame(_stateHash ??= StateHash);
        else Recorder?.AfterFrame(_stateHash ??= StateHash);
    }

    Func<uint>? _stateHash;

    /// <summary>How well the level camera has shown the monster in this run.</summary>
    public CameraWatch CameraWatch { get; } = new();

    /// <summary>What the run has come to so far, level after level, and its summary line.</summary>
    public RunStatistics Stats { get; }

    /// <summary>The signal that ended the run ("SIGTERM"...), or null.</summary>
    public string? StoppedBy { get; set; }

    /// <summary>The one-line JSON summary of the run so far.</summary>
    public string Summary(double wallSeconds) => Stats.Summary(wallSeconds);

    /// <summary>
    /// Runs without a window at a fixed 1/60 s per frame until the frame limit, a quit or a signal (a replay: to
    /// its last frame), prints the summary line to standard output and returns the exit code (1 when
    /// errors were logged or a replay drifted from its recording, 2 for a file that cannot be played
    /// or recorded, 3 when the game crashed).
    /// </summary>
    public static int RunHeadless(LaunchOptions options, StopSignals? signals = null) => RunHeadless(options, Console.Out, Console.Error, signals: signals);

    internal static int RunHeadless(LaunchOptions options, TextWriter output, TextWriter error, Action<GameHost>? prepare = null, StopSignals? signals = null)
    {
        ReplaySession? replay = null;
        if (options.Replay is not null)
        {
            try { replay = ReplaySession.Open(options); }
            catch (ReplayFileException ex)
            {
                error.WriteLine(ex.Message);
                return LaunchParse.BadUsageExitCode;
            }
        }
        using (replay)
        {
            var platform = replay?.Platform ?? new HeadlessPlatform { Reachability = HeadlessPlatform.FromSystem() };
            var host = new GameHost(options with { Headless = true }, platform, null, replay);
            if (host.Runtime.Prefs.HeldByAnotherCopy)
            {
                // A script's run must not quietly lose what it plays; the player's window runs on instead.
                error.WriteLine($"Megastomp is already running with the data directory {host.DataDirectory}; give this run another --data-dir");
                return LaunchParse.BadUsageExitCode;
            }
            if (host.RecordProblem is { } bad)
            {
                host.Runtime.Shutdown();
                error.WriteLine(bad);
                return LaunchParse.BadUsageExitCode;
            }
            prepare?.Invoke(host);
            var clock = Stopwatch.StartNew();
            using var crashes = host.WatchOtherThreads(error);
            try
            {
                host.Start();
                int limit = host.FrameLimit;
                // A polite kill or a closed terminal ends the run as its limit would: saved, with its summary.
                while (!host.Runtime.QuitRequested && signals?.Received is null && (replay is not null ? !host.ReplayFinished : host.Frames < limit))
                    host.Frame(Runtime.HeadlessFrame);
                host.StoppedBy = signals?.Received;
            }
            catch (Exception ex)
            {
                error.WriteLine(host.Crash(ex));
                host.Runtime.Shutdown();
                return CrashExitCode;
            }
            host.Runtime.Shutdown();
            host.Recorder?.Finish(ReplayEnd.Finished);
            output.WriteLine(host.Summary(clock.Elapsed.TotalSeconds));
            output.Flush();
            if (host.EndOfRecordingNote() is { } note) error.WriteLine(note);
            return host.Errors > 0 || replay?.Player.DriftedAt is not null ? 1 : 0;
        }
    }

    /// <summary>What to say when a run ends about its recording or replay: a failed write, a cut, a drift; else null.</summary>
    public string? EndOfRecordingNote()
    {
        if (Recorder?.Problem is { } problem) return problem;
        if (Recorder?.EndReason == ReplayEnd.SizeCap) return $"the replay {Recorder.Path} stops at frame {Recorder.Frames}: it reached its size limit";
        if (Replay is { } r)
        {
            if (r.Player.DriftedAt is int at) return $"the replay left its recording at frame {at}: this run did not play out as the recorded one";
            if (r.File.End == ReplayEnd.Crashed) return $"the recorded run crashed after frame {r.File.Frames}";
            if (r.File.End == ReplayEnd.SizeCap) return $"the recording stops at frame {r.File.Frames} (it reached its size limit)";
        }
        return null;
    }
}
