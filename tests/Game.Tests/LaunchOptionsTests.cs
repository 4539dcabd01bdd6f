/*
 * Checks how LaunchOptions.Parse turns a command line into options or a one-line error, and how
 * DataPaths.Problem judges a data folder. The parse tests pass an argument array, written out or
 * split from a string at single spaces, and read Options, Error and ExitCode from the result. The
 * folder tests work on the real file system and expect null for a usable folder and a message for
 * a bad one. Rows that need a real file or very long text come from static methods, since
 * attributes only hold constants.
 */
namespace Megastomp.Game.Tests;

public class LaunchOptionsTests
{
    [Fact]
    public void Reads_every_option()
    {
        // Values stay away from the defaults tested below, such as frame 9 instead of 60 and
        // 800x600 instead of 1280x720, so an option that is accepted but not stored shows up. The
        // seed of -4 also proves that a single leading dash can begin a value.
        var r = LaunchOptions.Parse([
            "--headless", "--frames", "120", "--seconds", "2.5", "--data-dir", "/tmp/x", "--seed", "-4", "--scene", "level",
            "--level", "30", "--monster", "5", "--bot", "--screenshot", "shot.png", "--screenshot-frame", "9", "--window", "800x600",
            "--fullscreen", "--mute", "--show-fps",
        ]);
        Assert.True(r.Ok, r.Error);
        var o = r.Options!;
        Assert.True(o.Headless && o.Bot && o.Fullscreen && o.Mute && o.ShowFps);
        Assert.Equal((120, 2.5, "/tmp/x", -4), (o.Frames, o.Seconds, o.DataDir, o.Seed));
        // The index follows from the scene name: "level" gives 2 here, where "startup" gives 0 in
        // the defaults test.
        Assert.Equal(("level", 2, 30, 5), (o.Scene, o.SceneIndex, o.Level, o.Monster));
        Assert.Equal(("shot.png", 9, 800, 600), (o.Screenshot, o.ScreenshotFrame, o.WindowWidth, o.WindowHeight));
    }

    /// <summary>
    /// The word after --bot is optional. In "--bot --headless" the next argument is an option of
    /// its own, so it is not taken as the kind of player.
    /// </summary>
    [Theory]
    [InlineData("--bot", false)]
    [InlineData("--bot normal", false)]
    [InlineData("--bot novice", true)]
    [InlineData("--bot=novice --headless", true)]
    [InlineData("--bot --headless", false)]
    public void The_bot_plays_as_a_normal_player_or_a_novice(string args, bool novice)
    {
        var o = LaunchOptions.Parse(args.Split(' ')).Options!;
        Assert.True(o.Bot);
        Assert.Equal(novice, o.BotNovice);
    }

    [Fact]
    public void Defaults_start_at_startup_with_a_window_of_1280x720()
    {
        var o = LaunchOptions.Parse([]).Options!;
        Assert.Equal(("startup", 0, 1280, 720, 60), (o.Scene, o.SceneIndex, o.WindowWidth, o.WindowHeight, o.ScreenshotFrame));
        Assert.Null(o.Frames);
        // The form with an equals sign must read the same as a name and value given as two
        // arguments.
        Assert.Equal("mainmenu", LaunchOptions.Parse(["--scene=mainmenu"]).Options!.Scene);
    }

    /// <summary>
    /// The second column is text the error must contain. The rows mark the edges of the ranges:
    /// level 30 and monster 5 are accepted in the first test, while 31 and 6 are refused here, as
    /// is 0 for both. The large seed has ten digits, more than a 32-bit int can hold.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate", "--frobnicate")]
    [InlineData("level", "level")]
    [InlineData("--frames", "--frames needs a value")]
    [InlineData("--frames --headless", "--frames needs a value")]
    [InlineData("--frames 0", "--frames")]
    [InlineData("--frames ten", "--frames")]
    [InlineData("--frames 1.5", "--frames")]
    [InlineData("--seconds -1", "--seconds")]
    [InlineData("--seconds NaN", "--seconds")]
    [InlineData("--level 0", "--level")]
    [InlineData("--level 31", "--level")]
    [InlineData("--level x", "--level")]
    [InlineData("--monster 6", "--monster")]
    [InlineData("--monster 0", "--monster")]
    [InlineData("--scene menu", "--scene")]
    [InlineData("--window 1280", "--window")]
    [InlineData("--window 1280x", "--window")]
    [InlineData("--window axb", "--window")]
    [InlineData("--window 0x720", "--window")]
    [InlineData("--screenshot-frame 0", "--screenshot-frame")]
    [InlineData("--seed", "--seed needs a value")]
    [InlineData("--seed 9999999999", "--seed")]
    [InlineData("--data-dir", "--data-dir needs a value")]
    [InlineData("--headless=yes", "--headless")]
    [InlineData("--level=", "--level needs a value")]
    [InlineData("--record", "--record needs a value")]
    [InlineData("--bot expert", "--bot takes normal or novice")]
    [InlineData("--bot=", "--bot takes normal or novice")]
    [InlineData("--replay r.replay --seed 3", "--seed cannot be given with --replay")]
    [InlineData("--bot --replay r.replay", "--bot cannot be given with --replay")]
    [InlineData("--replay r.replay --record s.replay", "--record cannot be given with --replay")]
    public void A_bad_option_gives_one_line_naming_it_and_exit_code_2(string args, string mentions)
    {
        // Cleared first, so the zeros checked at the end tell what Parse left behind and not what
        // an earlier test did.
        GameStatics.Reset();
        var r = LaunchOptions.Parse(args.Split(' '));
        Assert.False(r.Ok);
        Assert.Null(r.Options);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(mentions, r.Error);
        Assert.DoesNotContain('\n', r.Error!);
        // Reading the command line changes nothing.
        Assert.Equal((0, 0), (GameManagerScript.current_level, GameManagerScript.current_player));
    }

