/*
 * Checks the skies and weather drawn at each level start, the traffic switch and the rain's
 * particles. A level start picks a preset, applies its sky, ambient light and lamps to the scene,
 * and switches on at most one weather effect. Restart repeats that start without a scene load,
 * which makes hundreds of draws affordable. The previous preset is kept in
 * GameManagerScript.saveskylast, so the chooser can tell which one came last. CountingCanvas
 * stands in for the renderer and measures what the rain draws.
 */
using Megastomp.Engine;
using Megastomp.Game.Content;

namespace Megastomp.Game.Tests.Rewards;

public class SkyTests
{
    /// <summary>Runs the level start again on the same scene, which draws a new sky.</summary>
    static void Restart(ingamegui gui)
    {
        gui.Enabled = false;
        gui.Enabled = true;
    }

    /// <summary>
    /// The effects a level start may switch on; the test below checks that no two of them are
    /// active together.
    /// </summary>
    static GameObject?[] Effects(ingamegui g) => [g.rain, g.rainsnow, g.dirt, g.crow, g.crownight];

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(12345)]
    public void The_sky_chooser_never_repeats_day_or_rainy_evening_and_keeps_to_each_presets_weather(int seed)
    {
        using var game = new TestGame("level", start: false, smallTown: true);
        // The random source is replaced before Start, because the start already draws the first
        // sky; later, that draw would not follow the seed.
        game.Runtime.Random = new System.Random(seed);
        game.Host.Start();
        var gui = game.Gui;
        var seen = new int[5];
        int repeats = 0;
        int previous = gui.SkyPreset;
        Assert.NotEqual(0, previous); // the first level after start-up
        var render = game.Runtime.Scenes.Active.Render;
        for (int i = 0; i < 600; i++)
        {
            // Round 0 checks the sky of the first start, and the later rounds draw a new one each.
            if (i > 0) Restart(gui);
            int p = gui.SkyPreset;
            seen[p]++;
            Assert.Equal(p, GameManagerScript.saveskylast);
            if (i > 0)
            {
                // Presets 0 and 4 may not follow themselves; 1, 2 and 3 may, and those are counted
                // in repeats.
                Assert.False(p == previous && p is 0 or 4, $"preset {p} twice in a row");
                if (p == previous) repeats++;
            }
            previous = p;
            Assert.Same(SkyPresets.All[p].Sky, render.Sky);
            Assert.All(gui.NightLamps, l => Assert.Equal(p is 1 or 4, l!.ActiveSelf)); // car lights at night and in the rainy evening
            Assert.Equal(SkyPresets.All[p].Ambient, render.AmbientColor);

            var active = Effects(gui).Where(e => e!.ActiveSelf).ToList();
            Assert.True(active.Count <= 1);
            // SingleOrDefault gives null when no effect is active, so weather must be null then
            // and otherwise be that very object.
            Assert.Same(gui.weather, active.SingleOrDefault());
            var w = gui.weather;
            // No weather is allowed with each preset. Snow belongs to preset 2 alone, night crows
            // to preset 1, dirt and day crows to 0 and 3; rain may come with any but 2.
            switch (p)
            {
                case 1: Assert.True(w is null || w == gui.rain || w == gui.crownight); break;
                case 2: Assert.True(w is null || w == gui.rainsnow); break;
                case 4: Assert.True(w is null || w == gui.rain); break;
                default: Assert.True(w is null || w == gui.rain || w == gui.dirt || w == gui.crow); break;
            }
        }
        // 600 draws over five presets average 120 each, so a floor of 50 leaves room for chance
        // but catches a preset that hardly comes up.
        Assert.All(seen, n => Assert.True(n > 50));
        Assert.True(repeats > 0, "night, snow and evening may repeat");
        Assert.True(game.Runtime.Log.Contains("sky preset"));
        Assert.NotEmpty(gui.NightLamps);
    }

    [Fact]
    public void Night_lights_the_windows_snow_lies_and_rain_wets_the_streets()
    {
        Assert.Equal(1f, SkyPresets.Night.NightLights);
        Assert.True(SkyPresets.Snow.SnowCover > 0);
        Assert.True(SkyPresets.RainyEvening.Wetness > 0);
        Assert.Equal(0f, SkyPresets.Day.NightLights + SkyPresets.Day.SnowCover + SkyPresets.Day.Wetness);
        // Five different skies.
        Assert.Equal(5, SkyPresets.All.Select(p => (p.Sky.Top, p.Sky.Horizon, p.Ambient)).Distinct().Count());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 0)]
    public void The_traffic_switch_flips_and_restarts_the_level(int before, int after)
    {
        // The stored value works the other way round: 0 means traffic and pedestrians are on, 1
        // means they are off.
        using var game = new TestGame("level", new Dictionary<string, int> { ["traficonce"] = before }, level: 6, smallTown: true);
        var gui = game.Gui;
        Assert.Equal(["Traffic", "Pedestrians"], gui.trafice.Select(t => t!.Name).ToArray());
        Assert.All(gui.trafice, t => Assert.Equal(before == 0, t!.ActiveSelf));
        game.Click("PauseButton");
        game.Click("TrafficButton", gui.pause_panel);
        Assert.Equal(after, game.Runtime.Prefs.GetInt("traficonce"));
        Assert.True(gui.loading_panel!.ActiveInHierarchy);
        // Time has to run again before the reload, since the click came from the pause panel.
        Assert.Equal(1f, Time.TimeScale);
        game.RunUntil(() => ingamegui.instance is { } g && g != gui, 260, "level reload");
        Assert.Equal("LEVEL 6", game.Gui.level_txt!.Text);
        Assert.All(game.Gui.trafice, t => Assert.Equal(after == 0, t!.ActiveSelf));
    }

    [Fact]
    public void Weather_follows_the_camera_and_keeps_its_particles()
    {
        using var game = new TestGame("level", smallTown: true);
        var gui = game.Gui;
        var rain = gui.rain!.GetComponent<WeatherEffect>()!;
        gui.rain.SetActive(true);
        int count = rain.Count;
        var cam = Camera.Main!.Transform;
        // A jump of 200 units leaves the old rain far behind, so streaks near the camera
        // afterwards show that the effect followed it.
        cam.Position += new Vector3(200, 0, 0);
        game.Step(120);
        Assert.Equal(count, rain.Count);
        var canvas = new CountingCanvas(cam.Position);
        rain.DrawEffects(canvas);
        // A few streaks may be left out near the lens, but at least nine tenths must be drawn; for
        // a count of 100 that is 90 to 100 lines.
        Assert.InRange(canvas.Lines, count * 9 / 10, count); // none at the lens itself
        Assert.True(canvas.Farthest <= rain.Radius * 1.5f + rain.Height, $"a streak {canvas.Farthest} away");
    }

    /// <summary>
    /// Records instead of drawing: the number of lines and the greatest distance from the eye. A
    /// line is measured at its start point only, and triangles are ignored.
    /// </summary>
    sealed class CountingCanvas(Vector3 eye) : IEffectCanvas
    {
        public int Lines;
        public float Farthest;
        public Vector3 CameraPosition => eye;
        public void Billboard(Vector3 center, float size, Color color) => Farthest = MathF.Max(Farthest, Vector3.Distance(center, eye));
        public void Line(Vector3 from, Vector3 to, float width, Color color)
        {
            Lines++;
            Farthest = MathF.Max(Farthest, Vector3.Distance(from, eye));
        }
        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color) { }
    }
}
