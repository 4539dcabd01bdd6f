/*
 * Draws the same thing twice, once with raylib's own calls and once with the interface's code, and
 * compares the captured pixels. Draw gives both sides the same striped background and render
 * state, so any difference comes from the shape alone. Lines and ellipses must agree in every
 * byte, while the hit wash may differ by two levels in a colour channel. Mismatches are gathered
 * by case name, so one failing run reports all the cases that differ.
 */
using Megastomp.Desktop.Interface;
using Raylib_cs;

namespace Megastomp.Desktop.Tests;

/// <summary>The interface's own drawing of shapes raylib also draws: the same pixels, to the byte.</summary>
[Collection(WindowCollection.Name)]
public sealed class InterfaceDrawingTests
{
    readonly WindowFixture _fx;

    public InterfaceDrawingTests(WindowFixture fx) => _fx = fx;

    [WindowFact]
    public void Icon_lines_and_ellipses_cover_exactly_the_pixels_raylibs_own_do()
    {
        // Half-transparent over a stripe pattern, so coverage twice over or blending out of order shows too.
        var colour = new Raylib_cs.Color((byte)230, (byte)80, (byte)40, (byte)140);
        // Both delegates of a case must get the same numbers. They only describe the drawing here
        // and run later, inside Draw. Fractional ends, a reversed line and a line of no length
        // exercise rounding, vertex order and the degenerate case.
        var cases = new (string Name, Action Raylibs, Action Ours)[]
        {
            ("steep thin line", () => Raylib.DrawLineEx(new(100.3f, 80.7f), new(140.9f, 300.2f), 1.5f, colour), () => IconDrawer.Line(new(100.3f, 80.7f), new(140.9f, 300.2f), 1.5f, colour)),
            ("flat thick line", () => Raylib.DrawLineEx(new(200, 400.5f), new(620.25f, 390), 11.3f, colour), () => IconDrawer.Line(new(200, 400.5f), new(620.25f, 390), 11.3f, colour)),
            ("line drawn backwards", () => Raylib.DrawLineEx(new(900.6f, 500.1f), new(700.2f, 120.8f), 6, colour), () => IconDrawer.Line(new(900.6f, 500.1f), new(700.2f, 120.8f), 6, colour)),
            ("zero-length line", () => Raylib.DrawLineEx(new(50, 50), new(50, 50), 6, colour), () => IconDrawer.Line(new(50, 50), new(50, 50), 6, colour)),
            ("wide ellipse", () => Raylib.DrawEllipse(400, 300, 120.4f, 40.7f, colour), () => IconDrawer.Ellipse(400, 300, 120.4f, 40.7f, colour)),
            ("small tall ellipse", () => Raylib.DrawEllipse(1000, 200, 5.3f, 17.9f, colour), () => IconDrawer.Ellipse(1000, 200, 5.3f, 17.9f, colour)),
        };
        var differ = _fx.Run(() =>
        {
            var bad = new List<string>();
            foreach (var (name, raylibs, ours) in cases)
            {
                var expected = Draw(raylibs);
                var got = Draw(ours);
                int n = 0;
                // All four channels count, alpha included, and there is no tolerance.
                for (int i = 0; i < expected.Length; i++) if (expected[i] != got[i]) n++;
                if (n > 0) bad.Add($"{name}: {n} bytes differ");
            }
            return bad;
        });
        Assert.Empty(differ);
    }

