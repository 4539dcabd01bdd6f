/*
 * Tests the settings file, and also the quality shares and pressing a button by key. The file
 * tests put content in a temporary directory before a TestGame starts on it, change values through
 * Runtime.Settings and then Step, because saving happens at the end of a frame, before they read
 * the file back. The remaining tests set Runtime.Quality values or call Runtime.UI directly and
 * use no data directory.
 */
using System.Text.Json;
using Megastomp.Engine.Effects;
using Megastomp.Engine.UI;

namespace Megastomp.Engine.Tests;

public class SettingsStoreTests
{
    static string PathIn(string dir) => Path.Combine(dir, SettingsStore.FileName);

    [Fact]
    public void Values_survive_a_restart_keys_it_does_not_know_are_kept_and_overrides_are_never_written()
    {
        var dir = Directory.CreateTempSubdirectory("megastomp-settings-").FullName;
        // Holds a key that the store does not know, with nested content, to show that a save
        // carries it over.
        File.WriteAllText(PathIn(dir), """{"format":1,"from_a_later_version":{"nested":[1,2]},"rubble":"low"}""");
        using var game = new TestGame(dataDirectory: dir);
        {
            var s = game.Runtime.Settings;
            Assert.True(s.TryGet("rubble", out var rubble) && rubble.GetString() == "low");
            s.Set("vsync", true);
            // An override answers TryGet like a saved value but stays out of the file, which the
            // check for frame_cap below confirms.
            s.Override("frame_cap", JsonSerializer.SerializeToElement(30));
            Assert.True(s.TryGet("frame_cap", out var cap) && cap.GetInt32() == 30);
            game.Step(); // saved at the end of the frame
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));
            game.Runtime.Shutdown();
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(PathIn(dir)));
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("format").GetInt32());
        // Whitespace is stripped because the save may lay the JSON out differently; only the
        // content has to match.
        Assert.Equal("""{"nested":[1,2]}""", root.GetProperty("from_a_later_version").GetRawText().Replace(" ", "").Replace("\n", "").Replace("\r", ""));
        Assert.True(root.GetProperty("vsync").GetBoolean());
        Assert.Equal("low", root.GetProperty("rubble").GetString());
        Assert.False(root.TryGetProperty("frame_cap", out _));

        // Setting an overridden key makes it the player's own again: it is saved.
        using var again = new TestGame(dataDirectory: dir);
        // Set has to win over this override: were it still in force, "normal" would not reach the
        // file.
        again.Runtime.Settings.Override("rubble", JsonSerializer.SerializeToElement("high"));
        again.Runtime.Settings.Set("rubble", "normal");
        again.Step();
        Assert.Contains("\"rubble\": \"normal\"", File.ReadAllText(PathIn(dir)));
    }

    /// <summary>
    /// Each row is a label, shown if the CanSave check fails, and the raw text of the file.
    /// Well-formed JSON counts as damaged too when its root is an array, its format is missing or
    /// its format is 7 instead of 1.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "truncated", "{\"format\":1,\"rubble\":\"lo" },
        { "not json", "rubble=low" },
        { "array", "[1,2]" },
        { "no format", "{\"rubble\":\"low\"}" },
        { "other format", "{\"format\":7}" },
        { "binary", "\u0000\u00ff\u0001" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_set_aside_with_one_line_and_the_saved_progress_is_untouched(string kind, string content)
    {
        var dir = Directory.CreateTempSubdirectory("megastomp-settings-").FullName;
        File.WriteAllText(PathIn(dir), content);
        using var game = new TestGame(dataDirectory: dir);
        var line = Assert.Single(game.Log.Lines, l => l.Contains(SettingsStore.FileName));
        Assert.Contains("damaged", line);
        var aside = Assert.Single(Directory.GetFiles(dir, SettingsStore.FileName + ".corrupt-*"));
        // The log line has to give the full path of the file set aside, so that a player can find
        // it.
        Assert.Contains(aside, line);
        Assert.Equal(content, File.ReadAllText(aside));
        // Nothing is salvaged: even the readable rubble value in the "no format" row is dropped.
        Assert.Empty(game.Runtime.Settings.Keys);
        Assert.True(game.Runtime.Prefs.CanSave, kind);
        // The game goes on and saves a good file in its place.
        game.Runtime.Settings.Set("shadows", false);
        game.Step();
        Assert.Contains("\"shadows\": false", File.ReadAllText(PathIn(dir)));
    }

    [Fact]
    public void Particles_and_debris_take_the_share_the_quality_settings_give()
    {
        using var game = new TestGame();
        game.LoadScene(_ => { });
        var fx = new GameObject("Fx").AddComponent<ParticleSystem>();
        fx.MaxParticles = 1000;
        game.Runtime.Quality.Particles = 0.35f;
        // 30 asked for at a share of 0.35 is 10.5, hence 10 or 11.
        for (int i = 0; i < 10; i++) fx.Emit(3); // small bursts thin too: 30 asked, about a third made
        Assert.InRange(fx.ParticleCount, 10, 11);
        game.Runtime.Quality.Particles = 1f;
        fx.Emit(10);
        // No frame has passed, so the earlier particles still count: 10 or 11 plus the full 10.
        Assert.InRange(fx.ParticleCount, 20, 21);

        var debris = new GameObject("Debris").AddComponent<DebrisWorld>();
        game.Step();
        int normal = debris.Spawn(new Vector3(0, 5, 0), Quaternion.Identity, new Vector3(6, 8, 6), Color.White, 1);
        game.Runtime.Quality.Rubble = 0.35f;
        int low = debris.Spawn(new Vector3(40, 5, 0), Quaternion.Identity, new Vector3(6, 8, 6), Color.White, 2);
        // The minimum gives the next check its meaning: with 6 pieces its lower bound is 6 * 0.35
        // - 2 = 0.1, so spawning none at all would fail.
        Assert.True(normal >= 6, $"{normal} pieces");
        Assert.InRange(low, normal * 0.35f - 2, normal * 0.35f + 2);
    }

    [Fact]
    public void A_key_presses_a_button_only_as_a_click_would_and_a_throwing_handler_is_logged()
    {
        using var game = new TestGame();
        game.LoadScene(_ => { });
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var b = new GameObject("B", canvas.Transform).AddComponent<Button>();
        int clicks = 0;
        b.AddClickHandler(() => clicks++);
        b.AddClickHandler(() => throw new InvalidOperationException("boom"));
        game.Step();
        // The press counts as done although the second handler throws; the exception is logged and
        // does not reach the caller.
        Assert.True(game.Runtime.UI.PressByKey(b));
        Assert.Equal(1, clicks);
        Assert.Single(game.Log.Lines, l => l.Contains("boom"));
        b.Interactable = false;
        Assert.False(game.Runtime.UI.PressByKey(b));
        b.Interactable = true;
        b.GameObject.SetActive(false);
        Assert.False(game.Runtime.UI.PressByKey(b));
        // Still 1: neither the press on the disabled button nor the one on the inactive object
        // reached the handlers.
        Assert.Equal(1, clicks);
    }
}
