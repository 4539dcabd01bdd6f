/*
 * Checks in a real window that a focused menu button gets its bright ring only when the focus is
 * asked to be visible. The main menu runs for a few frames, then the settings button is focused
 * twice, first without and then with the visible flag. After each, RingPixels draws a frame and
 * counts ring-coloured pixels just outside the button. The two counts leave the fixture's Run and
 * are asserted there.
 */
using Megastomp.Engine;
using Megastomp.Engine.UI;
using Megastomp.Game;

namespace Megastomp.Desktop.Tests;

/// <summary>The menu in the real window: the keyboard focus is drawn, and only once keys are in use.</summary>
[Collection(WindowCollection.Name)]
public sealed class MenuWindowTests
{
    readonly WindowFixture _fx;

    public MenuWindowTests(WindowFixture fx) => _fx = fx;

    /// <summary>
    /// A pale yellow window: (255, 230, 120) counts as ring, while white fails on both green and
    /// blue.
    /// </summary>
    static bool IsRing((byte R, byte G, byte B) c) => c.R > 235 && c.G > 215 && c.G < 250 && c.B > 90 && c.B < 150;

    [WindowFact]
    public void The_focused_button_gets_a_bright_ring_once_the_focus_is_shown()
    {
        using var dir = new TempDir();
        int hidden = 0, shown = 0;
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var host = _fx.StartHost(dir.Path, "--scene", "mainmenu");
            var rt = host.Runtime;
            int RingPixels(Button b)
            {
                Picture? pic = null;
                w.Frame(rt, host.Frame, Runtime.HeadlessFrame, () =>
                {
                    var (pw, ph, px) = GameWindow.CapturePixels();
                    pic = new Picture(pw, ph, px);
                    // With the variable set, each call writes the same path, so the file left
                    // behind is the one with the focus shown.
                    if (Environment.GetEnvironmentVariable("MEGASTOMP_LOOK") is { Length: > 0 } look) File.WriteAllBytes(look, GameWindow.CapturePng());
                });
                // The rectangle is in interface units; multiplying by the scale gives the
                // picture's pixels.
                var r = b.Rect;
                float s = rt.UI.Scale;
                int n = 0;
                // Just outside the button's edge, all the way round its top and bottom.
                for (int x = (int)(r.X * s); x < (int)(r.Right * s); x++)
                {
                    // Two samples a column, 6 units above and below, so the count can reach twice
                    // the button's width in pixels.
                    if (IsRing(pic!.At(x, (int)((r.Y - 6) * s)))) n++;
                    if (IsRing(pic.At(x, (int)((r.Bottom + 6) * s)))) n++;
                }
                return n;
            }
            for (int i = 0; i < 5; i++) w.Frame(rt, host.Frame, Runtime.HeadlessFrame);
            var settings = rt.Scenes.FindObjectOfType<mainMenu>()!.mainmenupanel!.Transform.FindDeep("SettingsButton")!.GameObject.GetComponent<Button>()!;
            rt.UI.Focus(settings);
            hidden = RingPixels(settings);
            rt.UI.Focus(settings, visible: true);
            shown = RingPixels(settings);
            rt.Shutdown();
            return 0;
        });
        // A few stray pixels of a similar colour in the menu behind are tolerated.
        Assert.True(hidden < 20, $"{hidden} ring pixels before the focus is shown");
        Assert.True(shown > 300, $"only {shown} ring pixels round the focused button");
    }
}
