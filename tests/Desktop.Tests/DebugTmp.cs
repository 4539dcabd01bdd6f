/*
 * Builds a gallery of interface widgets in one scene and draws it in the fixture's window, then
 * saves the picture as a PNG under /tmp to be looked at. The scene callback adds a button for each
 * icon name, three fill bars, a joystick, a label and an on-screen key, all placed by hand on one
 * canvas. Loading scene 0 comes before the frames, and the last frame carries the capture. It
 * asserts nothing, so it fails only when something throws.
 */
using Megastomp.Engine;
using Megastomp.Engine.UI;
namespace Megastomp.Desktop.Tests;
[Collection(WindowCollection.Name)]
public class DebugTmp
{
    readonly WindowFixture _fx;
    public DebugTmp(WindowFixture fx) => _fx = fx;
    [Fact]
    public void Dbg()
    {
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var rt = new Runtime(new RuntimeOptions { Headless = false });
            rt.Scenes.Register(0, "ui", scene =>
            {
                var c = new GameObject("Canvas"); c.AddComponent<Canvas>();
                int i = 0;
                foreach (var name in Megastomp.Desktop.Interface.Icons.Names)
                {
                    var go = new GameObject(name, c.Transform);
                    var b = go.AddComponent<Button>();
                    // Fourteen buttons to a row, 88 apart: the button with i = 17 falls in column
                    // 3 of row 1, at (284, 108).
                    b.Anchor(0, 0); b.Place(20 + (i % 14) * 88, 20 + (i / 14) * 88, 76, 76);
                    // A radius of 38 is half the 76 side, which rounds the square into a circle.
                    b.Color = Color.Rgb(60, 130, 230); b.Icon = name; b.CornerRadius = 38;
                    // One button is switched off so the picture shows the disabled look beside the
                    // normal one.
                    if (i == 3) b.Interactable = false;
                    i++;
                }
                string[] fills = { "h", "v", "r" };
                for (int k = 0; k < 3; k++)
                {
                    var bg = new GameObject("bg" + k, c.Transform).AddComponent<Image>();
                    // The third background is a 120 square for the radial fill; the other two are
                    // 260 by 40 bars.
                    bg.Anchor(0, 0); bg.Place(20 + k * 300, 320, k == 2 ? 120 : 260, k == 2 ? 120 : 40); bg.Color = new Color(0, 0, 0, 0.5f); bg.CornerRadius = 20;
                    bg.Outline = Color.White;
                    var fill = new GameObject("fill" + k, bg.Transform).AddComponent<Image>();
                    fill.Stretch(4); fill.Color = Color.Rgb(250, 190, 40); fill.CornerRadius = 16;
                    fill.Fill = k == 0 ? FillMethod.Horizontal : k == 1 ? FillMethod.Vertical : FillMethod.Radial; fill.FillAmount = 0.65f;
                }
                var j = new GameObject("joy", c.Transform).AddComponent<Joystick>();
                j.Anchor(0, 0); j.Place(1000, 380, 200, 200);
                var l = new GameObject("label", c.Transform).AddComponent<Label>();
                l.Anchor(0, 0); l.Place(20, 480, 900, 80); l.Text = "Level complete! 1,250 coins — ★★★"; l.FontSize = 48; l.Color = Color.Rgb(255, 210, 60);
                var k2 = new GameObject("key", c.Transform).AddComponent<OnScreenKey>();
                k2.Anchor(0, 0); k2.Place(700, 580, 100, 100); k2.Color = Color.Rgb(220, 80, 60); k2.Icon = "jump";
            });
            rt.Scenes.LoadNow(0);
            rt.ShowNotice("Link copied to the clipboard", 10);
            for (int i = 0; i < 3; i++) w.Frame(rt, rt.Step, 1 / 60f);
            w.Frame(rt, rt.Step, 1 / 60f, () => File.WriteAllBytes("/tmp/ui_gallery.png", GameWindow.CapturePng()));
        });
    }
}
