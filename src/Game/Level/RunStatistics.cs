using System.Text.Json;

namespace Megastomp.Game;

/// <summary>
/// What a run has come to, level after level: what the monster broke and scored, how the fight went,
/// the first win; and the one-line JSON summary a headless run prints at its end. The host calls
/// <see cref="Watch"/> after every frame's step.
/// </summary>
public sealed class RunStatistics
{
    readonly GameHost _host;

    public RunStatistics(GameHost host) => _host = host ?? throw new ArgumentNullException(nameof(host));

    DestructionKit? _kit;
    (int Buildings, int Enemies, int Helicopters) _before, _level;
    int _pointsBefore, _levelPoints;
    ingamegui? _gui;

    /// <summary>Game seconds at the first level won in this run, or null.</summary>
    public double? WinTime { get; private set; }

    /// <summary>Stars, revives taken and health left at the first win, or null before one.</summary>
    public int? WinStars { get; private set; }
    public int? WinRevives { get; private set; }
    public float? WinHealth { get; private set; }

    /// <summary>What the monster broke in this run, over every level it played.</summary>
    public (int Buildings, int Enemies, int Helicopters) Destroyed =>
        (_before.Buildings + _level.Buildings, _before.Enemies + _level.Enemies, _before.Helicopters + _level.Helicopters);

