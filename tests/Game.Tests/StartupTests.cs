/*
 * Runs the startup scene from the privacy notice to the main menu, under different saved prefs,
 * network states and time scales. A game without prefs must wait for the notice to be accepted,
 * while one given PassedNotice goes straight to the loading panel. Waits are counted in frames of
 * 60 to the second, with RunUntil stepping the game until the scene changes.
 */
using Megastomp.Engine;

namespace Megastomp.Game.Tests;

public class StartupTests
{
    /// <summary>
    /// These prefs are written to the data directory before the host is created, so the game starts
    /// as if the notice had been accepted earlier.
    /// </summary>
    static readonly Dictionary<string, int> PassedNotice = new() { ["pronce"] = 1 };

    [Fact]
    public void First_run_shows_the_privacy_notice_and_waits_for_accept()
    {
        using var game = new TestGame();
        var privacy = game.Object("PrivacyPanel");
        var loading = game.Object("LoadingPanel");
        Assert.True(privacy.ActiveInHierarchy);
        Assert.False(loading.ActiveInHierarchy);
        Assert.Equal(60, Application.TargetFrameRate);

        // Five seconds outlasts even the three-second offline wait, so still being in startup
        // shows that loading has not begun behind the notice.
        game.StepSeconds(5);
        Assert.Equal("startup", game.SceneName);
        Assert.Equal(0, game.Runtime.Prefs.GetInt("pronce"));

        game.Click("AcceptButton");
        Assert.False(privacy.ActiveInHierarchy);
        Assert.True(loading.ActiveInHierarchy);
        Assert.Equal(1, game.Runtime.Prefs.GetInt("pronce"));
        // Reading the file while the game still runs shows that the acceptance is saved at once,
        // not only on exit.
        Assert.Contains("\"pronce\": 1", File.ReadAllText(Path.Combine(game.DataDirectory, "prefs.json")));
        game.RunUntil(() => game.SceneName == "mainmenu", 120);
    }

    [Fact]
    public void The_notice_is_accepted_from_the_keyboard_too()
    {
        // Enter presses ACCEPT, the button the focus starts on.
        using var game = new TestGame();
        game.Step();
        game.Press(KeyCode.Return);
        Assert.Equal(1, game.Runtime.Prefs.GetInt("pronce"));
        Assert.True(game.Object("LoadingPanel").ActiveInHierarchy);
    }

    [Theory]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, 1.5f)]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, 1.5f)]
    [InlineData(NetworkReachability.NotReachable, 3f)]
    public void Later_runs_skip_the_notice_and_load_the_menu_after_the_wait(NetworkReachability net, float seconds)
    {
        using var game = new TestGame(prefs: PassedNotice, reachability: net);
        Assert.False(game.Object("PrivacyPanel").ActiveInHierarchy);
        Assert.True(game.Object("LoadingPanel").ActiveInHierarchy);

        // Fetched before the run because Object throws once the scene holding the panel is gone.
        var privacy = game.Object("PrivacyPanel");
        bool noticeSeen = false;
        // The condition is evaluated before every step, so a notice that appeared for a single
        // frame would still be noticed. The expected counts are 1.5 × 60 = 90 and 3 × 60 = 180
        // frames.
        int frames = game.RunUntil(() => { noticeSeen |= privacy.ActiveInHierarchy; return game.SceneName == "mainmenu"; }, 400);
        // The wait is on real time and the swap happens at the end of the frame that ends it.
        Assert.InRange(frames, (int)(seconds * 60) - 1, (int)(seconds * 60) + 1);
        Assert.False(noticeSeen);
    }

    [Fact]
    public void The_wait_runs_on_real_time()
    {
        using var game = new TestGame(prefs: PassedNotice);
        // With scaled time stopped, a wait that used it would never end and RunUntil would fail
        // after 400 frames.
        Time.TimeScale = 0f;
        int frames = game.RunUntil(() => game.SceneName == "mainmenu", 400);
        Assert.InRange(frames, 89, 91);
    }

    [Fact]
    public void First_open_is_reported_once_and_an_analytics_failure_only_prints_its_message()
    {
        using (var game = new TestGame(prefs: PassedNotice))
        {
            game.Step(3);
            var e = Assert.Single(game.Events("First_Open"));
            Assert.Equal("", e.GetProperty("params").GetProperty("").GetString());
        }
        // The host is started by hand so that the failure is switched on before any startup code
        // can report an event.
        using (var game = new TestGame(prefs: PassedNotice, start: false))
        {
            game.Runtime.Analytics.SimulateFailure = true;
            game.Host.Start();
            game.Step(3);
            Assert.Contains("analytics service unavailable", game.Runtime.Log.Lines);
            Assert.Equal(0, game.Errors);
            game.RunUntil(() => game.SceneName == "mainmenu", 120);
        }
    }
}
