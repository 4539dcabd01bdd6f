using Megastomp.Engine;
using Megastomp.Game.Content;

namespace Megastomp.Desktop.Tests;

/// <summary>The lighting shader's sky hooks: lit windows and lamps at night, snow and rain on what faces up.</summary>
[Collection(WindowCollection.Name)]
public sealed class SkyShaderTests
{
    readonly WindowFixture _fx;

    public SkyShaderTests(WindowFixture fx) => _fx = fx;

    /// <summary>A wall facing the camera: left half lit-window glass, middle dark-window glass, right lamp; a floor below.</summary>
    static void Build(Scene scene)
    {
        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 2, -8);
        cam.Transform.LookAt(new Vector3(0, 1, 0));
        var glass = Color.Rgb(40, 50, 80);
        Quad("LitWindow", new Vector3(-3, 2, 0), glass.WithAlpha(0.6f));
        Quad("DarkWindow", new Vector3(0, 2, 0), glass.WithAlpha(0.35f));
        Quad("Lamp", new Vector3(3, 2, 0), Color.Rgb(60, 60, 60).WithAlpha(CityPaint.Lamp));
        var floor = new GameObject("Floor");
        floor.Transform.LocalScale = new Vector3(20, 1, 20);
        var mr = floor.AddComponent<MeshRenderer>();
        mr.Mesh = Mesh.Plane;
        mr.Color = Color.Rgb(70, 70, 76);
        mr.Static = true;
    }

    static void Quad(string name, Vector3 at, Color color)
    {
        Vector3[] v = [new(-1.2f, -1.2f, 0), new(1.2f, -1.2f, 0), new(1.2f, 1.2f, 0), new(-1.2f, 1.2f, 0)];
        Vector3[] n = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        var go = new GameObject(name);
        go.Transform.Position = at;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = new Mesh(name, v, n, [0, 2, 1, 0, 3, 2], [color, color, color, color]);
        mr.Static = true;
    }

    [WindowFact]
    public void Night_lights_the_marked_windows_and_lamps_and_snow_and_rain_change_the_ground()
    {
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var rt = new Runtime(new RuntimeOptions { Headless = false });
            rt.Scenes.Register(0, "sky", Build);
            rt.Scenes.LoadNow(0);
            var render = rt.Scenes.Active.Render;

            (int Lit, int Dark, int Lamp, int Floor) Brightness(SkyPreset preset)
            {
                preset.ApplyTo(render);
                render.Fog = false;
                Picture? pic = null;
                for (int i = 0; i < 2; i++) w.Frame(rt, rt.Step, Runtime.HeadlessFrame, () => pic = Capture());
                int B(float fx, float fy)
                {
                    var (r, g, b) = pic!.At((int)(pic.Width * fx), (int)(pic.Height * fy));
                    return r + g + b;
                }
                return (B(0.32f, 0.42f), B(0.5f, 0.42f), B(0.68f, 0.42f), B(0.5f, 0.92f));
            }

            var day = Brightness(SkyPresets.Day);
            var night = Brightness(SkyPresets.Night);
            Assert.True(night.Lit > 450 && night.Lit > day.Lit, $"a lit window glows at night ({night.Lit} vs {day.Lit} by day)");
            Assert.True(night.Lamp > 500, $"a lamp glows at night ({night.Lamp})");
            Assert.True(night.Dark < 200, $"the other windows stay dark ({night.Dark})");
            Assert.True(day.Lit < 400, $"no window glows by day ({day.Lit})");

            var snow = Brightness(SkyPresets.Snow);
            var rain = Brightness(SkyPresets.RainyEvening);
            var evening = Brightness(SkyPresets.Evening);
            Assert.True(snow.Floor > 600, $"snow lies on the ground ({snow.Floor})");
            Assert.True(rain.Floor < evening.Floor, $"wet streets are darker ({rain.Floor} vs {evening.Floor})");
        });
    }

    static Picture Capture()
    {
        var (width, height, rgba) = GameWindow.CapturePixels();
        return new Picture(width, height, rgba);
    }
}
