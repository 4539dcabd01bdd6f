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
                for (int i = 0; i < expected.Length; i++) if (expected[i] != got[i]) n++;
                if (n > 0) bad.Add($"{name}: {n} bytes differ");
            }
            return bad;
        });
        Assert.Empty(differ);
    }

    static byte[] Draw(Action shape)
    {
        byte[]? pixels = null;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        for (int x = 0; x < 1280; x += 16) Raylib.DrawRectangle(x, 0, 8, 720, new Raylib_cs.Color((byte)40, (byte)120, (byte)200, (byte)255));
        Rlgl.DisableBackfaceCulling();
        shape();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        pixels = GameWindow.CapturePixels().Rgba;
        Raylib.EndDrawing();
        return pixels;
    }
}
