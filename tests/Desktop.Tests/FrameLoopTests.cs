/*
 * Drives the real window's frame loop and checks what it allocates, how it holds the picture, how
 * far the game runs ahead of the drawing, and how it follows a resize. The tests do their window
 * work inside the fixture's Run and hand back plain values, most of which are asserted outside it.
 * Each test makes its own runtime or game host, while the window is the fixture's, so a change to
 * the window has to be undone. Frames asked for a picture get a callback, and Capture turns the
 * pixels into a Picture.
 */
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
            // The delegate reads the captured variable, so raising until moves the stopping point
            // without making a new delegate inside a measured block.
            Func<bool> reached = () => host.Frames >= until;
            DesktopGame.RunFrames(w, host, reached); // warm up
            // Made before the loop so that the array itself is not counted in a block.
            var used = new long[6];
            for (int k = 0; k < used.Length; k++)
            {
                // The stopping point goes 220, 320 and so on to 720, so each block runs 100 frames
                // after the 120 of warm-up.
                until += 100;
                // The counter is for the current thread alone: the reading has to be taken on the
                // thread that runs the frames, and allocations made on other threads do not show
                // in it.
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
            // Converted to a delegate once and used for every frame below.
            Action<float> step = host.Frame;
            for (int i = 0; i < 5; i++) w.Frame(host.Runtime, step, 1f / 60f);
            var rt = host.Runtime;
            // Taken after the five opening frames; the held frames must leave these three values
            // as they are.
            var at = (host.Frames, rt.Clock.FrameCount, rt.Clock.RealTime);
            rt.HoldPicture(3);
            for (int i = 0; i < 3; i++) w.Frame(rt, step, 1f / 60f);
            // The time scale must still read 1, so the hold may not show up as slowed or stopped
            // game time. RealTime is compared too: the clock as a whole stands still, not just the
            // frame count.
            var held = (host.Frames, rt.Clock.FrameCount, rt.Clock.RealTime, rt.Clock.TimeScale) == (at.Frames, at.FrameCount, at.RealTime, 1f);
            w.Frame(rt, step, 1f / 60f);
            // The fourth frame after the call must run the game exactly once. Two steps here would
            // mean the held frames were being caught up.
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
            // Filled in by the scene callback, so it is null until LoadNow has run; the step
            // delegate relies on that order.
            GameObject? block = null;
            rt.Scenes.Register(0, "steps", scene =>
            {
                // Fog would tint the block, and the picture is searched for nearly pure red. The
                // block is unlit for the same reason.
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
            // The mix covers a capture after several plain frames, one after a single plain frame,
            // and one straight after another capture.
            foreach (bool capture in new[] { false, false, false, true, false, true, true })
            {
                Picture? pic = null;
                // Without a callback the frame may draw a step behind the game; with one it must
                // draw the newest step, which is what the positions below check.
                w.Frame(rt, step, Runtime.HeadlessFrame, capture ? () => pic = Capture() : null);
                if (pic is null) continue;
                // Projected with the view the frame has just used and the picture's own size, so
                // the expected x is in the same pixels as the drawn one.
                Assert.True(RenderMath.WorldToScreen(block!.Transform.Position, w.Scene.ViewProjection, new(pic.Width, pic.Height), out var at));
                // The mean x of the red pixels stands for the block's place on screen; the block
                // is the only red thing the scene adds.
                list.Add((steps, at.X, pic.MeanX((r, g, b) => r > 200 && g < 60 && b < 60)));
            }
            return list;
        });
        // Seven frames, three of them captured: four steps by the first capture (three frames run ahead
        // once each), six by the second, seven by the third; each picture shows the block the last step placed.
        Assert.Equal([4, 6, 7], seen.Select(s => s.Steps));
        // Eight pixels of slack, because the mean of a cube's visible pixels need not fall exactly
        // where its centre projects in perspective.
        foreach (var (steps, expected, drawn) in seen)
            Assert.True(Math.Abs(expected - drawn) < 8, $"after {steps} steps the block should be drawn at x {expected:F0}, was {drawn:F0}");
    }

    [WindowFact]
    public void After_a_resize_the_frames_run_ahead_lay_the_interface_out_for_the_new_size_and_hit_test_with_it()
    {
        // The second value, corner, holds the captured picture's width and height; inside and left
        // say whether a pixel in the box, and one to the left of it, is green.
        var (size, corner, inside, left) = _fx.Run(() =>
        {
            var w = _fx.Window;
            var rt = new Runtime(new RuntimeOptions { Headless = false });
            rt.Scenes.Register(0, "corner", _ =>
            {
                var canvas = new GameObject("Canvas");
                canvas.AddComponent<Engine.UI.Canvas>();
                var box = new GameObject("Box", canvas.Transform).AddComponent<Engine.UI.Image>();
                box.Color = new Engine.Color(0, 1, 0);
                box.Anchor(1, 1);
                box.Place(0, 0, 200, 100);
            });
            rt.Scenes.LoadNow(0);
            // Draws at least one frame before it looks at the condition, and gives up with false
            // after about three seconds.
            bool Until(Func<bool> done)
            {
                var deadline = DateTime.UtcNow.AddSeconds(3);
                do { w.Frame(rt, rt.Step, Runtime.HeadlessFrame); if (done()) return true; } while (DateTime.UtcNow < deadline);
                return false;
            }
            try
            {
                // The new size may reach the window some frames later, so frames are run until the
                // window reports it.
                Raylib_cs.Raylib.SetWindowSize(960, 540);
                Assert.True(Until(() => w.Width == 960 && w.Height == 540), "the window did not take the new size");
                // Two more frames, each drawn with the step before it run at the old or the new size.
                for (int i = 0; i < 2; i++) w.Frame(rt, rt.Step, Runtime.HeadlessFrame);
                // Read before the captured frame, so it shows the size that the ordinary frames
                // laid the interface out for.
                var size = rt.UI.ScreenSize;
                Picture? pic = null;
                // The box should cover x 810 to 960 and y 465 to 540, so (950, 530) lies in it and
                // (790, 530) is 20 pixels to its left.
                w.Frame(rt, rt.Step, Runtime.HeadlessFrame, () => pic = Capture());
                bool Green((byte R, byte G, byte B) c) => c.G > 200 && c.R < 60 && c.B < 60;
                // At 960x540 the canvas scales by 0.75: the box's 150x75 pixels sit in the new corner.
                return (size, (pic!.Width, pic.Height), Green(pic.At(950, 530)), Green(pic.At(790, 530)));
            }
            finally
            {
                // Put back even when an assertion fails, since the window outlives this test. The
                // result of the wait is not checked here.
                Raylib_cs.Raylib.SetWindowSize(1280, 720);
                Until(() => w.Width == 1280 && w.Height == 720);
                rt.Shutdown();
            }
        });
        Assert.Equal(new Vector2(960, 540), size);
        Assert.Equal((960, 540), corner);
        Assert.True(inside, "the box should fill the new bottom-right corner");
        Assert.False(left, "the box should be 150 pixels wide at the new scale");
    }

    static Picture Capture()
    {
        var (width, height, rgba) = GameWindow.CapturePixels();
        return new Picture(width, height, rgba);
    }
}
