/*
 * Starts the built game as a child process and judges it by its exit code, its two output streams
 * and the files it leaves. RunGame serves runs that end by themselves; Signalled starts one that
 * would go on, waits for its first save and ends it with a Unix signal. Exit code 0 is expected
 * for a normal end, 1 for a screenshot that can't be written and 2 for a start that is refused.
 * Temporary data folders keep the runs from sharing progress or the lock file.
 */
using System.Buffers.Binary;
using System.Diagnostics;

namespace Megastomp.Desktop.Tests;

/// <summary>
/// The executable as a player or a script starts it: its own process, its own window. In the window
/// collection, so no other window covers the one the pointer tests aim at.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class CommandLineTests
{
    /// <summary>
    /// The child inherits this process's environment; env can change it just before the start, once
    /// the arguments are in place.
    /// </summary>
    static (int Code, string Out, string Err) RunGame(IEnumerable<string> args, Action<ProcessStartInfo>? env = null)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Megastomp.dll");
        Assert.True(File.Exists(exe), $"the game should be built beside the tests: {exe}");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        env?.Invoke(psi);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the child runs. Waiting for the exit first could hang,
        // because a child blocks once a pipe nobody reads is full.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        // After two minutes the whole process tree is killed, so a hung game doesn't outlive its
        // failed test.
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the game did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Without_a_display_the_window_is_not_attempted_and_headless_is_suggested()
    {
        using var dir = new TempDir();
        var (code, _, err) = RunGame(["--scene", "mainmenu", "--data-dir", dir.Path], psi =>
        {
            // Either variable can lead to a display, X11 or Wayland, so both have to go.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        });
        Assert.Equal(2, code);
        Assert.Contains("--headless", err);
    }

    [Fact]
    public void Headless_runs_without_any_display_and_prints_its_summary()
    {
        using var dir = new TempDir();
        var (code, stdout, err) = RunGame(["--headless", "--frames", "30", "--scene", "mainmenu", "--data-dir", dir.Path], psi => psi.Environment.Remove("DISPLAY"));
        Assert.True(code == 0, err);
        Assert.Contains("\"frames\":30", stdout);
    }

    [WindowFact]
    public void A_windowed_run_with_a_time_limit_stops_by_itself()
    {
        using var dir = new TempDir();
        var (code, stdout, err) = RunGame(["--scene", "mainmenu", "--seconds", "0.5", "--mute", "--data-dir", dir.Path]);
        Assert.True(code == 0, err);
        Assert.Contains("\"scene\":\"mainmenu\"", stdout);
        // This tells a run ended by its time limit from one that was quit.
        Assert.Contains("\"quit\":false", stdout);
    }

    [Fact]
    public void A_bad_option_exits_2_naming_it()
    {
        var (code, _, err) = RunGame(["--window", "huge"]);
        Assert.Equal(2, code);
        Assert.Contains("--window", err);
    }

    [Fact]
    public void A_data_dir_that_is_a_file_exits_2_with_one_line()
    {
        // GetTempFileName also creates the file, so the path given as a folder really is an
        // existing file.
        var file = Path.GetTempFileName();
        try
        {
            var (code, stdout, err) = RunGame(["--headless", "--frames", "5", "--data-dir", file]);
            Assert.Equal(2, code);
            Assert.Equal("", stdout);
            // Exactly one non-empty line may be printed, so a stack trace would fail here even if
            // it held the right words.
            Assert.Contains("is a file", Assert.Single(err.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        }
        finally { File.Delete(file); }
    }

    [WindowFact]
    public void While_another_process_holds_the_data_dir_a_headless_run_exits_2_and_a_window_runs_without_saving()
    {
        using var dir = new TempDir();
        // 77 coins is a value to recognise later: it shows whether a run has read this file and
        // whether it was overwritten.
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), "{\"format\":1,\"ints\":{\"coins\":77}}");
        // Opening with FileShare.None makes the test process the holder of the lock for as long as
        // the block lasts.
        using (new FileStream(Path.Combine(dir.Path, "megastomp.lock"), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None))
        {
            var (code, _, err) = RunGame(["--headless", "--frames", "5", "--data-dir", dir.Path]);
            Assert.Equal(2, code);
            Assert.Contains("already running", err);

            (code, var stdout, err) = RunGame(["--scene", "mainmenu", "--seconds", "0.5", "--mute", "--data-dir", dir.Path]);
            Assert.Equal(0, code);
            Assert.Contains("already running", err);
            Assert.Contains("\"coins\":77", stdout); // the progress is shown, not saved over
        }
        Assert.Contains("77", File.ReadAllText(Path.Combine(dir.Path, "prefs.json")));
        // With the lock released the same headless command gets through, and its summary shows
        // that the saved coins survived both earlier runs.
        var (_, again, _) = RunGame(["--headless", "--frames", "5", "--data-dir", dir.Path]);
        Assert.Contains("\"coins\":77", again);
    }

    [WindowFact]
    public void Screenshot_writes_a_png_to_exactly_the_path_given_and_exits_0()
    {
        using var dir = new TempDir();
        // Not a .png name on purpose: the file must land at the path asked for, as asked.
        var path = Path.Combine(dir.Path, "menu shot.img");
        // The game's data goes into a subfolder, so the search for stray .png files below sees
        // only what was written beside the screenshot.
        var (code, stdout, err) = RunGame(["--scene", "mainmenu", "--screenshot", path, "--screenshot-frame", "10",
            "--window", "960x540", "--mute", "--data-dir", Path.Combine(dir.Path, "data")]);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.True(File.Exists(path), err);
        var png = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        // A PNG has an 8-byte signature, then the header chunk's 4-byte length and 4-byte type, so
        // the width starts at byte 16 and the height at byte 20, both big-endian.
        Assert.Equal(960, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(540, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        // The run ends at the frame it was asked to capture, so the count equals the
        // --screenshot-frame value.
        Assert.Contains("\"frames\":10", stdout);
        Assert.Empty(Directory.GetFiles(dir.Path, "*.png")); // nothing written beside it
    }

    [WindowFact]
    public void Screenshot_to_a_missing_folder_fails_with_a_message()
    {
        using var dir = new TempDir();
        // Neither "no" nor "such" exists. The exit code is 1 here, not the 2 of a refused start,
        // and the last check shows that the folders weren't created to make room for the file.
        var path = Path.Combine(dir.Path, "no", "such", "shot.png");
        var (code, _, err) = RunGame(["--scene", "startup", "--screenshot", path, "--screenshot-frame", "2", "--mute", "--data-dir", dir.Path]);
        Assert.Equal(1, code);
        Assert.Contains("could not write the screenshot", err);
        Assert.False(File.Exists(path));
    }

    [WindowFact]
    public void Without_a_sound_card_a_start_prints_our_one_line_and_none_of_the_sound_library()
    {
        using var dir = new TempDir();
        var conf = Path.Combine(dir.Path, "asound.conf");
        // The default device points at card 7, which the test takes to be absent, so opening sound
        // fails even on a machine that has a card. The run leaves out --mute, as a muted one might
        // not try the device.
        File.WriteAllText(conf, "pcm.!default { type hw card 7 }\nctl.!default { type hw card 7 }\n");
        var (code, _, err) = RunGame(["--scene", "startup", "--screenshot", Path.Combine(dir.Path, "s.png"), "--screenshot-frame", "2",
            "--data-dir", Path.Combine(dir.Path, "data")], psi => psi.Environment["ALSA_CONFIG_PATH"] = conf);
        Assert.True(code == 0, err);
        Assert.DoesNotContain("ALSA lib", err);
        Assert.DoesNotContain("AUDIO:", err);
        // Exactly one line may match: a missing message fails, and so does a repeated one.
        Assert.Single(err.Split('\n'), l => l.Contains("no audio device: the game runs silent"));
    }

    /// <summary>
    /// The kill command takes these names without their SIG prefix.
    /// </summary>
    const string SigHup = "HUP", SigTerm = "TERM";

    /// <summary>
    /// Returns the exit code of the kill command itself, where 0 means the signal was sent; it says
    /// nothing about how the game reacted.
    /// </summary>
    static int Kill(int pid, string signal)
    {
        using var k = Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        k.WaitForExit();
        return k.ExitCode;
    }

    /// <summary>Starts the game, waits until its menu has saved its first values, sends the signal.</summary>
    static (int Code, string Out, string Err) Signalled(string signal, params string[] args)
    {
        using var dir = new TempDir();
        var exe = Path.Combine(AppContext.BaseDirectory, "Megastomp.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in args.Concat(["--scene", "mainmenu", "--mute", "--data-dir", dir.Path])) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        var prefs = Path.Combine(dir.Path, "prefs.json");
        // The wait for prefs.json lasts at most 60 seconds and stops early if the game exits.
        var until = DateTime.UtcNow.AddSeconds(60);
        while (!File.Exists(prefs) && !p.HasExited && DateTime.UtcNow < until) Thread.Sleep(50);
        // The file's existence alone doesn't prove that its writing is finished, so the game gets
        // a moment more before the signal.
        Thread.Sleep(300);
        // A game that has already gone would make the signal pointless. Its error stream is at its
        // end by then, so reading the result gives the reason.
        if (p.HasExited) Assert.Fail("the game ended before the signal: " + stderr.Result);
        Assert.Equal(0, Kill(p.Id, signal));
        if (!p.WaitForExit(60_000)) { p.Kill(true); Assert.Fail("the game did not end on the signal"); }
        // Saved and let go: the next copy takes the folder and reads the menu's first values.
        Assert.Contains("\"unlock_level\"", File.ReadAllText(prefs));
        // FileShare.None makes this throw if the lock is still held, and FileMode.Open makes it
        // throw if the lock file is gone.
        using (new FileStream(Path.Combine(dir.Path, "megastomp.lock"), FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    [Fact]
    public void Sigterm_ends_a_headless_run_with_its_summary()
    {
        // 100000 seconds is more than a day, far beyond the 60 seconds allowed after the signal,
        // so only the signal can end this run in time.
        var (code, stdout, err) = Signalled(SigTerm, "--headless", "--seconds", "100000");
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Contains("\"signal\":\"SIGTERM\"", stdout);
        Assert.Contains("\"scene\":\"mainmenu\"", stdout);
    }

    [WindowFact]
    public void A_window_closed_by_sigterm_or_sighup_ends_as_if_quit()
    {
        foreach (var signal in new[] { SigTerm, SigHup })
        {
            // Each signal gets a fresh process and data folder, and Signalled has already checked
            // the save and the released lock before the exit code is looked at.
            var (code, _, err) = Signalled(signal);
            Assert.True(code == 0, $"signal {signal}: exit {code}: {err}");
        }
    }
}
