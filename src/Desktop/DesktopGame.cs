using System.Diagnostics;
using Megastomp.Engine;
using Megastomp.Game;
using Megastomp.Game.Replay;

namespace Megastomp.Desktop;

/// <summary>The windowed game: opens the window, runs the game's frames in real time, shuts down cleanly.</summary>
public static class DesktopGame
{
    public const int NoDisplayExitCode = 2;

    public static WindowSettings SettingsFor(LaunchOptions o) => new()
    {
        Width = o.WindowWidth,
        Height = o.WindowHeight,
        Fullscreen = o.Fullscreen,
        Mute = o.Mute,
        ShowFps = o.ShowFps,
    };

    public static int Run(LaunchOptions options, StopSignals? signals = null)
    {
        ReplaySession? replay = null;
        if (options.Replay is not null)
        {
            try { replay = ReplaySession.Open(options); }
            catch (ReplayFileException ex)
            {
                Console.Error.WriteLine(ex.Message);
                return LaunchParse.BadUsageExitCode;
            }
            options = replay.Options;
        }
        else if (options.Record is null && options.Screenshot is null)
            options = options with { RecordIsAuto = true }; // every windowed run records itself, so a crash a player saw can be played again
        using (replay)
        {
            var window = GameWindow.TryOpen(SettingsFor(options), out var problem);
            if (window is null)
            {
                Console.Error.WriteLine($"Megastomp cannot open a window: {problem}. Run with --headless to play without one.");
                return NoDisplayExitCode;
            }
            using (window)
            {
                var wall = Stopwatch.StartNew();
                var host = new GameHost(options, window.Platform, window.Audio, replay);
                if (host.RecordProblem is { } bad)
                {
                    host.Runtime.Shutdown();
                    Console.Error.WriteLine(bad);
                    return LaunchParse.BadUsageExitCode;
                }
                window.Attach(host.Runtime);
                using var crashes = host.WatchOtherThreads(Console.Error);
                int code;
                try
                {
                    host.Start();
                    code = options.Screenshot is { } path
                        ? RunScreenshot(window, host, path, options.ScreenshotFrame)
                        : RunInteractive(window, host, options, signals);
                }
                catch (Exception ex)
                {
                    Console.Error.WriteLine(host.Crash(ex));
                    return GameHost.CrashExitCode;
                }
                finally
                {
                    // Saves are flushed however the loop ended.
                    host.Runtime.Shutdown();
                    host.Recorder?.Finish(ReplayEnd.Finished);
                }
                if (options.Frames is not null || options.Seconds is not null || options.Screenshot is not null || replay is not null)
                    Console.Out.WriteLine(host.Summary(wall.Elapsed.TotalSeconds));
                if (host.EndOfRecordingNote() is { } note) Console.Error.WriteLine(note);
                if (replay?.Player.DriftedAt is not null && code == 0) code = 1;
                return code;
            }
        }
    }

    /// <summary>Frames until the window closes, the time is up, or one of <paramref name="signals"/>
    /// comes: then it ends like the close button does (saved, the data directory let go, exit 0).</summary>
    static int RunInteractive(GameWindow window, GameHost host, LaunchOptions options, StopSignals? signals)
    {
        var rt = host.Runtime;
        RunFrames(window, host, () =>
            signals?.Received is not null
            || host.ReplayFinished
            || options.Frames is int n && host.Frames >= n
            || options.Seconds is double s && rt.Clock.RealTime >= s);
        return 0;
    }

    /// <summary>
    /// Runs frames in real time until the window closes or <paramref name="stop"/> says so. Nothing is
    /// allocated per frame: garbage made every frame piles up for a long time before a collection.
    /// </summary>
    public static void RunFrames(GameWindow window, GameHost host, Func<bool> stop)
    {
        var rt = host.Runtime;
        Action<float> step = host.Frame;
        window.TakeDelta();
        var scene = rt.Scenes.Active;
        bool trim = false;
        while (!window.ShouldClose(rt) && !stop())
        {
            window.Frame(rt, step, window.TakeDelta());
            // A scene went, and the renderer let its meshes go drawing the new one (the frame after the
            // step that changed it): hand the memory back.
            if (trim) NativeHeap.Trim();
            trim = !ReferenceEquals(scene, rt.Scenes.Active);
            scene = rt.Scenes.Active;
        }
    }

    /// <summary>
    /// Renders <paramref name="frame"/> frames at a fixed 1/60 s each (so pictures do not depend on
    /// how fast this machine draws), then writes the last one as PNG to exactly <paramref name="path"/>.
    /// </summary>
    static int RunScreenshot(GameWindow window, GameHost host, string path, int frame)
    {
        var rt = host.Runtime;
        byte[]? png = null;
        Action<float> step = host.Frame;
        for (int i = 1; i <= frame && png is null; i++)
        {
            if (window.ShouldClose(rt)) break;
            window.Frame(rt, step, Runtime.HeadlessFrame, i == frame ? () => png = GameWindow.CapturePng() : null);
        }
        if (png is null)
        {
            Console.Error.WriteLine($"no screenshot written: the game stopped before frame {frame}");
            return 1;
        }
        try
        {
            var full = Path.GetFullPath(path);
            File.WriteAllBytes(full, png);
            Console.Error.WriteLine($"screenshot written to {full}");
            return 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Console.Error.WriteLine($"could not write the screenshot to {path}: {ex.Message}");
            return 1;
        }
    }
}
