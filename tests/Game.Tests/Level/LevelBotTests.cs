/*
 * Lets the bot play the level scene frame by frame and judges it by the game's state, the bot's
 * counters and the JSON summary. BotGame starts a headless host on a temporary data folder, and
 * the tests then call Host.Frame in loops sized as 60 frames times seconds. Some tests put foes or
 * walls in the monster's way before letting it play on. The running level is reached through
 * statics such as ingamegui.instance, so these are reset before a host is built and again when it
 * is disposed. Two tests use TestGame instead, to play without a bot.
 */
using Megastomp.Engine;
using Megastomp.Engine.Animation;

namespace Megastomp.Game.Tests.Level;

/// <summary>The --bot player: real input only, every monster, the same game for the same seed.</summary>
public class LevelBotTests
{
    sealed class BotGame : IDisposable
    {
        /// <summary>
        /// The order matters: statics are cleared before the host exists, and the callback runs
        /// after the host is built but before Start, so changed settings are in place when the
        /// level begins.
        /// </summary>
        public BotGame(int monster, int seed = 1, int level = 1, Action<GameHost>? before = null)
        {
            TestGame.ResetStatics();
            Dir = Directory.CreateTempSubdirectory("megastomp-bot-test-").FullName;
            Host = new GameHost(new LaunchOptions
            {
                Headless = true, DataDir = Dir, Scene = "level", Level = level, Monster = monster, Bot = true, Seed = seed,
            }, new HeadlessPlatform());
            Host.Runtime.Log.Sink = null;
            before?.Invoke(Host);
            Host.Start();
        }

        public GameHost Host { get; }
        string Dir { get; }
        /// <summary>
        /// Looked up afresh on each read, because a new level brings a new ingamegui and with it a
        /// new monster.
        /// </summary>
        public GameObject Monster => ingamegui.instance!.players[ingamegui.instance.currentplayer]!;

