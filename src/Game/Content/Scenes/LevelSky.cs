using Megastomp.Engine;

namespace Megastomp.Game.Content;

/// <summary>The level's sky presets, sky body, weather effects and the traffic root for the level controller.</summary>
public static class LevelSky
{
    public static void Build(ingamegui gui)
    {
        (gui.sky, gui.nightmode, gui.snow, gui.evening, gui.eveningrainy) =
            (SkyPresets.Day, SkyPresets.Night, SkyPresets.Snow, SkyPresets.Evening, SkyPresets.RainyEvening);
        (gui.skycolor, gui.nightmodecolor, gui.snowcolor, gui.eveningcolor, gui.eveningrainycolor) =
            (SkyPresets.Day.Ambient, SkyPresets.Night.Ambient, SkyPresets.Snow.Ambient, SkyPresets.Evening.Ambient, SkyPresets.RainyEvening.Ambient);
        gui.skydecor = new GameObject("SkyBody").AddComponent<SkyDecor>();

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

        // Traffic cars and traffic pedestrians go under this root, which the traffic switch shows or hides.
        gui.trafice = new GameObject("Traffic");
    }
}
