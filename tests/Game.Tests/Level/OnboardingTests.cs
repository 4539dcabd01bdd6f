/*
 * Checks the help and rewards a new player meets: stars and revives, the tips that appear in turn,
 * the K key and the notices for keys a monster lacks. The star test deals damage and answers
 * revive offers by hand, then forces the win and compares panel and summary. The tip tests let the
 * novice bot play whole levels through PlayLevelOne, where the save folder is what carries
 * progress from one play to the next. The remaining tests press keys in a TestGame and read the
 * animator, the notice and the saved settings.
 */
using System.Text.Json;
using Megastomp.Engine;
using Megastomp.Engine.Animation;

namespace Megastomp.Game.Tests.Level;

/// <summary>A newcomer's help: stars that follow the level, first tips, K for every special, the novice bot.</summary>
public class OnboardingTests
{
    /// <summary>
    /// Hits on the dinosaur (400 health) before the win: a hit to 100 or below opens a revive offer,
    /// which is taken ("take") or closed ("close").
    /// </summary>
    [Theory]
    [InlineData(new float[0], "", 3, 0)]                    // untouched
    [InlineData(new[] { 250f }, "", 2, 0)]                  // 150 left: not above half
    [InlineData(new[] { 190f }, "", 3, 0)]                  // 210 left: above half
    [InlineData(new[] { 310f }, "take", 2, 1)]              // revived to full
    [InlineData(new[] { 310f }, "close", 2, 0)]             // no revive, 90 left
    [InlineData(new[] { 310f, 250f }, "take", 1, 1)]        // revived, then down to 150
    [InlineData(new[] { 310f, 310f }, "take,take", 2, 2)]   // both offers taken
    public void Stars_follow_how_the_level_went_on_the_panel_and_in_the_summary(float[] hits, string offers, int stars, int revives)
    {
        using var game = new TestGame("level", level: 1, monster: 1, smallTown: true);
        game.Step(5);
        var gui = game.Gui;
        var health = gui.players[1]!.GetComponent<playerhealth>()!;
        // Empty entries are dropped so that "" gives no answers at all. A plain split would give
        // one empty answer, and the check that all were used would fail.
        var answers = new Queue<string>(offers.Split(',', StringSplitOptions.RemoveEmptyEntries));
        foreach (var hit in hits)
        {
            health.GiveDamage(hit);
            game.Step(2);
            // An offer can come up on either of two panels, so both are looked at. With neither
            // open the hit led to no offer and the next one follows.
            var offer = gui.ReviveInterstitialPanel is { ActiveSelf: true } first ? first
                : gui.RevivePanel is { ActiveSelf: true } second ? second : null;
            if (offer is null) continue;
            // The accepting button has a different name on each panel, while CloseButton serves
            // both. Dequeue throws when no answer is left, so an offer the row did not expect
            // fails the test.
            game.Click(answers.Dequeue() == "take" ? (offer == gui.RevivePanel ? "VideoButton" : "WatchButton") : "CloseButton", offer);
            game.RunUntil(() => !offer.ActiveSelf, 300, "the offer to close");
        }
        // An answer left over means an expected offer never came.
        Assert.Empty(answers);

        // Awards the points held for level 1 in one go, which brings the win without breaking a
        // building.
        gui.calculatepoints(gui.pointsarray[1]);
        game.RunUntil(() => gui.completepanel is { ActiveSelf: true }, 600, "the win");
        // The rows show the rule: ending at half health or less costs one star, and being revived
        // costs one however often. Two revives at full health still give 2, but one revive with
        // 150 left gives 1.
        Assert.Equal(stars, gui.stars);
        Assert.Equal(revives, gui.RevivesUsed);
        for (int i = 0; i < 3; i++)
            Assert.Equal(i < stars ? Content.Ui.Gold : Content.Ui.StarUnlit, gui.starIcons[i]!.IconColor);
        using var summary = JsonDocument.Parse(game.Host.Summary(1));
        Assert.Equal(stars, summary.RootElement.GetProperty("stars").GetInt32());
        Assert.Equal(revives, summary.RootElement.GetProperty("revives_used").GetInt32());
    }

