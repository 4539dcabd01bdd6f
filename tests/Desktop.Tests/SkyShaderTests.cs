using Megastomp.Engine;
using Megastomp.Desktop.Rendering;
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

    /// <summary>
    /// What changes across one face is shaded per pixel: a single 12 m wall darkens only towards its
    /// foot (fully lit from 6 m up), and a round body marked for the rim brightens at its outline, not
    /// at its middle, following the body's curve rather than its mesh's triangles.
    /// </summary>
    [WindowFact]
    public void A_tall_wall_darkens_only_at_its_foot_and_a_rimmed_body_brightens_only_at_its_outline()
    {
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var rt = new Runtime(new RuntimeOptions { Headless = false });
            MeshRenderer ball = null!;
            rt.Scenes.Register(0, "wall", scene =>
            {
                var cam = new GameObject("Camera") { Tag = "MainCamera" };
                cam.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 6, -22);
                cam.Transform.LookAt(new Vector3(0, 6, 0));
                Vector3[] v = [new(-12, 0, 0), new(0, 0, 0), new(0, 12, 0), new(-12, 12, 0)];
                Vector3[] n = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
                var wall = new GameObject("Wall").AddComponent<MeshRenderer>();
                var grey = Color.Rgb(150, 150, 150);
                wall.Mesh = new Mesh("Wall", v, n, [0, 2, 1, 0, 3, 2], [grey, grey, grey, grey]);
                wall.Static = true;
                var go = new GameObject("Ball");
                go.Transform.Position = new Vector3(6, 6, 0);
                go.Transform.LocalScale = new Vector3(8, 8, 8);
                ball = go.AddComponent<MeshRenderer>();
                ball.Mesh = Mesh.Sphere;
                ball.Color = Color.Rgb(60, 60, 60);
            });
            rt.Scenes.LoadNow(0);
            var render = rt.Scenes.Active.Render;
            SkyPresets.Night.ApplyTo(render);
            render.Fog = false;
            var vp = w.Scene.ViewProjection;

            Picture Shot(bool rim)
            {
                ball.Rim = rim;
                Picture? pic = null;
                for (int i = 0; i < 2; i++) w.Frame(rt, rt.Step, Runtime.HeadlessFrame, () => pic = Capture());
                vp = w.Scene.ViewProjection;
                return pic!;
            }
            int At(Picture pic, Vector3 world)
            {
                Assert.True(RenderMath.WorldToScreen(world, vp, new(pic.Width, pic.Height), out var p));
                var (r, g, b) = pic.At((int)p.X, (int)p.Y);
                return r + g + b;
            }

            var plain = Shot(rim: false);
            int foot = At(plain, new(-6, 0.6f, 0)), mid = At(plain, new(-6, 7.5f, 0)), top = At(plain, new(-6, 11.4f, 0));
            Assert.True(Math.Abs(mid - top) <= 3, $"the wall is evenly lit from 6 m up ({mid} at 7.5 m, {top} at 11.4 m)");
            Assert.True(foot < top * 0.85f, $"the wall darkens at its foot ({foot} against {top})");

            var rimmed = Shot(rim: true);
            int Gain(Vector3 world) => At(rimmed, world) - At(plain, world);
            Assert.True(Gain(new(6, 6, -4)) <= 6, $"no rim in the middle of the body (+{Gain(new(6, 6, -4))})");
            // Along the outline, across several of the mesh's rows, the rim follows the round body's own
            // curve, (1 - facing)^2.5, as closely between rows as on them.
            var eye = new Vector3(0, 6, -22);
            var centre = new Vector3(6, 6, 0);
            var rimColour = render.RimLight;
            float full = rimColour.A * (rimColour.R + rimColour.G + rimColour.B) * 255f;
            var report = new List<string>();
            float worst = 0;
            for (int i = 0; i <= 12; i++)
            {
                float a = (i - 6) * 5f * MathF.PI / 180f;
                var target = centre + 3.85f * new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
                var ray = Vector3.Normalize(target - eye);
                // Where the ray through that pixel meets a sphere of radius 4: its normal there.
                var oc = eye - centre;
                float bq = Vector3.Dot(oc, ray), t = -bq - MathF.Sqrt(bq * bq - (oc.LengthSquared() - 16f));
                var hit = eye + ray * t;
                float facing = Vector3.Dot(Vector3.Normalize(hit - centre), -ray);
                float expected = full * MathF.Pow(1f - facing, 2.5f);
                int gain = Gain(target);
                worst = MathF.Max(worst, MathF.Abs(gain - expected) / expected);
                report.Add($"{gain}/{expected:0}");
            }
            // Drawn from the mesh's facets it runs about a quarter over the true sphere's; taken per
            // vertex, its steep curve spread over whole triangles, nearly a half.
            Assert.True(worst < 0.35f, $"the rim round the outline, drawn/expected: {string.Join(", ", report)}");
        });
    }

    sealed class Puff : Component, IEffectDrawer
    {
        public void DrawEffects(IEffectCanvas canvas) => canvas.Billboard(new Vector3(-6, 13, 30), 4f, new Color(1, 0, 0, 0.5f));
    }

    /// <summary>
    /// The sky's gradient is drawn behind the city, after it: it still runs from its top colour down to
    /// the horizon's, stays hidden where a wall stands, and a see-through effect in front of it blends
    /// with the gradient, not with the plain colour the screen was cleared to.
    /// </summary>
    [WindowFact]
    public void The_sky_shows_only_where_nothing_stands_and_effects_blend_over_it()
    {
        _fx.Run(() =>
        {
            var w = _fx.Window;
            var rt = new Runtime(new RuntimeOptions { Headless = false });
            rt.Scenes.Register(0, "sky", scene =>
            {
                scene.Render.Fog = false;
                scene.Render.Sky = new SkyMaterial("test", Color.Rgb(0, 0, 255), Color.Rgb(0, 255, 0), Color.Rgb(40, 40, 40));
                var cam = new GameObject("Camera") { Tag = "MainCamera" };
                cam.AddComponent<Camera>();
                cam.Transform.Position = new Vector3(0, 2, 0);
                cam.Transform.LookAt(new Vector3(0, 2, 30));
                // A tall unlit wall over the right half of the view.
                var wall = new GameObject("Wall");
                wall.Transform.Position = new Vector3(12, 20, 30);
                wall.Transform.LocalScale = new Vector3(24, 40, 1);
                var mr = wall.AddComponent<MeshRenderer>();
                mr.Color = Color.Rgb(200, 200, 200);
                mr.Unlit = true;
                mr.Static = true;
                new GameObject("Puff").AddComponent<Puff>();
            });
            rt.Scenes.LoadNow(0);
            Picture? pic = null;
            for (int i = 0; i < 2; i++) w.Frame(rt, rt.Step, Runtime.HeadlessFrame, () => pic = Capture());
            var vp = w.Scene.ViewProjection;
            (byte R, byte G, byte B) At(Vector3 world)
            {
                Assert.True(RenderMath.WorldToScreen(world, vp, new(pic!.Width, pic.Height), out var p));
                return pic.At((int)p.X, (int)p.Y);
            }

            var high = pic!.At(pic.Width / 4, 2);
            var low = pic.At(pic.Width / 4, pic.Height / 2 - 4);
            Assert.True(high.B > 200 && high.G < 60, $"the sky's top colour at the top of the screen ({high})");
            Assert.True(low.G > 200 && low.B < 60, $"the horizon's colour near the horizon ({low})");
            var wallPixel = pic.At(pic.Width * 3 / 4, 4);
            Assert.True(wallPixel is { R: > 190, G: > 190, B: > 190 }, $"the wall hides the sky ({wallPixel})");
            // Half red over the sky's blue-green at that height: red, and some of the gradient, never the cleared green alone.
            var puff = At(new Vector3(-6, 13, 30));
            var behind = At(new Vector3(-9.5f, 13, 30));
            Assert.True(Math.Abs(puff.R - 128) < 12 && Math.Abs(puff.B - behind.B / 2) < 12 && Math.Abs(puff.G - behind.G / 2) < 12,
                $"the puff blends with the sky behind it ({puff} over {behind})");
        });
    }

    static Picture Capture()
    {
        var (width, height, rgba) = GameWindow.CapturePixels();
        return new Picture(width, height, rgba);
    }
}
