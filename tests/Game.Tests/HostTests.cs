/*
 * Runs GameHost from command line arguments and reads its JSON summary, then checks frame limits,
 * seeds, error counts and data directories more directly. RunHeadless parses the arguments,
 * captures the console and returns the exit code with the summary; its callers supply a temporary
 * data directory and delete it afterwards. The console, the current Runtime, environment variables
 * and the game's static state are shared by the whole process, so the code here puts them back
 * after use.
 */
using System.Text.Json;
using Megastomp.Engine;

namespace Megastomp.Game.Tests;

/// <summary>
/// Tests in one xunit collection do not run beside each other, which matters here because the
/// console and the environment are swapped for the whole process.
/// </summary>
[Collection(WholeProcessCollection.Name)]
public class HostTests
{
    static (int code, JsonElement summary, string stdout) RunHeadless(params string[] args)
    {
        var parse = LaunchOptions.Parse(args);
        Assert.True(parse.Ok, parse.Error);
        var oldOut = Console.Out;
        var oldErr = Console.Error;
        var sw = new StringWriter();
        try
        {
            Console.SetOut(sw);
            Console.SetError(TextWriter.Null);
            int code = GameHost.RunHeadless(parse.Options!);
            var text = sw.ToString();
            var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            // Standard output must hold the summary and nothing else, so that a caller can parse
            // it as a single line of JSON.
            Assert.Single(lines);
            // Clone makes the element independent of its JsonDocument, which is not kept.
            return (code, JsonDocument.Parse(lines[0]).RootElement.Clone(), text);
        }
        finally
        {
            Console.SetOut(oldOut);
            Console.SetError(oldErr);
            // A run leaves static state behind. Clearing it in the finally block gives the next
            // test a fresh start even when this run failed.
            TestGame.ResetStatics();
        }
    }

    /// <summary>
    /// A new directory for each call keeps the saves of different tests apart; the caller has to
    /// delete it.
    /// </summary>
    static string TempDir() => Directory.CreateTempSubdirectory("megastomp-host-test-").FullName;

