/*
 * Lets the bots play unattended, from start-up through the menus into levels and back, and checks
 * progress, purchases and errors along the way. Some tests run a whole GameHost with its own bots,
 * on a temporary save directory, through Run. The others create the bots themselves on a TestGame
 * and must call Drive before each Step. Every wait has a limit in game time, counted as 60 frames
 * a second, and those made through a helper fail with the name of the stage not reached. Static
 * game state outlives a host, so it is reset before and after each hosted run.
 */
using Megastomp.Engine;

namespace Megastomp.Game.Tests.Menu;

public class BotRoadTests
{
    /// <summary>
    /// Starts a host on a fresh save directory. Any prefs are written before the host is created,
    /// so that it starts from them. Level 1 is set only for an idle bot, which begins inside a
    /// level; otherwise the level is left open for the menus to choose. The caller must shut the
    /// host down and delete the directory.
    /// </summary>
    static GameHost Bot(string scene, out string dir, bool idle = false, Dictionary<string, int>? prefs = null)
    {
        TestGame.ResetStatics();
        dir = Directory.CreateTempSubdirectory("megastomp-road-").FullName;
        if (prefs is not null) TestGame.WritePrefs(dir, prefs);
        var host = new GameHost(new LaunchOptions { Headless = true, DataDir = dir, Scene = scene, Bot = true, BotIdle = idle, Seed = 1, Level = idle ? 1 : null }, new HeadlessPlatform());
        host.Runtime.Log.Sink = null;
        host.Start();
        return host;
    }

    /// <summary>What a window does before every frame: the real pointer, resting in a corner, over the bot's.</summary>
    static void DesktopPoll(GameHost host)
    {
        var raw = host.Runtime.Input.Raw;
        raw.MousePosition = new Vector2(3, 717);
        raw.MouseButtons[0] = false;
        raw.HasPointer = false;
    }

    /// <summary>
    /// Steps the host until the condition holds, testing it before each frame, so a condition
    /// already true costs no frames. A limit of 20 s means 1200 frames, however long they take to
    /// compute. With window set, the desktop pointer is written just before the frame, the order a
    /// real window would use.
    /// </summary>
    static void Run(GameHost host, Func<bool> until, float seconds, string what, bool window = false)
    {
        for (int f = 0; f < seconds * 60; f++)
        {
            if (until()) return;
            if (window) DesktopPoll(host);
            host.Frame(Runtime.HeadlessFrame);
        }
        throw new Xunit.Sdk.XunitException($"{what} not reached in {seconds} s (scene {host.Runtime.Scenes.Active.Name})");
    }

