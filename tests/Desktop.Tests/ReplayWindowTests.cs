/*
 * Runs the game as a separate process, records a run to a file, plays it back the other way
 * (windowed or headless) and expects the same printed summary. Start launches the game, Finish
 * waits for it and collects its exit code and output, and WithoutWallTime drops the one value that
 * real time changes. One test sends real keys and mouse moves to the window, and another checks
 * the recordings that windowed runs leave in the data folder.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using Megastomp.Engine;
using Megastomp.Game.Replay;

namespace Megastomp.Desktop.Tests;

/// <summary>Recording in a window, by the executable in its own process, played back headless.</summary>
[Collection(WindowCollection.Name)]
public sealed class ReplayWindowTests
{
    /// <summary>
    /// Arguments go through ArgumentList one by one, so a path with spaces needs no quoting. Both
    /// outputs are redirected, and the caller has to pass the process to Finish to have them read.
    /// </summary>
    static Process Start(IEnumerable<string> args)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, "Megastomp.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(exe);
        foreach (var a in args) psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    static (int Code, string Out, string Err) Finish(Process p)
    {
        // Both streams are read while the game runs. If they were read only after the wait, a full
        // pipe could block the game and the wait would run out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the game did not exit"); }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>
    /// The rest is compared as text, so the order of the properties matters as well as their
    /// values.
    /// </summary>
    static string WithoutWallTime(string summary)
    {
        var node = JsonNode.Parse(summary.Trim())!.AsObject();
        node.Remove("wall_seconds");
        return node.ToJsonString();
    }

    [WindowFact]
    public void A_windowed_run_played_by_real_keys_and_mouse_replays_headless_to_the_same_summary()
    {
        Assert.True(FakePointer.Available, "the XTest library (libXtst6) is needed");
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "window.replay");
        using var game = Start(["--scene", "level", "--level", "1", "--monster", "1", "--seconds", "9", "--mute", "--data-dir", Path.Combine(dir.Path, "data"), "--record", file]);
        // The header is written when the game has its window; give the level a moment to build.
        var wait = Stopwatch.StartNew();
        while (!File.Exists(file) && wait.Elapsed < TimeSpan.FromSeconds(60) && !game.HasExited) Thread.Sleep(50);
        // The scripted input from here on sleeps for about 4.8 s in all, which has to fit in the 9
        // s the game is told to run.
        Thread.Sleep(1500);
        FakePointer.MoveTo(640, 360); // the window is centred on the 1280x720 screen
        FakePointer.Key('w', press: true);
        Thread.Sleep(1200);
        FakePointer.Key('w', press: false);
        for (int i = 0; i < 3; i++)
        {
            FakePointer.TapKey('j');
            Thread.Sleep(400);
        }
        // A drag on the free screen turns the camera.
        FakePointer.MoveTo(900, 300);
        FakePointer.Button(press: true);
        // Ten moves, from 900 down to 720, with pauses, so the drag is spread over time rather
        // than being one jump.
        for (int x = 900; x > 700; x -= 20) { FakePointer.MoveTo(x, 300); Thread.Sleep(30); }
        FakePointer.Button(press: false);
        FakePointer.Key('d', press: true);
        Thread.Sleep(600);
        FakePointer.Key('d', press: false);
        // Nothing closes the game from here: it ends by its own time limit.
        var recorded = Finish(game);
        Assert.True(recorded.Code == 0, recorded.Err);

        // The keys and the mouse are on file, and the frames' time steps are the window's own.
        var player = ReplayFile.Load(file).Play();
        // Each flag stays set once any frame has the input, so it is enough that a key was seen
        // down at some point.
        bool walked = false, punched = false, dragged = false;
        // Collects the distinct time steps; a fixed step would leave just one value in the set.
        var steps = new HashSet<float>();
        while (player.Next())
        {
            var input = player.Input;
            walked |= input.Keys[(int)KeyCode.W];
            punched |= input.Keys[(int)KeyCode.J];
            dragged |= input.Buttons[0];
            steps.Add(input.Delta);
        }
        Assert.True(walked && punched && dragged, $"recorded: walk {walked}, punch {punched}, drag {dragged}");
        Assert.True(steps.Count > 3, "a window's frames take real, varying time");

        // The replay gets only the file, with no scene, level or monster arguments.
        var replayed = Finish(Start(["--headless", "--replay", file]));
        Assert.True(replayed.Code == 0, replayed.Err);
        Assert.Equal(WithoutWallTime(recorded.Out), WithoutWallTime(replayed.Out));
    }

    [WindowFact]
    public void A_headless_bot_run_replays_in_a_window_to_the_same_summary()
    {
        using var dir = new TempDir();
        var file = Path.Combine(dir.Path, "bot.replay");
        // The bot provides the input, so this direction needs no pointer or keyboard library.
        var recorded = Finish(Start(["--headless", "--bot", "--seconds", "4", "--data-dir", Path.Combine(dir.Path, "data"), "--record", file]));
        Assert.True(recorded.Code == 0, recorded.Err);
        var replayed = Finish(Start(["--replay", file, "--mute"]));
        Assert.True(replayed.Code == 0, replayed.Err);
        Assert.Equal(WithoutWallTime(recorded.Out), WithoutWallTime(replayed.Out));
    }

    [WindowFact]
    public void Every_windowed_run_records_itself_into_the_data_folder()
    {
        using var dir = new TempDir();
        // The runs share one data folder, so older recordings have to be dropped for the count to
        // hold. Four runs are enough only while AutoReplays.Keep is at most four.
        for (int run = 0; run < 4; run++)
        {
            var r = Finish(Start(["--scene", "mainmenu", "--seconds", "0.3", "--mute", "--data-dir", dir.Path]));
            Assert.True(r.Code == 0, r.Err);
        }
        var kept = Directory.GetFiles(Path.Combine(dir.Path, AutoReplays.FolderName));
        Assert.Equal(AutoReplays.Keep, kept.Length);
        // Each kept file must load and be marked as finished, not merely exist.
        foreach (var f in kept) Assert.Equal(ReplayEnd.Finished, ReplayFile.Load(f).End);
    }
}