    [Fact]
    public void A_headless_run_after_the_notice_reaches_the_menu_and_says_so()
    {
        var dir = TempDir();
        try
        {
            // With this value saved, the run gets past the startup scene and reaches the menu
            // within its 400 frames.
            TestGame.WritePrefs(dir, new Dictionary<string, int> { ["pronce"] = 1 });
            var (code, s, _) = RunHeadless("--headless", "--frames", "400", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.Equal(400, s.GetProperty("frames").GetInt32());
            Assert.Equal("mainmenu", s.GetProperty("scene").GetString());
            Assert.Equal(0, s.GetProperty("errors").GetInt32());
            // 400 frames at 60 a second make 6.667 simulated seconds, however long the run really
            // took.
            Assert.InRange(s.GetProperty("simulated_seconds").GetDouble(), 6.66, 6.67);
            Assert.True(s.GetProperty("wall_seconds").GetDouble() >= 0);
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_damaged_save_is_set_aside_and_the_run_still_succeeds()
    {
        var dir = TempDir();
        try
        {
            // The text breaks off after a key, so it cannot be parsed as JSON.
            File.WriteAllText(Path.Combine(dir, "prefs.json"), "{\"format\":1,\"ints\":{\"pronce\":");
            var (code, s, _) = RunHeadless("--headless", "--seconds", "1", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.Equal(60, s.GetProperty("frames").GetInt32());
            Assert.Equal("startup", s.GetProperty("scene").GetString());
            Assert.Single(Directory.GetFiles(dir, "prefs.json.corrupt-*"));
            // The damaged save is counted under startup_errors and leaves the exit code at 0.
            Assert.Equal(1, s.GetProperty("startup_errors").GetInt32());
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void A_level_run_reports_level_monster_and_points()
    {
        var dir = TempDir();
        try
        {
            var (code, s, _) = RunHeadless("--headless", "--frames", "30", "--scene", "level", "--level", "12", "--monster", "4", "--data-dir", dir);
            Assert.Equal(0, code);
            Assert.Equal(("level", 12, 4, 0), (s.GetProperty("scene").GetString(), s.GetProperty("level").GetInt32(),
                s.GetProperty("monster").GetInt32(), s.GetProperty("total_points").GetInt32()));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// A second counts as 60 frames, and with neither option the limit is 600. 0.01 s is only 0.6
    /// of a frame but still gives 1. With both options the smaller wins: 500 frames against 1 s
    /// gives 60, and 30 against 1 s gives 30.
    /// </summary>
    [Theory]
    [InlineData(null, null, 600)]
    [InlineData(90, null, 90)]
    [InlineData(null, 2.0, 120)]
    [InlineData(null, 0.01, 1)]
    [InlineData(500, 1.0, 60)]
    [InlineData(30, 1.0, 30)]
    public void The_run_ends_at_frames_or_seconds_whichever_comes_first(int? frames, double? seconds, int limit)
    {
        using var game = new TestGame(start: false);
        var host = new GameHost(new LaunchOptions { Frames = frames, Seconds = seconds, DataDir = game.DataDirectory });
        host.Runtime.Log.Sink = null;
        Assert.Equal(limit, host.FrameLimit);
        // Makes the test's own runtime the current one again before it is disposed.
        game.Runtime.MakeCurrent();
    }

    [Fact]
    public void Without_a_seed_each_launch_rolls_its_own_and_the_summary_names_it_while_a_given_seed_repeats()
    {
        using var game = new TestGame(start: false);
        // Rolling moves the host's generator on, so two hosts can be compared only when both have
        // drawn equally often.
        int[] Rolls(GameHost h) => Enumerable.Range(0, 8).Select(_ => h.Runtime.Random.Next()).ToArray();
        GameHost Host(int? seed)
        {
            var h = new GameHost(new LaunchOptions { DataDir = game.DataDirectory, Seed = seed });
            h.Runtime.Log.Sink = null;
            // The hosts share one data directory, so each gives up its lock on the preferences
            // before the next is built.
            h.Runtime.Prefs.ReleaseLock();
            return h;
        }
        var (a, b) = (Host(null), Host(null));
        Assert.NotEqual(a.Seed, b.Seed);
        Assert.NotEqual(Rolls(a), Rolls(b));
        Assert.Equal(a.Seed, JsonDocument.Parse(a.Summary(0)).RootElement.GetProperty("seed").GetInt32());
        var (c, d) = (Host(1234), Host(1234));
        Assert.Equal(1234, c.Seed);
        Assert.Equal(Rolls(c), Rolls(d));
        game.Runtime.MakeCurrent();
    }

    [Fact]
    public void Component_exceptions_are_counted_as_errors()
    {
        using var game = new TestGame("level");
        new GameObject("Broken").AddComponent<Throws>();
        game.Step(3);
        // Three frames give three errors, so a component that has thrown is still updated in the
        // next frame.
        Assert.Equal(3, game.Host.Errors);
        using var doc = JsonDocument.Parse(game.Host.Summary(0.5));
        Assert.Equal(3, doc.RootElement.GetProperty("errors").GetInt32());
    }

    sealed class Throws : Component
    {
        protected override void Update() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Default_data_directory_follows_xdg_data_home()
    {
        // The XDG rules are not tested on Windows and macOS, where the test passes without
        // checking anything.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return;
        var old = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "/srv/data");
            Assert.Equal("/srv/data/megastomp", DataPaths.DefaultDataDirectory());
            // A relative XDG_DATA_HOME is ignored in favour of the default under the home
            // directory. A relative DataDir option, by contrast, is accepted and resolved against
            // the working directory.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(Path.Combine(home, ".local", "share", "megastomp"), DataPaths.DefaultDataDirectory());
            Assert.Equal(Path.GetFullPath("some/dir"), DataPaths.Resolve(new LaunchOptions { DataDir = "some/dir" }));
        }
        finally { Environment.SetEnvironmentVariable("XDG_DATA_HOME", old); }
    }
}
