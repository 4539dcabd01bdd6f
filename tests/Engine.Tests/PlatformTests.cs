/*
 * Checks that the static calls game code makes (Application, Analytics, CustomAnalytics) and
 * AudioSource take effect in the runtime and platform behind them. Each test builds a TestGame
 * first, because the static calls act on the running game, and disposes it at the end. Results are
 * read back from the HeadlessPlatform, the runtime, its log or the analytics file. Work that is
 * done per frame shows only after game.Step.
 */
using System.Text.Json;

namespace Megastomp.Engine.Tests;

public class PlatformTests
{
    [Theory]
    [InlineData("https://example.org/megastomp", true)]
    [InlineData("http://example.org/page?x=1", true)]
    [InlineData("  HTTPS://Example.org/  ", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("/usr/bin/xcalc", false)]
    [InlineData("relative/page.html", false)]
    [InlineData("market://details?id=game", false)]
    [InlineData("http://", false)]
    [InlineData("", false)]
    [InlineData("ftp://example.org/file", false)]
    public void OpenURL_opens_http_and_https_only(string url, bool opens)
    {
        var platform = new HeadlessPlatform();
        using var game = new TestGame(platform: platform);
        Assert.Equal(opens, Application.OpenURL(url));
        Assert.Equal(opens ? 1 : 0, platform.OpenedLinks.Count);
        Assert.Equal(opens ? 1 : 0, game.Runtime.OpenedLinks.Count);
        if (!opens) Assert.True(game.Log.Contains("link refused"));
        else Assert.StartsWith("http", platform.OpenedLinks[0]);
    }

    [Fact]
    public void Share_copies_the_title_and_link_and_shows_a_notice_for_a_while()
    {
        var platform = new HeadlessPlatform();
        using var game = new TestGame(platform: platform);
        Application.Share("Megastomp", "https://example.org/m");
        Assert.Equal("Megastomp https://example.org/m", platform.Clipboard);
        Assert.NotNull(game.Runtime.Notice);
        // 180 frames must be enough for the notice to expire.
        game.Step(60 * 3);
        Assert.Null(game.Runtime.Notice);
    }

    [Fact]
    public void Analytics_events_are_written_as_JSON_lines()
    {
        using var game = new TestGame(withDataDirectory: true);
        // The key's trailing space is deliberate input: the check below looks up "Level_No. "
        // exactly, so keys must be written untrimmed.
        Analytics.LogEvent("Level_Complete", "Level_No. ", 4);
        Analytics.LogLevelUp(4);
        Analytics.LogEvent("First_Open", "", "");
        CustomAnalytics.CustomEvent("LevelStart", new Dictionary<string, object?> { ["GamePlay"] = 3, ["quote\"d"] = "a\nb" });
        // The file is read only after a frame has run, since that is when logged events reach it.
        game.Step();
        var lines = File.ReadAllLines(Path.Combine(game.DataDirectory!, AnalyticsLog.FileName));
        Assert.Equal(4, lines.Length);
        var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal("Level_Complete", docs[0].GetProperty("event").GetString());
        Assert.Equal(4, docs[0].GetProperty("params").GetProperty("Level_No. ").GetInt32());
        Assert.Equal("level_up", docs[1].GetProperty("event").GetString());
        Assert.Equal(4, docs[1].GetProperty("params").GetProperty("level").GetInt32());
        Assert.Equal("", docs[2].GetProperty("params").GetProperty("").GetString());
        Assert.Equal("custom", docs[3].GetProperty("client").GetString());
        // The quote and the line break must be escaped. A raw line break would split this event
        // over two lines and break both the count of 4 and the parsing of each line by itself.
        Assert.Equal("a\nb", docs[3].GetProperty("params").GetProperty("quote\"d").GetString());

        // appended on later frames, never rewritten
        Analytics.LogEvent("Level_Failed", "Level_No ", 5);
        game.Step();
        Assert.Equal(5, File.ReadAllLines(Path.Combine(game.DataDirectory!, AnalyticsLog.FileName)).Length);
    }

    [Fact]
    public void A_failing_analytics_service_throws_to_its_caller_so_the_caller_can_catch_it()
    {
        using var game = new TestGame();
        // The exception must pass through the static call, and the failed event must not be kept
        // in Events.
        game.Runtime.Analytics.SimulateFailure = true;
        Assert.Throws<InvalidOperationException>(() => Analytics.LogLevelUp(1));
        Assert.Empty(game.Runtime.Analytics.Events);
    }

    [Fact]
    public void Quit_and_frame_rate_and_reachability_reach_the_runtime()
    {
        var platform = new HeadlessPlatform { Reachability = NetworkReachability.NotReachable };
        using var game = new TestGame(platform: platform);
        Application.TargetFrameRate = 60;
        Assert.Equal(60, game.Runtime.TargetFrameRate);
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        Assert.False(Application.IsQuitting);
        // Quit leaves a request on the runtime, which is what the test reads; the process running
        // the tests goes on.
        Application.Quit();
        Assert.True(game.Runtime.QuitRequested);
    }

    [Fact]
    public void Audio_volume_is_clamped_and_one_shots_need_an_active_source()
    {
        using var game = new TestGame();
        var audio = (RecordingAudio)game.Runtime.Audio;
        var clip = new AudioClip("roar", new float[441], 44100);
        var go = new GameObject("monster");
        var src = go.AddComponent<AudioSource>();
        src.Volume = 1.7f;
        Assert.Equal(1f, src.Volume);
        // NaN fails every comparison, so an ordinary min/max clamp would let it through; the
        // setter has to turn it into 0.
        src.Volume = float.NaN;
        Assert.Equal(0f, src.Volume);
        src.Volume = 0.5f;
        src.PlayOneShot(clip, 0.5f);
        // The one-shot's scale multiplies the source's volume: 0.5 × 0.5 = 0.25, which a float
        // holds exactly, so plain equality works.
        Assert.Equal(0.25f, audio.Plays[^1].Volume);
        src.Clip = clip;
        src.Loop = true;
        src.Play();
        Assert.True(src.IsPlaying);
        go.SetActive(false);
        Assert.False(src.IsPlaying);
        src.PlayOneShot(clip);
        // The two plays are the first one-shot and the looping Play. The one-shot on the inactive
        // object adds none.
        Assert.Equal(2, audio.Plays.Count);
    }
}