    /// <summary>A level played by the novice bot on the save in <paramref name="dir"/>, watching its tips.</summary>
    static (List<FirstTips.Tip> Seen, int Specials, bool Won, int TipsDone) PlayLevelOne(string dir, int monster)
    {
        // Statics are cleared but the folder is the caller's, so only what was saved there reaches
        // the next play.
        TestGame.ResetStatics();
        var host = new GameHost(new LaunchOptions
        {
            Headless = true, DataDir = dir, Scene = "level", Level = 1, Monster = monster, Bot = true, BotNovice = true, Seed = 3,
        }, new HeadlessPlatform());
        host.Runtime.Log.Sink = null;
        host.Start();
        var seen = new List<FirstTips.Tip>();
        try
        {
            // A few frames past the win, for the panel to be seen.
            for (int f = 0, after = 0; f < 60 * 150 && after < 5; f++)
            {
                // Counts frames from the win on, and the loop ends after five. Without a win it
                // gives up after 9000 frames, or 150 seconds, and Won is false.
                if (host.Stats.WinTime is not null) after++;
                host.Frame(Runtime.HeadlessFrame);
                var tips = host.Runtime.Scenes.FindObjectOfType<FirstTips>();
                var tip = tips?.Current ?? FirstTips.Tip.None;
                bool strip = tips?.strip is { ActiveSelf: true };
                // Checked on every frame: the strip is open exactly while there is a tip to show.
                Assert.Equal(tip != FirstTips.Tip.None, strip);
                // Adds a tip only when it differs from the last one noted, so one shown for many
                // frames is listed once, while one that returned after another would be listed
                // again.
                if (tip != FirstTips.Tip.None && (seen.Count == 0 || seen[^1] != tip)) seen.Add(tip);
            }
            return (seen, host.Bot!.Specials, host.Stats.WinTime is not null, host.Runtime.Prefs.GetInt(SaveKeys.tips_done));
        }
        finally
        {
            // The next play opens the same folder, so this host must shut down and give up its
            // lock on the save first.
            host.Runtime.Shutdown();
            host.Runtime.Prefs.ReleaseLock();
            TestGame.ResetStatics();
        }
    }

    [Fact]
    public void First_tips_show_in_turn_on_a_fresh_save_each_done_by_doing_it_and_never_again()
    {
        var dir = Directory.CreateTempSubdirectory("megastomp-tips-test-").FullName;
        try
        {
            // Fresh save: walk, break a building, reach the target; the novice keeps to its main attack.
            var first = PlayLevelOne(dir, monster: 1);
            Assert.True(first.Won);
            Assert.Equal([FirstTips.Tip.Move, FirstTips.Tip.Punch, FirstTips.Tip.Target], first.Seen);
            Assert.Equal(0, first.Specials);
            // The saved number tells how far the tips have got: with 3 done, the special's is the
            // one left for the next play.
            Assert.Equal(3, first.TipsDone);

            // Next time: only the special's tip, which the novice takes up (K, the dinosaur's jump).
            var second = PlayLevelOne(dir, monster: 1);
            Assert.Equal([FirstTips.Tip.Special], second.Seen);
            Assert.True(second.Specials > 0);
            Assert.Equal(FirstTips.Count, second.TipsDone);

            // All done: nothing shows again.
            var third = PlayLevelOne(dir, monster: 1);
            Assert.Empty(third.Seen);
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void Tips_are_left_out_of_a_save_that_has_done_them_and_other_levels_start_at_the_special()
    {
        // Held in its own block so this game is disposed before the next is built, as both use the
        // same statics.
        using (var done = new TestGame("level", new Dictionary<string, int> { [SaveKeys.tips_done] = FirstTips.Count }, level: 1, monster: 2, smallTown: true))
        {
            done.Step(10);
            Assert.Equal(FirstTips.Tip.None, done.Find<FirstTips>().Current);
        }
        using var later = new TestGame("level", level: 4, monster: 2, smallTown: true);
        later.Step(10);
        // This save has no tips done, yet level 4 begins at the special and not at walking.
        Assert.Equal(FirstTips.Tip.Special, later.Find<FirstTips>().Current);
    }

    [Theory]
    [InlineData(1, "jumpattack")]
    [InlineData(2, "specialattack")]
    [InlineData(3, "specialattack")]
    [InlineData(4, "specialattack")]
    [InlineData(5, "specialattack")]
    public void K_sets_off_every_monsters_special_the_dinosaurs_jump_included(int monster, string flag)
    {
        using var game = new TestGame("level", level: 1, monster: monster, smallTown: true);
        game.Step(30);
        var animator = game.Gui.players[monster]!.GetComponent<Animator>()!;
        // The flag must be down first, or finding it up later would not show that K raised it.
        Assert.False(animator.GetBool(flag));
        game.Press(KeyCode.K);
        game.Step(2);
        Assert.True(animator.GetBool(flag), $"K did not start monster {monster}'s special");
    }

    /// <summary>
    /// The columns after the key are a monster the notice must mention, the key it must point to,
    /// and the save entry that records it was shown.
    /// </summary>
    [Theory]
    [InlineData(1, KeyCode.L, "dragon", "J", SaveKeys.hint_fire)]
    [InlineData(3, KeyCode.Space, "dinosaur", "K", SaveKeys.hint_jump)]
    public void A_key_this_monster_lacks_says_so_once(int monster, KeyCode key, string names, string instead, string shown)
    {
        using var game = new TestGame("level", level: 1, monster: monster, smallTown: true);
        game.Step(30);
        game.Press(key);
        Assert.Contains(names, game.Runtime.Notice);
        Assert.Contains(instead, game.Runtime.Notice);
        game.StepSeconds(5);
        Assert.Null(game.Runtime.Notice);
        // The notice was gone just before this, so text after the second press could only be a new
        // one.
        game.Press(key);
        Assert.Null(game.Runtime.Notice);
        Assert.Equal(1, game.Runtime.Prefs.GetInt(shown));
    }
}