        public void Dispose()
        {
            TestGame.ResetStatics();
            // The lock on the save is released before its folder is deleted. An IOException from
            // the delete is swallowed, so a folder that will not go does not fail the test.
            Host.Runtime.Prefs.ReleaseLock();
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Animator flags that stand for an attack under way.
    /// </summary>
    static readonly string[] AttackFlags = ["punch", "fire", "specialattack", "jumpattack"];

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_bot_walks_each_monster_to_a_building_and_attacks_it_without_errors(int monster)
    {
        // A level whose target takes a while, so the win does not cut the play short.
        using var game = new BotGame(monster, level: 10);
        var m = game.Monster;
        var animator = m.GetComponent<Animator>()!;
        var start = m.Transform.Position;
        var seen = new HashSet<string>();
        bool dangerous = false;
        float farthest = 0;
        for (int f = 0; f < 60 * 30; f++)
        {
            game.Host.Frame(Runtime.HeadlessFrame);
            // Flags are gathered after every frame, since an attack's flag drops again when it
            // ends and a look at the last frame alone would miss it.
            foreach (var flag in AttackFlags)
                if (animator.GetBool(flag)) seen.Add(flag);
            dangerous |= GameManagerScript.is_attack;
            var d = m.Transform.Position - start;
            // Height is left out, so a jump does not count as walking. Keeping the maximum means a
            // monster that comes back towards its start still gets credit for the way it went.
            farthest = MathF.Max(farthest, new Vector2(d.X, d.Z).Length());
        }
        var bot = game.Host.Bot!;
        Assert.Equal(0, game.Host.Errors);
        // The dragon breathes from a few strides off: the buildings beside its start street are already in range.
        Assert.True(farthest > (monster == 4 ? 1f : 3f), $"moved only {farthest}");
        // Its main attack (the dragon's is fire) and its special both went through the buttons.
        Assert.Contains(monster == 4 ? "fire" : "punch", seen);
        // Monster 1 has its special under the jump flag, the other four under specialattack.
        Assert.Contains(monster == 1 ? "jumpattack" : "specialattack", seen);
        Assert.True(dangerous);
        // The ape's boulders go whenever ready, with a punch between runs of them: in half a minute
        // one run may take most of the time.
        Assert.True(bot.Strikes >= 1 && bot.Specials >= 1 && bot.Strikes + bot.Specials >= 3, $"strikes {bot.Strikes}, specials {bot.Specials}");
        // It stands at a building: within reach of the nearest wall.
        Assert.NotNull(bot.Target);
    }

    [Fact]
    public void The_bot_presses_the_keys_the_player_bound()
    {
        // Punch moved off J (left unbound) and forward off W: a bot that spelled its keys would neither punch nor walk.
        using var game = new BotGame(5, level: 10, before: host =>
        {
            host.Settings.BindKey(GameAction.Punch, KeyCode.F);
            host.Settings.BindKey(GameAction.MoveForward, KeyCode.I);
        });
        var m = game.Monster;
        var animator = m.GetComponent<Animator>()!;
        var start = m.Transform.Position;
        bool punched = false;
        for (int f = 0; f < 60 * 15 && !punched; f++)
        {
            game.Host.Frame(Runtime.HeadlessFrame);
            punched = animator.GetBool("punch");
        }
        Assert.True(punched, $"no punch in 15 s ({game.Host.Bot!.Strikes} pressed)");
        // The loop stops at the first punch, so this measures how far the monster had come by
        // then.
        Assert.True(Vector3.Distance(start, m.Transform.Position) > 3f, "it did not walk to a building");
        Assert.Equal(0, game.Host.Errors);
    }

    [Fact]
    public void The_summary_tells_what_the_bot_broke_and_when_it_won()
    {
        using var game = new BotGame(5);
        for (int f = 0; f < 60 * 12; f++) game.Host.Frame(Runtime.HeadlessFrame);
        var summary = System.Text.Json.JsonDocument.Parse(game.Host.Summary(1)).RootElement;
        Assert.True(summary.GetProperty("won").GetBoolean());
        double at = summary.GetProperty("win_seconds").GetDouble();
        // The upper bound is the time played: 720 frames are 12 seconds.
        Assert.InRange(at, 0.5, 12);
        Assert.True(summary.GetProperty("buildings_destroyed").GetInt32() >= 5);
        Assert.True(summary.GetProperty("points").GetInt32() >= 250);
        // Only the key's presence is asked for, as the count may be zero. TryGetProperty would
        // also accept a key written twice, which is why the last assertion goes through the
        // properties one by one.
        Assert.True(summary.TryGetProperty("enemies_destroyed", out _));
        Assert.True(summary.TryGetProperty("helicopters_destroyed", out _));
        // One key each: the fight's tally and the destruction count share "enemies_destroyed".
        Assert.Single(summary.EnumerateObject(), p => p.Name == "enemies_destroyed");
    }

    [Fact]
    public void The_enemies_it_fought_are_the_run_s_over_every_level_it_played()
    {
        using var game = new BotGame(2);
        for (int f = 0; f < 60; f++) game.Host.Frame(Runtime.HeadlessFrame);
        var kit = game.Host.Runtime.Scenes.FindObjectOfType<DestructionKit>()!;
        // Three enemies are counted directly, so the first level has a known share in the total
        // even if the bot breaks none itself.
        for (int i = 0; i < 3; i++) kit.Count(Tags.Enemy);
        var first = ingamegui.instance!;
        first.wingame();
        // Runs on until another ingamegui has taken the first one's place. Null counts as still
        // waiting, since there may be none while the scenes change.
        for (int f = 0; f < 60 * 16 && (ingamegui.instance == first || ingamegui.instance is null); f++) game.Host.Frame(Runtime.HeadlessFrame);
        Assert.NotSame(first, ingamegui.instance);
        for (int f = 0; f < 60; f++) game.Host.Frame(Runtime.HeadlessFrame);
        var summary = System.Text.Json.JsonDocument.Parse(game.Host.Summary(1)).RootElement;
        int destroyed = summary.GetProperty("enemies_destroyed").GetInt32();
        Assert.True(destroyed >= 3, $"{destroyed} enemies destroyed");
        // The bot's own block must agree with the top level. A tally that started again with the
        // second level would lack the three counted in the first.
        Assert.Equal(destroyed, summary.GetProperty("bot").GetProperty("enemies_fought").GetInt32());
        Assert.Equal(summary.GetProperty("pedestrians_crushed").GetInt32(), summary.GetProperty("bot").GetProperty("pedestrians_crushed").GetInt32());
    }

    [Fact]
    public void The_same_seed_plays_the_same_game()
    {
        // Each call builds and disposes its own game, so the second run starts from reset statics
        // and an empty save folder.
        static (Vector3, int, int) Play(int seed)
        {
            using var game = new BotGame(2, seed);
            for (int f = 0; f < 60 * 25; f++) game.Host.Frame(Runtime.HeadlessFrame);
            return (game.Monster.Transform.Position, game.Host.Bot!.Strikes, game.Host.Bot.Specials);
        }
        // The comparison has no tolerance: after 1500 frames the position must match to the last
        // bit, as must both counters.
        Assert.Equal(Play(7), Play(7));
    }

    [Fact]
    public void Without_the_option_there_is_no_bot_and_the_monster_stands_still()
    {
        TestGame.ResetStatics();
        using var game = new TestGame("level", level: 1, monster: 3);
        Assert.Null(game.Host.Bot);
        var start = game.Gui.players[3]!.Transform.Position;
        game.Step(120);
        // Exact equality again, so even a slight drift or settling during these two seconds would
        // fail.
        Assert.Equal(start, game.Gui.players[3]!.Transform.Position);
        Assert.False(GameManagerScript.is_attack);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void An_enemy_that_comes_close_is_turned_on_and_broken_before_the_next_building(int monster)
    {
        using var game = new BotGame(monster);
        game.Host.Frame(Runtime.HeadlessFrame);
        var m = game.Monster;
        var foe = new GameObject("Foe") { Tag = "Enemy" };
        var back = -m.Transform.Forward;
        back.Y = 0;
        // The foe stands 4.5 units straight behind the monster, which therefore has to turn to
        // reach it. Height was removed before normalising, so the distance is measured along the
        // ground.
        foe.Transform.Position = m.Transform.Position + Vector3.Normalize(back) * 4.5f;
        var rb = foe.AddComponent<Megastomp.Engine.Physics.Rigidbody>();
        // Kinematic and without gravity, the foe stays where it was put and neither falls nor gets
        // shoved away.
        rb.IsKinematic = true;
        rb.UseGravity = false;
        var box = foe.AddComponent<Megastomp.Engine.Physics.BoxCollider>();
        box.Size = new Vector3(1.5f, 2.5f, 1.5f);
        // Half the height of 2.5, which puts the bottom of the box at the foe's origin.
        box.Center = new Vector3(0, 1.25f, 0);
        var bot = game.Host.Bot!;
        bool turned = false;
        int f = 0;
        // The counter is declared outside the loop so that the failure message can tell how long
        // the foe was given.
        for (; f < 60 * 20 && foe.IsAlive; f++)
        {
            game.Host.Frame(Runtime.HeadlessFrame);
            // Remembered from any frame, because the bot lets go of its foe once that is broken
            // and the end of the test expects null.
            turned |= bot.Foe == foe;
        }
        Assert.True(turned, "never turned on the enemy");
        Assert.False(foe.IsAlive, $"the enemy still stands after {f / 60f} s");
        // Then it goes back to the buildings.
        for (int i = 0; i < 60 * 10; i++) game.Host.Frame(Runtime.HeadlessFrame);
        Assert.Null(bot.Foe);
        Assert.NotNull(bot.Target);
        Assert.Equal(0, game.Host.Errors);
    }

    [Fact]
    public void Two_enemies_behind_a_wall_do_not_hold_it_there_by_taking_turns()
    {
        using var game = new BotGame(2);
        game.Host.Frame(Runtime.HeadlessFrame);
        var m = game.Monster;
        var back = -m.Transform.Forward;
        back.Y = 0;
        back = Vector3.Normalize(back);
        // At right angles to the way back, on the ground: a back of (0, 0, -1) gives a side of
        // (-1, 0, 0).
        var side = new Vector3(back.Z, 0, -back.X);
        var at = m.Transform.Position;
        // Two soldiers standing off behind a wall it cannot break: it gives each up in turn.
        var wall = new GameObject("Wall");
        wall.Transform.Position = at + back * 4f + new Vector3(0, 4, 0);
        // Turns the wall's thin axis along the way back, so its 16 units of width lie across it.
        // It is 1 thick and 4 away, so it fills 3.5 to 4.5, while the foes at 6.5 begin at 6 and
        // stand clear behind it.
        wall.Transform.Rotation = Mathf.Euler(0, MathF.Atan2(back.X, back.Z) * Mathf.Rad2Deg, 0);
        wall.Transform.LocalScale = new Vector3(16, 8, 1);
        wall.AddComponent<Megastomp.Engine.Physics.BoxCollider>();
        for (int i = 0; i < 2; i++)
        {
            var foe = new GameObject($"Foe{i}") { Tag = "Enemy" };
            // The two stand 1.5 to either side of the middle, well inside the wall's half width of
            // 8, so both are covered.
            foe.Transform.Position = at + back * 6.5f + side * (i == 0 ? -1.5f : 1.5f);
            var rb = foe.AddComponent<Megastomp.Engine.Physics.Rigidbody>();
            rb.IsKinematic = true;
            rb.UseGravity = false;
            var box = foe.AddComponent<Megastomp.Engine.Physics.BoxCollider>();
            box.Size = new Vector3(1f, 2f, 1f);
            box.Center = new Vector3(0, 1f, 0);
        }
        var bot = game.Host.Bot!;
        bool fought = false, freed = false;
        for (int f = 0; f < 60 * 40; f++)
        {
            game.Host.Frame(Runtime.HeadlessFrame);
            fought |= bot.Foe is not null;
            // Counts only after a foe was taken on and more than ten seconds have passed, so a
            // short gap early on, before the bot has given both up, proves nothing.
            freed |= fought && f > 60 * 10 && bot.Foe is null;
        }
        Assert.True(fought, "never turned on the enemies");
        Assert.True(freed, "the two enemies took turns holding it at the wall");
        Assert.Equal(0, game.Host.Errors);
    }

    [Fact]
    public void A_bot_stuck_behind_a_wall_backs_off_and_goes_round()
    {
        using var game = new BotGame(1);
        game.Host.Frame(Runtime.HeadlessFrame);
        var m = game.Monster;
        // A long wall between the monster and the nearest buildings: not a target, just in the way.
        var wall = new GameObject("Wall");
        // About 4.95 units off along the ground (3.5 times the root of 2). The centre is 4 up and
        // the wall 8 high, so it reaches down to the monster's feet.
        wall.Transform.Position = m.Transform.Position + new Vector3(3.5f, 4, -3.5f);
        wall.Transform.Rotation = Mathf.Euler(0, -45, 0); // across the way to the south-east
        wall.Transform.LocalScale = new Vector3(14, 8, 1);
        wall.AddComponent<Megastomp.Engine.Physics.BoxCollider>();
        for (int f = 0; f < 60 * 20; f++) game.Host.Frame(Runtime.HeadlessFrame);
        var bot = game.Host.Bot!;
        // The counters cover the whole 20 seconds, so these checks do not say whether the strike
        // came before or after the bot freed itself.
        Assert.True(bot.Unsticks >= 1, "never noticed it was stuck");
        Assert.True(bot.Strikes + bot.Specials >= 1, "never got to strike anything");
        Assert.Equal(0, game.Host.Errors);
    }

    [Fact]
    public void A_punch_pressed_in_mid_jump_waits_for_the_landing_and_neither_attack_sticks()
    {
        // The punch's own timers can bring the buttons back while a jump attack is in the air.
        using var game = new TestGame("level", level: 1, monster: 1);
        game.Step(2);
        var m = game.Gui.players[1]!;
        var animator = m.GetComponent<Animator>()!;
        var attack = m.GetComponent<attackplayer>()!;
        game.Press(KeyCode.Space);
        game.Step(10);
        // Calls the handler itself, so the press arrives in mid-jump whether or not the button can
        // be clicked just then.
        attack.punchbtnpressed();
        bool punchedInAir = false;
        for (int f = 0; f < 60 * 5; f++)
        {
            game.Step();
            var cc = m.GetComponent<Megastomp.Engine.Controllers.ThirdPersonController>()!;
            // Only the two together are wrong: the punch state is fine on the ground, and so is
            // being in the air without it.
            punchedInAir |= animator.IsInState("punch") && !cc.IsGrounded;
        }
        Assert.False(punchedInAir);
        // Five seconds have gone by, so a flag still up here would be an attack that never ended.
        Assert.False(animator.GetBool("jumpattack"));
        Assert.False(animator.GetBool("punch"));
        Assert.Equal(0, game.Errors);
    }

    [Fact]
    public void After_a_win_the_bot_clicks_next_and_plays_on_in_the_next_level()
    {
        using var game = new BotGame(2);
        for (int f = 0; f < 60; f++) game.Host.Frame(Runtime.HeadlessFrame);
        var first = ingamegui.instance!;
        first.wingame(); // as if the last building had just fallen
        // Waits at most 8 seconds for the click and stops on the frame it comes, so the next check
        // finds exactly one.
        for (int f = 0; f < 60 * 8 && game.Host.Bot!.PanelClicks == 0; f++) game.Host.Frame(Runtime.HeadlessFrame);
        Assert.Equal(1, game.Host.Bot!.PanelClicks);
        // The loading panel brings the level scene in afresh; the bot picks the new monster up there.
        for (int f = 0; f < 60 * 8 && (ingamegui.instance == first || ingamegui.instance is null); f++) game.Host.Frame(Runtime.HeadlessFrame);
        Assert.NotSame(first, ingamegui.instance);
        // Taken once the new level is there, so strikes made in the first one cannot satisfy the
        // check below.
        int strikes = game.Host.Bot.Strikes + game.Host.Bot.Specials;
        for (int f = 0; f < 60 * 10; f++) game.Host.Frame(Runtime.HeadlessFrame);
        Assert.True(game.Host.Bot.Strikes + game.Host.Bot.Specials > strikes, "the bot stopped playing after the win");
        Assert.Equal(0, game.Host.Errors);
    }
}