    [WindowFact]
    public void The_hit_wash_drawn_in_fewer_layers_looks_as_the_flash_with_its_four_edge_bands_over_it()
    {
        // Flash and glow are also tried alone, as each is left out of the drawing when it is 0.003
        // or less.
        var cases = new (string Name, Rectangle R, float Flash, float Glow)[]
        {
            ("a fresh hit", new(0, 0, 1280, 720), 0.105f, 0.49f),
            ("fading", new(0, 0, 1280, 720), 0.02f, 0.09f),
            ("glow alone", new(0, 0, 1280, 720), 0, 0.6f),
            ("flash alone", new(0, 0, 1280, 720), 0.1f, 0),
            ("a smaller box", new(100, 50, 900, 500), 0.08f, 1f),
        };
        var differ = _fx.Run(() =>
        {
            var bad = new List<string>();
            foreach (var (name, r, flash, glow) in cases)
            {
                // The wash as it was drawn: the flash over everything, then the four bands whole.
                var expected = Draw(() =>
                {
                    // The alpha is clamped and then cut down to a whole byte, not rounded: a flash
                    // of 0.105 gives 26.775, so 26.
                    Raylib_cs.Color With(float a) => new((byte)216, (byte)12, (byte)12, (byte)(Math.Clamp(a, 0f, 1f) * 255));
                    if (flash > 0.003f) Raylib.DrawRectangleRec(r, With(flash));
                    if (glow <= 0.003f) return;
                    // The bands deepen with the glow: for the fresh hit, 720 * (0.12 + 0.16 *
                    // 0.49) is 142.8, cut to 142 pixels.
                    int x = (int)r.X, y = (int)r.Y, w = (int)r.Width, h = (int)r.Height, d = (int)(MathF.Min(r.Width, r.Height) * (0.12f + 0.16f * glow));
                    var edge = With(0.75f * glow);
                    // The same red with no alpha, so a band fades in opacity only and does not
                    // shift in hue.
                    var clear = With(0);
                    // The bands run the full width and height, so they overlap in the corners and
                    // blend there twice. The version with fewer layers has to reproduce that too.
                    Raylib.DrawRectangleGradientV(x, y, w, d, edge, clear);
                    Raylib.DrawRectangleGradientV(x, y + h - d, w, d, clear, edge);
                    Raylib.DrawRectangleGradientH(x, y, d, h, edge, clear);
                    Raylib.DrawRectangleGradientH(x + w - d, y, d, h, clear, edge);
                });
                var got = Draw(() =>
                {
                    // The wash is recorded as commands and then replayed in full, all within Draw,
                    // because the replay has to happen while the frame is open.
                    var cmds = new DrawCommands();
                    cmds.Begin();
                    InterfaceRenderer.HitWash(cmds, r, 216, 12, 12, flash, glow);
                    cmds.Replay(0, cmds.Count, new TextCache(), default);
                });
                int n = 0, worst = 0;
                for (int i = 0; i < expected.Length; i++)
                {
                    int d = Math.Abs(expected[i] - got[i]);
                    // Every fourth byte is alpha and is left out of the count; worst, used only in
                    // the message, takes it in.
                    if (i % 4 != 3 && d > 2) n++;
                    worst = Math.Max(worst, d);
                }
                if (n > 0) bad.Add($"{name}: {n} bytes differ by more than 2 (worst {worst})");
            }
            return bad;
        });
        Assert.Empty(differ);
    }

    /// <summary>
    /// Draws one frame with the shape over the stripes and returns its RGBA bytes. It needs the
    /// window's thread, so it is called from inside the fixture's Run.
    /// </summary>
    static byte[] Draw(Action shape)
    {
        byte[]? pixels = null;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        // Stripes 8 wide every 16 pixels put both black and blue under a shape, so a blending
        // error shows against either.
        for (int x = 0; x < 1280; x += 16) Raylib.DrawRectangle(x, 0, 8, 720, new Raylib_cs.Color((byte)40, (byte)120, (byte)200, (byte)255));
        // With culling off, triangles are drawn whichever way they wind, so winding order alone
        // cannot hide a shape.
        Rlgl.DisableBackfaceCulling();
        shape();
        // raylib batches its drawing. The batch has to be flushed before culling comes back on and
        // before the pixels are read, or the shape could be missing from them.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // Read before EndDrawing, which swaps the buffers.
        pixels = GameWindow.CapturePixels().Rgba;
        Raylib.EndDrawing();
        return pixels;
    }
}