    /// <summary>
    /// The expected texts are verbatim strings, so their backslashes are real characters. Escape,
    /// newline, carriage return and tab get a letter, other control characters two hex digits (0x07
    /// becomes \x07), and a printable letter such as é stays as it is.
    /// </summary>
    [Theory]
    [InlineData("--\u001b]0;title\u0007", @"--\e]0;title\x07")]
    [InlineData("--a\nb\r\t\u007f\u009b", @"--a\nb\r\t\x7f\x9b")]
    [InlineData("--level=\u001b[2J", @"\e[2J")]
    [InlineData("--scene=caf\u00e9", "café")]
    public void Control_characters_typed_by_the_user_are_echoed_escaped(string arg, string shown)
    {
        var error = LaunchOptions.Parse([arg]).Error!;
        Assert.Contains(shown, error);
        Assert.DoesNotContain(error, char.IsControl);
    }

    /// <summary>
    /// GetTempFileName creates the file on disk, so the first row names a real file and the second
    /// a folder beneath one.
    /// </summary>
    public static TheoryData<string, string> BadDataDirs()
    {
        var file = Path.GetTempFileName();
        return new()
        {
            { file, "is a file" },
            { Path.Combine(file, "sub", "dir"), "which is a file" },
            { "/dev/null", "is a file" },
            { "/proc/megastomp", "system folder" },
            { "/tmp/" + new string('d', 5000), "longer than" },
            { "/tmp/" + new string('n', 256), "longer than 255 bytes" },
            { "/tmp/" + new string('\u00e9', 128), "longer than 255 bytes" }, // 256 bytes of UTF-8
        };
    }

    [Theory]
    [MemberData(nameof(BadDataDirs))]
    public void A_data_dir_that_cannot_hold_saves_is_refused_with_one_line(string dir, string why)
    {
        // Null means the folder can be used, so a refusal has to be a message that opens with the
        // option's name.
        var problem = DataPaths.Problem(new LaunchOptions { DataDir = dir });
        Assert.NotNull(problem);
        Assert.StartsWith("--data-dir", problem);
        Assert.Contains(why, problem);
        Assert.DoesNotContain('\n', problem);
    }

    [Fact]
    public void A_missing_data_dir_is_made_and_an_existing_one_is_accepted()
    {
        var root = Directory.CreateTempSubdirectory("megastomp-datadir-").FullName;
        try
        {
            var fresh = Path.Combine(root, "a", "b");
            // Problem does more than look: it creates the missing folder, here two levels deep,
            // which the next assertion relies on.
            Assert.Null(DataPaths.Problem(new LaunchOptions { DataDir = fresh }));
            Assert.True(Directory.Exists(fresh));
            Assert.Null(DataPaths.Problem(new LaunchOptions { DataDir = root }));
            Assert.Null(DataPaths.Problem(new LaunchOptions())); // the default is never refused here
        }
        finally { Directory.Delete(root, true); }
    }

    public static TheoryData<string[], int> LongValues()
    {
        // Digits alone form a proper number, so options that take a number must refuse this for
        // its size and not its spelling.
        var v = new string('7', 100_000);
        var data = new TheoryData<string[], int>();
        foreach (var o in new[] { "--frames", "--seconds", "--seed", "--scene", "--level", "--monster", "--panel", "--screenshot-frame", "--window", "--ads" })
        {
            data.Add([o, v], v.Length);
            data.Add([o + "=" + v], v.Length);
        }
        data.Add(["--headless=" + v], v.Length);
        data.Add(["--" + v], v.Length + 2); // unknown options are echoed whole
        data.Add(["--what=" + v], v.Length + 7);
        data.Add([v], v.Length);
        // The emoji takes two chars and sits across the cut: MaxEcho - 1 letters, 2 for the emoji
        // and 100000 digits make v.Length + MaxEcho + 1.
        data.Add(["--level", new string('x', LaunchOptions.MaxEcho - 1) + "\U0001F996" + v], v.Length + LaunchOptions.MaxEcho + 1); // the cut never splits a character
        return data;
    }

    [Theory]
    [MemberData(nameof(LongValues))]
    public void A_very_long_value_is_echoed_cut_short_with_its_length(string[] args, int length)
    {
        // The usage text is removed first, so the limit of 300 measures only the message around
        // the echoed value.
        var echoed = LaunchOptions.Parse(args).Error!.Replace(LaunchOptions.Usage, "");
        Assert.True(echoed.Length < 300, $"{echoed.Length} characters: {echoed[..Math.Min(200, echoed.Length)]}");
        Assert.Contains($"({length} characters)", echoed);
        Assert.DoesNotContain(echoed, char.IsSurrogate);
    }

    [Fact]
    public void A_very_long_data_dir_is_echoed_cut_short_with_its_length()
    {
        var problem = DataPaths.Problem(new LaunchOptions { DataDir = "/tmp/" + new string('d', 100_000) })!;
        Assert.True(problem.Length < 300, problem[..Math.Min(200, problem.Length)]);
        // The length is that of the whole path: 5 characters for "/tmp/" and 100000 letters.
        Assert.Contains("(100005 characters)", problem);
    }
}