    /// <summary>Each frame: what the running level has broken and scored, and the first win.</summary>
    public void Watch()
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
                _fightBefore = (_fightBefore.Enemies + last.enemies, _fightBefore.Engaged + last.EnemiesEngaged,
                    _fightBefore.Bullets + last.BulletsFired, _fightBefore.Damage + last.DamageTaken, _fightBefore.Crushed + last.PedestriansCrushed);
            _tally = null;
            _kit = _host.Runtime.Scenes.FindObjectOfType<DestructionKit>();
        }
        _levelPoints = Math.Max(_levelPoints, gui.TotalPoints); // the win clears the level's count
        if (FightTally.Current is { IsAlive: true } tally) _tally = tally;
        if (_kit is { IsAlive: true } kit)
            _level = (kit.BuildingsDestroyed, _tally?.EnemiesDestroyed ?? 0, kit.HelicoptersDestroyed);
        if (WinTime is null && gui.completepanel is { ActiveInHierarchy: true })
        {
            WinTime = _host.Runtime.Clock.RealTime;
            WinStars = gui.stars;
            WinRevives = gui.RevivesUsed;
            var monster = gui.players.ElementAtOrDefault(gui.currentplayer);
            if (monster?.GetComponent<playerhealth>() is { } h) WinHealth = h.totalhealth;
        }
    }

    /// <summary>The one-line JSON summary of the run so far.</summary>
    public string Summary(double wallSeconds)
    {
        var bot = _host.Bot;
        var menuBot = _host.MenuBot;
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteNumber("frames", _host.Frames);
            w.WriteNumber("simulated_seconds", Math.Round(_host.Runtime.Clock.RealTime, 4));
            w.WriteString("scene", _host.Runtime.Scenes.Active.Name);
            w.WriteNumber("wall_seconds", Math.Round(wallSeconds, 4));
            w.WriteNumber("errors", _host.Errors);
            w.WriteNumber("seed", _host.Seed);
            w.WriteNumber("startup_errors", _host.StartupErrors);
            w.WriteNumber("level", GameManagerScript.current_level);
            w.WriteNumber("monster", GameManagerScript.current_player);
            if (ingamegui.instance is { IsAlive: true } gui)
            {
                w.WriteNumber("total_points", gui.TotalPoints);
                // Like win_seconds, these follow the run's first win when there was one.
                w.WriteNumber("revives_used", WinRevives ?? gui.RevivesUsed);
                if ((WinStars ?? gui.stars) is int stars and > 0) w.WriteNumber("stars", stars);
                w.WriteString("sky", SkyPresets.All[gui.SkyPreset].Name);
            }
            WriteFight(w);
            WriteCamera(w);
            w.WriteNumber("time_scale", _host.Runtime.Clock.TimeScale);
            w.WriteNumber("coins", _host.Runtime.Prefs.GetInt(SaveKeys.coins));
            w.WriteNumber("unlock_level", _host.Runtime.Prefs.GetInt(SaveKeys.unlock_level));
            w.WriteStartArray("monsters_unlocked");
            for (int n = 1; n <= Monsters.Count; n++)
                if (_host.Runtime.Prefs.GetInt(SaveKeys.character(n)) == 1) w.WriteNumberValue(n);
            w.WriteEndArray();
            if (menuBot is not null)
            {
                w.WriteNumber("levels_won", menuBot.LevelsWon);
                w.WriteNumber("levels_failed", menuBot.LevelsFailed);
                w.WriteNumber("menu_clicks", menuBot.MenuClicks);
            }
            w.WriteBoolean("quit", _host.Runtime.QuitRequested);
            // A replay stands for the recorded run, on the recorded run's data folder.
            if (_host.StoppedBy is not null) w.WriteString("signal", _host.StoppedBy);
            w.WriteString("data_dir", _host.Replay?.File.Header.DataDir ?? _host.DataDirectory);
            var (buildings, enemies, helis) = Destroyed;
            w.WriteNumber("buildings_destroyed", buildings);
            w.WriteNumber("enemies_destroyed", enemies);
            w.WriteNumber("helicopters_destroyed", helis);
            w.WriteNumber("points", _pointsBefore + _levelPoints);
            w.WriteBoolean("won", WinTime is not null);
            if (WinTime is double won) w.WriteNumber("win_seconds", Math.Round(won, 2));
            _host.Rubble.Write(w);
            if (bot is not null)
            {
                w.WriteStartObject("bot");
                w.WriteNumber("strikes", bot.Strikes);
                w.WriteNumber("specials", bot.Specials);
                w.WriteNumber("grabs", bot.Grabs);
                w.WriteNumber("targets_down", bot.TargetsDown);
                w.WriteNumber("unsticks", bot.Unsticks);
                w.WriteNumber("panel_clicks", bot.PanelClicks);
                w.WriteBoolean("idle", bot.Idle);
                w.WriteBoolean("novice", bot.Novice);
                w.WriteNumber("offers_closed", bot.OffersClosed);
                if (FightTally.Current is { IsAlive: true } fight)
                {
                    // Over the whole run, like the bot's other counts and the run's own figures above.
                    w.WriteNumber("enemies_fought", Destroyed.Enemies);
                    w.WriteNumber("pedestrians_crushed", _fightBefore.Crushed + fight.PedestriansCrushed);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(ms.ToArray());
    }

    void WriteCamera(Utf8JsonWriter w)
    {
        var c = _host.CameraWatch;
        if (c.Frames == 0) return;
        w.WriteStartObject("camera");
        w.WriteNumber("frames", c.Frames);
        w.WriteNumber("monster_hidden_fraction", Math.Round(c.HiddenFraction, 4));
        w.WriteNumber("longest_hidden_s", Math.Round(c.LongestHiddenSeconds, 3));
        w.WriteNumber("steep_fraction", Math.Round(c.SteepFraction, 4));
        w.WriteEndObject();
    }

    FightTally? _tally;
    (int Enemies, int Engaged, int Bullets, float Damage, int Crushed) _fightBefore;

    /// <summary>
    /// What the fight came to over the run's levels: enemies placed and engaged, bullets, damage,
    /// pedestrians; then the running level's monster health and whether that level failed.
    /// </summary>
    void WriteFight(Utf8JsonWriter w)
    {
        var t = FightTally.Current is { IsAlive: true } live ? live : _tally;
        if (t is null) return;
        var b = _fightBefore;
        w.WriteNumber("enemies", b.Enemies + t.enemies);
        w.WriteNumber("enemies_engaged", b.Engaged + t.EnemiesEngaged);
        w.WriteNumber("bullets_fired", b.Bullets + t.BulletsFired);
        w.WriteNumber("damage_taken", Math.Round(b.Damage + t.DamageTaken, 2));
        w.WriteNumber("pedestrians_crushed", b.Crushed + t.PedestriansCrushed);
        var gui = ingamegui.instance;
        var monster = gui is { IsAlive: true } ? gui.players.ElementAtOrDefault(gui.currentplayer) : null;
        if (monster?.GetComponent<playerhealth>() is { } health) w.WriteNumber("health", Math.Round(health.totalhealth, 2));
        bool failed = gui?.failed_panel is { ActiveSelf: true };
        w.WriteBoolean("failed", failed);
        if (t.FailedAt is double at) w.WriteNumber("failed_at", Math.Round(at, 2));
    }
}
