namespace Megastomp.Game.Content;

/// <summary>The level's sky presets, sky body, weather effects and the traffic root for the level controller.</summary>
public static class LevelSky
{
    /// <summary>Names of the groups of traffic cars and walking pedestrians the level's fight builds.</summary>
    static readonly string[] TrafficGroups = ["Traffic", "Pedestrians"];

    public static void Build(Scene scene, ingamegui gui)
    {
        (gui.sky, gui.nightmode, gui.snow, gui.evening, gui.eveningrainy) =
            (SkyPresets.Day, SkyPresets.Night, SkyPresets.Snow, SkyPresets.Evening, SkyPresets.RainyEvening);
        (gui.skycolor, gui.nightmodecolor, gui.snowcolor, gui.eveningcolor, gui.eveningrainycolor) =
            (SkyPresets.Day.Ambient, SkyPresets.Night.Ambient, SkyPresets.Snow.Ambient, SkyPresets.Evening.Ambient, SkyPresets.RainyEvening.Ambient);
        gui.SkyDecor = new GameObject("SkyBody").AddComponent<SkyDecor>();

        var weather = new GameObject("Weather");
        GameObject Effect(string name, WeatherKind kind)
        {
            var go = new GameObject(name, weather.Transform);
            go.AddComponent<WeatherEffect>().Kind = kind;
            go.SetActive(false);
            return go;
        }
        gui.rain = Effect("rain", WeatherKind.Rain);
        gui.rainsnow = Effect("rainsnow", WeatherKind.RainSnow);
        gui.dirt = Effect("dirt", WeatherKind.Dust);
        gui.crow = Effect("crow", WeatherKind.Crows);
        gui.crownight = Effect("crownight", WeatherKind.CrowsNight);

        // The traffic switch shows or hides the groups of traffic cars and pedestrians.
        var groups = new List<GameObject>();
        foreach (var root in scene.Roots)
            foreach (var name in TrafficGroups)
                if ((root.Name == name ? root.Transform : root.Transform.FindDeep(name)) is { } t && !groups.Contains(t.GameObject))
                    groups.Add(t.GameObject);
        gui.trafice = [.. groups];

        // Head and tail lights on the traffic cars, switched on under the dark skies.
        var lamps = new List<GameObject>();
        foreach (var g in groups)
            foreach (var car in g.Transform.Children)
                if (car.GameObject.Name == "TrafficCar") lamps.Add(CarLights(car));
        gui.NightLamps = [.. lamps];
    }

    static readonly Color Headlight = Color.Rgb(255, 246, 214), Taillight = Color.Rgb(236, 40, 32);

    /// <summary>Two headlights on the front of a car's chassis and two tail lights at the back, glowing.</summary>
    static GameObject CarLights(Transform car)
    {
        var lights = new GameObject("Lights", car);
        lights.SetActive(false);
        foreach (float x in new[] { -0.62f, 0.62f })
        {
            Lamp(lights.Transform, new Vector3(x, 0.82f, 2.07f), new Vector3(0.42f, 0.2f, 0.05f), Headlight);
            Lamp(lights.Transform, new Vector3(x, 0.86f, -2.07f), new Vector3(0.36f, 0.14f, 0.05f), Taillight);
        }
        return lights;
    }

    static void Lamp(Transform parent, Vector3 at, Vector3 size, Color color) =>
        SceneCommon.Shape("Lamp", parent, Mesh.Box, at, size, color).GetComponent<MeshRenderer>()!.Unlit = true;
}
