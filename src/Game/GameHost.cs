using System.Diagnostics;
using System.Text.Json;
using Megastomp.Engine;
using Megastomp.Game.Content;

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

    public GameHost(LaunchOptions options, IPlatform? platform = null, IAudioBackend? audio = null)
    {
        Options = options ?? throw new ArgumentNullException(nameof(options));
        DataDirectory = DataPaths.Resolve(options);
        Runtime = new Runtime(
            new RuntimeOptions { DataDirectory = DataDirectory, Seed = options.Seed, Headless = options.Headless },
            platform,
            options.Mute ? null : audio);
        // Lines written while the runtime was made (a damaged save) go out too.
        foreach (var line in Runtime.Log.Lines) Console.Error.WriteLine(line);
        Runtime.Log.Sink = static (_, line) => Console.Error.WriteLine(line);
        if (options.Bot) _bot = new LevelBot(Runtime, options.Seed, options.BotIdle);
        // Started before a level, the bot plays the whole game: menus, levels, rewards, purchases.
        if (options.Bot && options.SceneIndex != LevelScene.BuildIndex)
        {
            _menuBot = new MenuBot(Runtime);
            _bot!.Road = true;
        }
        Ads = HouseAds.Install(Runtime, options.AdsOrDefault);
    }

    /// <summary>The house adverts serving this game's rewarded videos and interstitials.</summary>
    public HouseAds Ads { get; }

    public LaunchOptions Options { get; }
    public Runtime Runtime { get; }
    public string DataDirectory { get; }
    public int Frames => _frames;
    /// <summary>The bot at the controls (--bot), or null.</summary>
    public LevelBot? Bot => _bot;
    /// <summary>The bot's hands in the start-up and menu scenes when it plays the whole game, or null.</summary>
    public MenuBot? MenuBot => _menuBot;
    /// <summary>Errors logged since <see cref="Start"/> (component exceptions among them).</summary>
    public int Errors => Runtime.Log.Errors - _errorsAtStart;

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
        Runtime.Step(realDelta);
        _frames++;
        WatchLevel();
    }

    DestructionKit? _kit;
    (int Buildings, int Enemies, int Helicopters) _before, _level;
    int _pointsBefore, _levelPoints;
    ingamegui? _gui;

    /// <summary>Game seconds at the first level won in this run, or null.</summary>
    public double? WinTime { get; private set; }

    /// <summary>What the monster broke in this run, over every level it played.</summary>
    public (int Buildings, int Enemies, int Helicopters) Destroyed =>
        (_before.Buildings + _level.Buildings, _before.Enemies + _level.Enemies, _before.Helicopters + _level.Helicopters);

    /// <summary>Each frame: what the running level has broken and scored, and the first win.</summary>
    void WatchLevel()
    {
        if (ingamegui.instance is not { IsAlive: true } gui) return;
        if (gui != _gui)
        {
            // A new level: the last one's figures go into the run's totals.
            _before = Destroyed;
            _pointsBefore += _levelPoints;
            _level = default;
            _levelPoints = 0;
            _gui = gui;
            if (_tally is { } last)
                _fightBefore = (_fightBefore.Enemies + last.enemies, _fightBefore.Engaged + last.enemies_engaged,
                    _fightBefore.Bullets + last.bullets_fired, _fightBefore.Damage + last.damage_taken, _fightBefore.Crushed + last.pedestrians_crushed);
            _tally = null;
            _kit = Runtime.Scenes.FindObjectOfType<DestructionKit>();
        }
        _levelPoints = Math.Max(_levelPoints, gui.TotalPoints); // the win clears the level's count
        if (FightTally.instance is { IsAlive: true } tally) _tally = tally;
        if (_kit is { IsAlive: true } kit)
            // The fight's tally also counts enemies that wrecked themselves ramming the monster.
            _level = (kit.buildings_destroyed, FightTally.instance is { IsAlive: true } f ? f.enemies_destroyed : kit.enemies_destroyed, kit.helicopters_destroyed);
        if (WinTime is null && gui.completepanel is { ActiveInHierarchy: true }) WinTime = Runtime.Clock.RealTime;
    }

    /// <summary>The signal that ended the run ("SIGTERM"...), or null.</summary>
    public string? StoppedBy { get; set; }

    /// <summary>The one-line JSON summary of the run so far.</summary>
    public string Summary(double wallSeconds)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", _frames);
            w.WriteNumber("simulated_seconds", Math.Round(Runtime.Clock.RealTime, 4));
            w.WriteString("scene", Runtime.Scenes.Active.Name);
            w.WriteNumber("wall_seconds", Math.Round(wallSeconds, 4));
            w.WriteNumber("errors", Errors);
            w.WriteNumber("startup_errors", _errorsAtStart);
            w.WriteNumber("level", GameManagerScript.current_level);
            w.WriteNumber("monster", GameManagerScript.current_player);
            if (ingamegui.instance is { IsAlive: true } gui)
            {
                w.WriteNumber("total_points", gui.TotalPoints);
                w.WriteString("sky", SkyPresets.All[gui.skypreset].Name);
            }
            WriteFight(w);
            w.WriteNumber("time_scale", Runtime.Clock.TimeScale);
            w.WriteNumber("coins", Runtime.Prefs.GetInt(SaveKeys.coins));
            w.WriteNumber("unlock_level", Runtime.Prefs.GetInt(SaveKeys.unlock_level));
            w.WriteStartArray("monsters_unlocked");
            for (int n = 1; n <= Monsters.Count; n++)
                if (Runtime.Prefs.GetInt(SaveKeys.character(n)) == 1) w.WriteNumberValue(n);
            w.WriteEndArray();
            if (_menuBot is not null)
            {
                w.WriteNumber("levels_won", _menuBot.LevelsWon);
                w.WriteNumber("levels_failed", _menuBot.LevelsFailed);
                w.WriteNumber("menu_clicks", _menuBot.MenuClicks);
            }
            w.WriteBoolean("quit", Runtime.QuitRequested);
            if (StoppedBy is not null) w.WriteString("signal", StoppedBy);
            w.WriteString("data_dir", DataDirectory);
            var (buildings, enemies, helis) = Destroyed;
            w.WriteNumber("buildings_destroyed", buildings);
            w.WriteNumber("enemies_destroyed", enemies);
            w.WriteNumber("helicopters_destroyed", helis);
            w.WriteNumber("points", _pointsBefore + _levelPoints);
            w.WriteBoolean("won", WinTime is not null);
            if (WinTime is double won) w.WriteNumber("win_seconds", Math.Round(won, 2));
            if (_bot is not null)
            {
                w.WriteStartObject("bot");
                w.WriteNumber("strikes", _bot.Strikes);
                w.WriteNumber("specials", _bot.Specials);
                w.WriteNumber("grabs", _bot.Grabs);
                w.WriteNumber("targets_down", _bot.TargetsDown);
                w.WriteNumber("unsticks", _bot.Unsticks);
                w.WriteNumber("panel_clicks", _bot.PanelClicks);
                w.WriteBoolean("idle", _bot.Idle);
                w.WriteNumber("offers_closed", _bot.OffersClosed);
                if (FightTally.instance is { IsAlive: true } fight)
                {
                    w.WriteNumber("enemies_fought", fight.enemies_destroyed);
                    w.WriteNumber("pedestrians_crushed", fight.pedestrians_crushed);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    FightTally? _tally;
    (int Enemies, int Engaged, int Bullets, float Damage, int Crushed) _fightBefore;

    /// <summary>
    /// What the fight came to over the run's levels: enemies placed and engaged, bullets, damage,
    /// pedestrians; then the running level's monster health and whether that level failed.
    /// </summary>
    void WriteFight(Utf8JsonWriter w)
    {
        var t = FightTally.instance is { IsAlive: true } live ? live : _tally;
        if (t is null) return;
        var b = _fightBefore;
        w.WriteNumber("enemies", b.Enemies + t.enemies);
        w.WriteNumber("enemies_engaged", b.Engaged + t.enemies_engaged);
        w.WriteNumber("bullets_fired", b.Bullets + t.bullets_fired);
        w.WriteNumber("damage_taken", Math.Round(b.Damage + t.damage_taken, 2));
        w.WriteNumber("pedestrians_crushed", b.Crushed + t.pedestrians_crushed);
        var gui = ingamegui.instance;
        var monster = gui is { IsAlive: true } ? gui.players.ElementAtOrDefault(gui.currentplayer) : null;
        if (monster?.GetComponent<playerhealth>() is { } health) w.WriteNumber("health", Math.Round(health.totalhealth, 2));
        bool failed = gui?.failed_panel is { ActiveSelf: true };
        w.WriteBoolean("failed", failed);
        if (t.failed_at is double at) w.WriteNumber("failed_at", Math.Round(at, 2));
    }

    /// <summary>
    /// Runs without a window at a fixed 1/60 s per frame until the frame limit, a quit or one of
    /// <paramref name="signals"/>, prints the
    /// summary line to standard output and returns the exit code (1 when errors were logged).
    /// </summary>
    public static int RunHeadless(LaunchOptions options, StopSignals? signals = null)
    {
        var platform = new HeadlessPlatform { Reachability = HeadlessPlatform.FromSystem() };
        var host = new GameHost(options with { Headless = true }, platform);
        if (host.Runtime.Prefs.HeldByAnotherCopy)
        {
            // A script's run must not quietly lose what it plays; the player's window runs on instead.
            Console.Error.WriteLine($"Megastomp is already running with the data directory {host.DataDirectory}; give this run another --data-dir");
            return LaunchParse.BadUsageExitCode;
        }
        var clock = Stopwatch.StartNew();
        host.Start();
        int limit = host.FrameLimit;
        while (host.Frames < limit && !host.Runtime.QuitRequested && signals?.Received is null) host.Frame(Runtime.HeadlessFrame);
        host.StoppedBy = signals?.Received;
        host.Runtime.Shutdown();
        Console.Out.WriteLine(host.Summary(clock.Elapsed.TotalSeconds));
        Console.Out.Flush();
        return host.Errors > 0 ? 1 : 0;
    }
}
