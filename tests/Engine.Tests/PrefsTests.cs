namespace Megastomp.Engine.Tests;

public class PrefsTests
{
    [Fact]
    public void Values_survive_a_new_runtime_on_the_same_directory_and_missing_keys_read_defaults()
    {
        string dir;
        using (var game = new TestGame(withDataDirectory: true))
        {
            dir = game.DataDirectory!;
            PlayerPrefs.SetInt("coins", 1250);
            PlayerPrefs.SetInt("Coins", -3); // keys are case-sensitive
            PlayerPrefs.SetFloat("Sound", 0.1f);
            PlayerPrefs.SetFloat("savesoundslider", -0.2f);
            game.Step(); // flushed at the end of the frame
            Assert.False(game.Runtime.Prefs.IsDirty);
            Assert.Empty(Directory.GetFiles(dir, "*.tmp"));

            using var again = new TestGame(dataDirectory: dir);
            Assert.Equal(1250, PlayerPrefs.GetInt("coins"));
            Assert.Equal(-3, PlayerPrefs.GetInt("Coins"));
            Assert.Equal(0.1f, PlayerPrefs.GetFloat("Sound"));
            Assert.Equal(-0.2f, PlayerPrefs.GetFloat("savesoundslider"));
            Assert.Equal(0, PlayerPrefs.GetInt("unlock_level"));
            Assert.Equal(1, PlayerPrefs.GetInt("unlock_level", 1));
            Assert.Equal(0f, PlayerPrefs.GetFloat("Music"));
            Assert.Equal(1f, PlayerPrefs.GetFloat("Music", 1f));
            Assert.False(PlayerPrefs.HasKey("Music"));
            Assert.True(PlayerPrefs.HasKey("coins"));
            Assert.Equal(0, again.Log.Errors);
        }
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void The_file_has_the_agreed_format_and_is_only_rewritten_when_something_changed()
    {
        using var game = new TestGame(withDataDirectory: true);
        var path = Path.Combine(game.DataDirectory!, PrefsStore.FileName);
        PlayerPrefs.SetInt("unlock_level", 3);
        PlayerPrefs.SetFloat("Music", 0.4f);
        game.Step();
        using (var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(path)))
        {
            Assert.Equal(1, doc.RootElement.GetProperty("format").GetInt32());
            Assert.Equal(3, doc.RootElement.GetProperty("ints").GetProperty("unlock_level").GetInt32());
            Assert.Equal(0.4f, doc.RootElement.GetProperty("floats").GetProperty("Music").GetSingle());
        }
        var written = File.GetLastWriteTimeUtc(path);
        File.SetLastWriteTimeUtc(path, written.AddHours(-1));
        PlayerPrefs.SetInt("unlock_level", 3); // same value: nothing to save
        game.Step(5);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(path));
    }

    public static TheoryData<string, string> Damaged => new()
    {
        { "truncated", "{\"format\":1,\"ints\":{\"coins\":12" },
        { "not json", "coins=5" },
        { "empty", "" },
        { "binary", "\u0000\u0001\u00ff\u0002" },
        { "array", "[1,2,3]" },
        { "wrong int type", "{\"format\":1,\"ints\":{\"coins\":\"many\"},\"floats\":{}}" },
        { "fraction as int", "{\"format\":1,\"ints\":{\"coins\":1.5}}" },
        { "int too big", "{\"format\":1,\"ints\":{\"coins\":4294967296}}" },
        { "floats not object", "{\"format\":1,\"ints\":{},\"floats\":[0.5]}" },
        { "unknown format", "{\"format\":2,\"ints\":{\"coins\":1}}" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_file_is_set_aside_with_one_clear_line_and_the_game_starts_from_defaults(string kind, string content)
    {
        var dir = Directory.CreateTempSubdirectory("megastomp-prefs-").FullName;
        var path = Path.Combine(dir, PrefsStore.FileName);
        File.WriteAllText(path, content);
        using var game = new TestGame(dataDirectory: dir);

        Assert.Equal(0, PlayerPrefs.GetInt("coins"));
        var aside = Directory.GetFiles(dir, "prefs.json.corrupt-*");
        Assert.Single(aside);
        Assert.Equal(content, File.ReadAllText(aside[0]));
        Assert.Matches(@"prefs\.json\.corrupt-\d{8}T\d{6}Z$", aside[0]);
        var lines = game.Log.Lines.Where(l => l.Contains("prefs.json")).ToList();
        Assert.Single(lines);
        Assert.Contains("damaged", lines[0]);
        Assert.Contains(aside[0], lines[0]);

        // and saving works again from the defaults
        PlayerPrefs.SetInt("coins", 50);
        game.Step();
        using var again = new TestGame(dataDirectory: dir);
        Assert.Equal(50, PlayerPrefs.GetInt("coins"));
        Assert.Equal(0, again.Log.Errors);
        _ = kind;
    }

    [Fact]
    public void An_unwritable_data_directory_lets_the_game_run_and_says_once_that_progress_is_not_saved()
    {
        // running as root, permissions do not stop writes: a directory under a regular file cannot be made
        var file = Path.GetTempFileName();
        try
        {
            using var game = new TestGame(dataDirectory: Path.Combine(file, "sub"));
            Assert.False(game.Runtime.Prefs.CanSave);
            PlayerPrefs.SetInt("coins", 7);
            game.Step(3);
            PlayerPrefs.SetInt("coins", 8);
            PlayerPrefs.Save();
            Analytics.LogEvent("Start_btn_click", "Home", "Start_Button");
            game.Step(3);
            Assert.Equal(8, PlayerPrefs.GetInt("coins")); // reads still come from memory
            var lines = game.Log.Lines.Where(l => l.Contains("not be saved")).ToList();
            Assert.Single(lines);
            Assert.Equal(1, game.Log.Lines.Count(l => l.Contains("cannot")));
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void A_value_that_is_not_a_finite_number_is_refused_and_saving_goes_on()
    {
        using var game = new TestGame(withDataDirectory: true);
        PlayerPrefs.SetFloat("Music", 0.6f);
        PlayerPrefs.SetFloat("Music", float.NaN);
        PlayerPrefs.SetFloat("Sound", float.PositiveInfinity);
        PlayerPrefs.SetInt("coins", 90);
        game.Step();
        Assert.Equal(0.6f, PlayerPrefs.GetFloat("Music"));
        Assert.False(PlayerPrefs.HasKey("Sound"));
        Assert.True(game.Runtime.Prefs.CanSave);
        using var again = new TestGame(dataDirectory: game.DataDirectory);
        Assert.Equal(90, PlayerPrefs.GetInt("coins"));
        Assert.Equal(0.6f, PlayerPrefs.GetFloat("Music"));
    }

    [Fact]
    public void A_failed_write_leaves_the_old_file_whole_and_no_temporary_file()
    {
        using var game = new TestGame(withDataDirectory: true);
        var path = Path.Combine(game.DataDirectory!, PrefsStore.FileName);
        PlayerPrefs.SetInt("coins", 1);
        game.Step();
        var before = File.ReadAllText(path);
        // a directory where the temporary file would go makes the write fail
        Directory.CreateDirectory(path + ".tmp");
        PlayerPrefs.SetInt("coins", 2);
        game.Step();
        Assert.Equal(before, File.ReadAllText(path));
        Assert.Single(game.Log.Lines, l => l.Contains("cannot save progress"));
        game.Step(3);
        Assert.Single(game.Log.Lines, l => l.Contains("cannot save progress"));
    }
}
