/*
 * Tests the loading screen that takes a level to the next scene: its start delay, bar and label,
 * and the moment the scene switches. Activating the panel is what starts it, so each test prepares
 * the level first, switches the panel on and then steps frames. Frames are counted at 60 a second,
 * which makes the 0.1 s delay about 6 frames and the 3 s fill about 180. The later tests disturb
 * the screen by stopping time or switching it off, and require that the switch still happens.
 */
using Megastomp.Engine;
using Megastomp.Engine.UI;

namespace Megastomp.Game.Tests;

public class LoadingTests
{
    /// <summary>A level whose home loading panel (to "mainmenu") is ready to be activated.</summary>
    static (TestGame game, Loading loading) LevelWithLoadingPanel()
    {
        // The caller takes ownership of the game and must dispose it, hence the "using var _ =
        // game" in each test. The panel is returned still inactive.
        var game = new TestGame("level", smallTown: true);
        var loading = game.Gui.loading_panel!.GetComponent<Loading>()!;
        return (game, loading);
    }

    [Fact]
    public void Label_counts_up_to_100_and_the_scene_switches_on_the_frame_after_the_bar_is_full()
    {
        var (game, loading) = LevelWithLoadingPanel();
        using var _ = game;
        loading.GameObject.SetActive(true);
        Assert.Equal(0f, loading.fill_bar!.FillAmount);
        Assert.True(SceneManager.GetActiveScene().Render.ViewCovered); // its opaque backdrop hides the level

        var labels = new List<string>();
        int fullAt = -1, switchedAt = -1;
        // The 400-frame cap keeps a stalled screen from looping for ever. In that case switchedAt
        // stays -1 and the comparison with fullAt + 1 fails.
        for (int f = 1; f <= 400 && switchedAt < 0; f++)
        {
            game.Step();
            // Leaves before reading the label, because the panel belongs to the scene that has
            // just gone.
            if (game.SceneName != "level") { switchedAt = f; break; }
            labels.Add(loading.prctage_txt!.Text);
            if (fullAt < 0 && loading.fill_bar.FillAmount == 1f) fullAt = f;
        }

        // Nothing moves until the scheduled start 0.1 s after activation.
        Assert.All(labels.Take(5), l => Assert.Equal("LOADING 0 %", l));
        // Cuts off the leading word and the last two characters, so "LOADING 42 %" gives 42.
        var numbers = labels.Select(l => int.Parse(l["LOADING ".Length..^2])).ToList();
        Assert.All(labels, l => Assert.Matches(@"^LOADING \d+ %$", l));
        // Comparing with a sorted copy proves that the number never goes down, while repeats are
        // allowed.
        Assert.Equal(numbers.OrderBy(n => n), numbers);
        Assert.Equal(100, numbers.Max());
        Assert.Equal("LOADING 100 %", labels[^1]);
        Assert.Equal(fullAt + 1, switchedAt);
        // About 3 s of filling after the 0.1 s delay.
        Assert.InRange(fullAt, 184, 188);
        Assert.Equal("mainmenu", game.SceneName);
        Assert.False(SceneManager.GetActiveScene().Render.ViewCovered);
    }

    [Fact]
    public void A_loading_screen_opened_while_paused_restores_time_and_still_fills()
    {
        var (game, loading) = LevelWithLoadingPanel();
        using var _ = game;
        Time.TimeScale = 0f;
        loading.GameObject.SetActive(true);
        // Checked before any frame is stepped, so activation itself must restore the scale. The
        // start delay could not run out on a stopped clock.
        Assert.Equal(1f, Time.TimeScale);
        game.RunUntil(() => game.SceneName == "mainmenu", 260);
    }

    [Fact]
    public void Gameplay_loading_leaves_the_bar_alone_and_switches_as_soon_as_loaded()
    {
        var (game, loading) = LevelWithLoadingPanel();
        using var _ = game;
        loading.is_gamePlay = true;
        // A marker text, which shows at the end that the label was never written.
        loading.prctage_txt!.Text = "WAIT";
        loading.GameObject.SetActive(true);
        // Also stops if the bar moves, in which case the scene check below fails.
        int frames = game.RunUntil(() => game.SceneName == "mainmenu" || loading.fill_bar!.FillAmount > 0, 60);
        Assert.Equal("mainmenu", game.SceneName);
        Assert.InRange(frames, 6, 8); // 0.1 s, then the load finishes at the end of that frame
        Assert.Equal("WAIT", loading.prctage_txt.Text);
    }

    [Fact]
    public void The_bar_fills_on_scaled_time()
    {
        var (game, loading) = LevelWithLoadingPanel();
        using var _ = game;
        loading.GameObject.SetActive(true);
        game.Step(7); // the 0.1 s start
        // Read after the start delay, so the difference measures filling alone: 60 frames at half
        // speed are 0.5 s of a 3 s fill, about 0.167.
        float before = loading.fill_bar!.FillAmount;
        Time.TimeScale = 0.5f;
        game.Step(60);
        Assert.InRange(loading.fill_bar.FillAmount - before, 0.15f, 0.18f); // half of a third
    }

    [Theory]
    [InlineData("fail")]
    [InlineData("win")]
    [InlineData("pause")]
    [InlineData("offer")]
    public void A_level_that_stops_time_under_its_own_loading_screen_cannot_freeze_it(string how)
    {
        var (game, loading) = LevelWithLoadingPanel();
        using var _ = game;
        loading.GameObject.SetActive(true);
        game.Step(30);
        float before = loading.fill_bar!.FillAmount;
        // What the leaving level can still do meanwhile.
        switch (how)
        {
            case "fail": game.Gui.failedgame(); break;
            case "win": game.Gui.wingame(); break;
            case "pause": game.Gui.pause_btn_pressed(); break;
            case "offer":
                var health = game.Gui.players[game.Gui.currentplayer]!.GetComponent<playerhealth>()!;
                // Deals 50 less than totalhealth, so the blow falls short of the full amount.
                // Outright failure has its own case above.
                health.GiveDamage(health.totalhealth - 50);
                break;
        }
        game.Step(60);
        Assert.Equal(1f, Time.TimeScale);
        // One second at full speed fills about a third of the bar, so 0.25 leaves some margin and
        // still catches a stall.
        Assert.True(loading.fill_bar.FillAmount > before + 0.25f, $"bar stalled at {loading.fill_bar.FillAmount}");
        game.RunUntil(() => game.SceneName == "mainmenu", 200, "menu");
    }

    [Theory]
    [InlineData(2)]   // before the bar has started
    [InlineData(60)]  // half way
    public void A_loading_panel_switched_off_mid_way_still_finishes_the_switch(int frames)
    {
        var (game, loading) = LevelWithLoadingPanel();
        using var _ = game;
        loading.GameObject.SetActive(true);
        game.Step(frames);
        // After 60 frames the bar is only about 0.3 full, with some two seconds to go. The limit
        // of 10 frames therefore demands that switching the panel off completes the change
        // promptly, not that the bar runs on.
        loading.GameObject.SetActive(false);
        game.RunUntil(() => game.SceneName == "mainmenu", 10, "menu");
    }
}
