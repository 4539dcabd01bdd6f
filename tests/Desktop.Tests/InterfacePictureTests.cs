using Megastomp.Desktop.Interface;
using Megastomp.Engine;
using Megastomp.Engine.UI;
using Megastomp.Game;
using Raylib_cs;

namespace Megastomp.Desktop.Tests;

/// <summary>
/// The interface kept as a picture of itself: on screen it must look as it does drawn afresh, and it must be
/// drawn again whenever something in it changes, and only then.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class InterfacePictureTests
{
    readonly WindowFixture _fx;

    public InterfacePictureTests(WindowFixture fx) => _fx = fx;

    [WindowFact]
    public void The_level_interface_looks_the_same_kept_as_a_picture_and_is_redrawn_exactly_when_it_changes()
    {
        using var dir = new TempDir();
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var host = _fx.StartHost(dir.Path, "--scene", "level", "--level", "1");
            var rt = host.Runtime;
            var ui = w.Interface;
            try
            {
                for (int i = 0; i < 40; i++) w.Frame(rt, host.Frame, Runtime.HeadlessFrame);
                T Find<T>(string name) where T : Widget
                {
                    var all = new List<T>();
                    rt.Scenes.FindObjectsOfType(all);
                    return all.First(x => x.Name == name && x.IsActiveAndEnabled);
                }
                var label = Find<Label>("LevelText");
                var pause = Find<Button>("PauseButton");
                var overlay = new List<HitOverlay>();
                rt.Scenes.FindObjectsOfType(overlay);

                // Nothing changes: the picture stays as it is, and what changed while the level began settles into it.
                for (int i = 0; i <= InterfaceRenderer.LiveFrames; i++) Shot(w, rt);
                int redraws = ui.Redraws;
                Shot(w, rt);
                Shot(w, rt);
                Assert.Equal(redraws, ui.Redraws);
                Assert.InRange(ui.Quads.Count, 1, 400);

                // Redrawn: yes, no, or either (a widget that keeps changing may be drawn over the picture instead).
                var steps = new (string What, Action Change, bool? Redraw)[]
                {
                    ("a label's text", () => label.Text = "LEVEL 99", true),
                    ("a button pressed", () => pause.KeyHeld = true, true),
                    ("a button let go and focused", () => { pause.KeyHeld = false; rt.UI.Focus(pause, visible: true); }, null),
                    ("the focus hidden", () => rt.UI.Focus(null), null),
                    ("all settled", () => { for (int i = 0; i <= InterfaceRenderer.LiveFrames; i++) Shot(w, rt); }, null),
                    ("the label again", () => label.Text = "LEVEL 7", true),
                    ("all settled again", () => { for (int i = 0; i <= InterfaceRenderer.LiveFrames; i++) Shot(w, rt); }, null),
                    // The hit wash lies under the rest: once it is seen to change, it is drawn straight onto the
                    // screen under the picture, which stays as it is.
                    ("the hit wash", () => { overlay[0].Flash = 0.3f; overlay[0].MarkerStrength[0] = 1; overlay[0].MarkerAngle[0] = 40; }, true),
                    ("the hit wash fading", () => { overlay[0].Flash = 0.2f; overlay[0].MarkerStrength[0] = 0.6f; }, false),
                    ("the hit wash gone", () => { overlay[0].Flash = 0; overlay[0].MarkerStrength[0] = 0; }, false),
                };
                foreach (var (what, change, redraw) in steps)
                {
                    change();
                    int before = ui.Redraws;
                    var cached = Shot(w, rt);
                    Assert.True(redraw is null || (ui.Redraws > before) == redraw, $"{what}: redrawn {ui.Redraws - before} times");
                    ui.Cached = false;
                    var fresh = Shot(w, rt);
                    ui.Cached = true;
                    AssertLooksTheSame(fresh, cached, what);
                }
            }
            finally
            {
                ui.Cached = true;
                rt.Shutdown();
            }
        });
    }

    [WindowFact]
    public void Menus_with_scrolled_and_scaled_strips_look_the_same_kept_as_a_picture_at_any_window_size()
    {
        using var dir = new TempDir();
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var host = _fx.StartHost(dir.Path, "--scene", "mainmenu");
            var rt = host.Runtime;
            var ui = w.Interface;
            try
            {
                for (int i = 0; i < 30; i++) w.Frame(rt, host.Frame, Runtime.HeadlessFrame);
                // The promotion strip scrolls inside a clipped view.
                var views = new List<ScrollView>();
                rt.Scenes.FindObjectsOfType(views);
                Assert.Contains(views, v => v.IsActiveAndEnabled);
                foreach (var (width, height) in new[] { (1280, 720), (900, 700), (640, 360), (1280, 720) })
                {
                    int before = ui.Redraws;
                    var cached = Shot(w, rt, width, height);
                    Assert.True(ui.Redraws > before, $"{width}x{height}: the picture was not redrawn for the new size");
                    ui.Cached = false;
                    var fresh = Shot(w, rt, width, height);
                    ui.Cached = true;
                    // A frame of another size than the window's may round a shape's edge pixel the other way in the picture.
                    AssertLooksTheSame(fresh, cached, $"{width}x{height}", allowed: width == 1280 ? 0 : 20);
                }
            }
            finally
            {
                ui.Cached = true;
                rt.Shutdown();
            }
        });
    }

    [Fact]
    public void The_pixels_to_put_on_screen_are_covered_once_each_and_nothing_else()
    {
        var rng = new Random(7);
        for (int round = 0; round < 40; round++)
        {
            var cmds = new DrawCommands();
            cmds.Begin();
            cmds.Group(this);
            var boxes = new List<Rectangle>();
            int n = rng.Next(1, 14);
            for (int i = 0; i < n; i++)
            {
                var r = new Rectangle(rng.Next(0, 120), rng.Next(0, 90), rng.Next(1, 60), rng.Next(1, 50));
                if (i % 5 == 4) cmds.BeginScissor(20, 10, 50, 40);
                cmds.Rect(r, Raylib_cs.Color.White);
                if (i % 5 == 4) cmds.EndScissor();
                // A call's pixels reach two past its box each side, cut to its scissor.
                var grown = new Rectangle(r.X - 2, r.Y - 2, r.Width + 4, r.Height + 4);
                boxes.Add(i % 5 == 4 ? Cut(grown, new Rectangle(20, 10, 50, 40)) : grown);
            }
            var quads = new List<Rectangle>();
            cmds.Cover(0, cmds.Count, quads);
            var count = new int[200, 200];
            foreach (var q in quads)
                for (int y = (int)q.Y; y < q.Y + q.Height; y++)
                    for (int x = (int)q.X; x < q.X + q.Width; x++) count[x + 10, y + 10]++;
            for (int y = -10; y < 190; y++)
                for (int x = -10; x < 190; x++)
                {
                    bool inside = boxes.Any(b => b.Width > 0 && x >= b.X && x < b.X + b.Width && y >= b.Y && y < b.Y + b.Height);
                    Assert.True(count[x + 10, y + 10] == (inside ? 1 : 0), $"round {round}: pixel {x},{y} covered {count[x + 10, y + 10]} times");
                }
        }
    }

    static Rectangle Cut(Rectangle a, Rectangle b)
    {
        float x0 = Math.Max(a.X, b.X), y0 = Math.Max(a.Y, b.Y), x1 = Math.Min(a.X + a.Width, b.X + b.Width), y1 = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return x1 > x0 && y1 > y0 ? new Rectangle(x0, y0, x1 - x0, y1 - y0) : default;
    }

    /// <summary>The picture with its interface, the scene not stepped, at the window's size or another.</summary>
    static byte[] Shot(GameWindow w, Runtime rt, int width = 0, int height = 0)
    {
        byte[]? pixels = null;
        if (width == 0) w.Render(rt, () => pixels = GameWindow.CapturePixels().Rgba);
        else
        {
            Raylib.BeginDrawing();
            w.Scene.Draw(rt, width, height);
            w.Interface.Draw(rt, width, height);
            Rlgl.DrawRenderBatchActive();
            pixels = GameWindow.CapturePixels().Rgba;
            Raylib.EndDrawing();
        }
        return pixels!;
    }

    /// <summary>Colour kept premultiplied in whole bytes may round a level or two from blending each shape onto the screen.</summary>
    static void AssertLooksTheSame(byte[] fresh, byte[] cached, string what, int allowed = 0)
    {
        Assert.Equal(fresh.Length, cached.Length);
        int off = 0, worst = 0, at = 0;
        for (int i = 0; i < fresh.Length; i += 4)
        {
            int d = 0;
            for (int c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(fresh[i + c] - cached[i + c]));
            if (d > 3) off++;
            if (d > worst) (worst, at) = (d, i / 4);
        }
        Assert.True(off <= allowed, $"{what}: {off} pixels differ by more than 3 levels (worst {worst}, at {at % 1280},{at / 1280})");
    }
}
