using Megastomp.Desktop.Rendering;
using Megastomp.Engine;
using Megastomp.Game;

namespace Megastomp.Desktop.Tests;

/// <summary>The windowed frame loop over a long run.</summary>
[Collection(WindowCollection.Name)]
public sealed class FrameLoopTests
{
    readonly WindowFixture _fx;

    public FrameLoopTests(WindowFixture fx) => _fx = fx;

    [WindowFact]
    public void The_windowed_loop_makes_no_garbage_per_frame_on_a_still_screen()
    {
        using var dir = new TempDir();
        var blocks = _fx.Run(() =>
        {
            var w = _fx.Window;
            var host = new GameHost(new LaunchOptions { DataDir = dir.Path, Mute = true }, w.Platform, w.Audio);
            w.Attach(host.Runtime);
            host.Start();
            host.Runtime.TargetFrameRate = 0; // no cap: 720 frames at 60 a second would spend 12 s asleep
            int until = 120;
            Func<bool> reached = () => host.Frames >= until;
            DesktopGame.RunFrames(w, host, reached); // warm up
            var used = new long[6];
            for (int k = 0; k < used.Length; k++)
            {
                until += 100;
                long before = GC.GetAllocatedBytesForCurrentThread();
                DesktopGame.RunFrames(w, host, reached);
                used[k] = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            host.Runtime.Shutdown();
            return used;
        });
        // Blocks of 100 frames; a delegate made every frame would be 6.4 KB in each. A one-off (a text
        // that changed) may show in one block.
        Assert.True(blocks.Count(b => b < 1024) >= blocks.Length - 1, "bytes per 100 frames: " + string.Join(", ", blocks));
    }

    [WindowFact]
    public void A_hit_stop_holds_the_picture_for_its_frames_while_the_game_and_its_clock_wait()
    {
        using var dir = new TempDir();
        var (held, after) = _fx.Run(() =>
        {
            var w = _fx.Window;
            var host = new GameHost(new LaunchOptions { DataDir = dir.Path, Mute = true }, w.Platform, w.Audio);
            w.Attach(host.Runtime);
            host.Start();
            host.Runtime.TargetFrameRate = 0;
            Action<float> step = host.Frame;
            for (int i = 0; i < 5; i++) w.Frame(host.Runtime, step, 1f / 60f);
            var rt = host.Runtime;
            var at = (host.Frames, rt.Clock.FrameCount, rt.Clock.RealTime);
            rt.HoldPicture(3);
            for (int i = 0; i < 3; i++) w.Frame(rt, step, 1f / 60f);
            var held = (host.Frames, rt.Clock.FrameCount, rt.Clock.RealTime, rt.Clock.TimeScale) == (at.Frames, at.FrameCount, at.RealTime, 1f);
            w.Frame(rt, step, 1f / 60f);
            bool after = host.Frames == at.Frames + 1 && rt.HitStopFrames == 0;
            rt.Shutdown();
            return (held, after);
        });
        Assert.True(held, "the game ran during the hit-stop");
        Assert.True(after, "the game did not run on after the hit-stop");
    }

    [WindowFact]
    public void Frames_run_the_game_one_step_ahead_of_the_picture_and_a_captured_frame_shows_exactly_where_the_game_stands()
    {
        var seen = _fx.Run(() =>
        {
            var w = _fx.Window;
            var rt = new Runtime(new RuntimeOptions { Headless = false });
            GameObject? block = null;
            rt.Scenes.Register(0, "steps", scene =>
            {
                scene.Render.Fog = false;
                var cam = new GameObject("Camera") { Tag = "MainCamera" };
                cam.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 2, -6);
                block = new GameObject("Block");
                block.Transform.LocalScale = new Vector3(1, 1, 1);
                var mr = block.AddComponent<MeshRenderer>();
                mr.Color = new Engine.Color(1, 0, 0);
                mr.Unlit = true;
            });
            rt.Scenes.LoadNow(0);
            int steps = 0;
            // Each step moves the block one unit to the right: the picture tells which step it shows.
            Action<float> step = dt => { rt.Step(dt); steps++; block!.Transform.Position = new Vector3(-4 + steps, 2, 10); };
            var list = new List<(int Steps, float Expected, float Drawn)>();
            foreach (bool capture in new[] { false, false, false, true, false, true, true })
            {
                Picture? pic = null;
                w.Frame(rt, step, Runtime.HeadlessFrame, capture ? () => pic = Capture() : null);
                if (pic is null) continue;
                Assert.True(RenderMath.WorldToScreen(block!.Transform.Position, w.Scene.ViewProjection, new(pic.Width, pic.Height), out var at));
                list.Add((steps, at.X, pic.MeanX((r, g, b) => r > 200 && g < 60 && b < 60)));
            }
            return list;
        });
        // Seven frames, three of them captured: four steps by the first capture (three frames run ahead
        // once each), six by the second, seven by the third; each picture shows the block the last step placed.
        Assert.Equal([4, 6, 7], seen.Select(s => s.Steps));
        foreach (var (steps, expected, drawn) in seen)
            Assert.True(Math.Abs(expected - drawn) < 8, $"after {steps} steps the block should be drawn at x {expected:F0}, was {drawn:F0}");
    }

    static Picture Capture()
    {
        var (width, height, rgba) = GameWindow.CapturePixels();
        return new Picture(width, height, rgba);
    }
}