    [Fact]
    public void From_start_up_the_bot_plays_a_level_goes_home_and_plays_the_next_one()
    {
        var host = Bot("startup", out var dir);
        try
        {
            string Scene() => host.Runtime.Scenes.Active.Name;
            // Through the notice and the menus by clicks alone.
            Run(host, () => Scene() == "level", 20, "the first level");
            Assert.Equal((1, 1), (GameManagerScript.current_level, GameManagerScript.current_player));
            Assert.True(host.MenuBot!.MenuClicks >= 5); // accept, play, select, mode 1, level 1
            Run(host, () => Scene() == "mainmenu", 120, "home after the first level");
            // Either result is accepted, since the bot may win or lose, but exactly one level must
            // have ended.
            Assert.Equal(1, host.MenuBot.LevelsWon + host.MenuBot.LevelsFailed);
            // Read while still in the menu, before another level can unlock more. The bot is
            // expected to choose this highest open level next.
            int open = host.Runtime.Prefs.GetInt(SaveKeys.unlock_level);
            Run(host, () => Scene() == "level", 20, "the next level");
            Assert.Equal(open, GameManagerScript.current_level);
            var summary = System.Text.Json.JsonDocument.Parse(host.Summary(0)).RootElement;
            Assert.Equal(host.MenuBot.LevelsWon, summary.GetProperty("levels_won").GetInt32());
            Assert.Equal(open, summary.GetProperty("unlock_level").GetInt32());
            Assert.Contains(1, summary.GetProperty("monsters_unlocked").EnumerateArray().Select(e => e.GetInt32()));
            Assert.Equal(0, host.Errors);
        }
        finally
        {
            // Runs even when an assertion fails. The host is shut down and the lock on the save
            // released before the directory is deleted.
            host.Runtime.Shutdown();
            host.Runtime.Prefs.ReleaseLock();
            TestGame.ResetStatics();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Ends a hosted run in the order that matters: shut down, release the save lock, reset the
    /// statics, delete the directory. An IOException from the delete is swallowed, so a leftover
    /// temporary directory does not fail a test.
    /// </summary>
    static void Drop(GameHost host, string dir)
    {
        host.Runtime.Shutdown();
        host.Runtime.Prefs.ReleaseLock();
        TestGame.ResetStatics();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [Fact]
    public void In_a_window_that_writes_the_real_pointer_every_frame_the_bots_clicks_still_land()
    {
        var host = Bot("startup", out var dir);
        try
        {
            // The notice, the menus and the level's first offer, with the desktop's pointer elsewhere.
            Run(host, () => host.Runtime.Scenes.Active.Name == "level", 25, "the first level", window: true);
            Assert.True(host.MenuBot!.MenuClicks >= 5);
        }
        finally { Drop(host, dir); }

        var idle = Bot("level", out dir, idle: true);
        try
        {
            Run(idle, () => ingamegui.instance is not null, 2, "the level");
            var offer = ingamegui.instance!.ReviveInterstitialPanel!;
            // Opens the offer by hand, so the test does not depend on the monster being hurt.
            offer.SetActive(true);
            Run(idle, () => !offer.ActiveSelf, 5, "the revive offer closed", window: true);
            // The count has its own short wait because it may go up some frames after the panel
            // closes.
            Run(idle, () => idle.Bot!.OffersClosed == 1, 1, "the close counted", window: true);
        }
        finally { Drop(idle, dir); }
    }

    [Fact]
    public void A_save_with_the_first_monster_locked_gets_it_for_nothing_and_plays_on()
    {
        var host = Bot("mainmenu", out var dir, prefs: new() { ["character1"] = 0, ["coins"] = 100 });
        try
        {
            Run(host, () => host.Runtime.Scenes.Active.Name == "level", 25, "the first level");
            Assert.Equal(1, host.Runtime.Prefs.GetInt("character1"));
            // The coins must still be 100, which shows that the monster was given and not bought.
            Assert.Equal(100, host.Runtime.Prefs.GetInt("coins"));
        }
        finally { Drop(host, dir); }
    }

    [Fact]
    public void In_the_monster_selection_the_bot_buys_the_dearest_monster_its_coins_reach()
    {
        using var game = new TestGame("mainmenu", new Dictionary<string, int> { ["coins"] = 9000 });
        var bot = new MenuBot(game.Runtime);
        // Drives the bot before each step, so its input is in place for that frame. The loop ends
        // on leaving the menu or after 720 frames, and the scene check below tells the two apart.
        for (int f = 0; f < 60 * 12 && game.SceneName == "mainmenu"; f++) { bot.Drive(); game.Step(); }
        var p = game.Runtime.Prefs;
        Assert.Equal((1, 0, 0), (p.GetInt("character4"), p.GetInt("character2"), p.GetInt("character3")));
        // Falling from 9000 to 1000 puts the price of monster 4 at 8000. Monsters 2 and 3 stay
        // locked, so the bot made one purchase and not several cheaper ones.
        Assert.Equal(1000, p.GetInt("coins"));
        Assert.Equal(4, GameManagerScript.current_player);
        Assert.Equal("level", game.SceneName);
    }

    [Fact]
    public void A_tour_goes_down_from_a_big_level_to_a_small_one_with_another_monster_and_the_enemies_still_steer()
    {
        var open = new Dictionary<string, int> { ["unlock_level"] = 20, ["coins"] = 50, ["pronce"] = 1 };
        // Unlocks every monster, so the tour can pick 3 and then 2 without buying.
        for (int n = 1; n <= Content.Monsters.Count; n++) open["character" + n] = 1;
        using var game = new TestGame("mainmenu", open);
        // Each tour stop is a level and a monster: level 20 with monster 3, then level 1 with
        // monster 2.
        var menu = new MenuBot(game.Runtime) { Tour = [(20, 3), (1, 2)] };
        var bot = new LevelBot(game.Runtime, 1) { Road = true, LeaveAfter = 6 };
        // Does the same job as Run, but a TestGame has no host to drive these bots, so both are
        // driven by hand before each step.
        void Play(Func<bool> until, float seconds, string what)
        {
            for (int f = 0; f < seconds * 60; f++)
            {
                if (until()) return;
                menu.Drive(); bot.Drive(); game.Step();
            }
            throw new Xunit.Sdk.XunitException($"{what} not reached in {seconds} s (scene {game.SceneName})");
        }
        Play(() => menu.LevelsStarted == 1, 30, "level 20");
        Assert.Equal((20, 3), (GameManagerScript.current_level, GameManagerScript.current_player));
        Play(() => menu.LevelsStarted == 2, 60, "home and level 1");
        Assert.Equal((1, 2), (GameManagerScript.current_level, GameManagerScript.current_player));
        var agents = new List<Megastomp.Engine.Navigation.NavMeshAgent>();
        bool Walking()
        {
            // The list is reused from call to call, so it is emptied first to keep agents of an
            // earlier search out of the result.
            agents.Clear();
            game.Runtime.Scenes.FindObjectsOfType(agents);
            // The squared length avoids a square root: 0.01 stands for a speed of 0.1, enough to
            // ignore an agent that is barely moving.
            return agents.Any(a => a.Velocity.LengthSquared() > 0.01f);
        }
        Play(Walking, 20, "an enemy walking on level 1");
        // Two more seconds of play give errors from the moving enemies time to appear before the
        // count is read.
        game.Step(120);
        Assert.Equal(0, game.Errors);
    }
}
