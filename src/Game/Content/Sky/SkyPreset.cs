namespace Megastomp.Game.Content;

/// <summary>A sky body: a disc in the direction the light comes from (the sun), or a moon with stars.</summary>
public readonly record struct SkyBody(Color Color, float Size, bool Stars);

/// <summary>One sky preset: the gradient, sun, fog, the city's surfaces and what hangs in the sky.</summary>
public sealed record SkyPreset(
    string Name,
    SkyMaterial Sky,
    Color Ambient,
    Vector3 SunDirection,
    Color SunColor,
    Color FogColor,
    float FogDensity,
    SkyBody Body,
    float NightLights = 0f,
    float SnowCover = 0f,
    float Wetness = 0f,
    Color Rim = default)
{
    /// <summary>Lights a scene with this preset (its ambient colour included).</summary>
    public void ApplyTo(RenderSettings r)
    {
        r.Sky = Sky;
        r.AmbientColor = Ambient;
        r.SunDirection = Vector3.Normalize(SunDirection);
        r.SunColor = SunColor;
        r.Fog = true;
        r.FogColor = FogColor;
        r.FogDensity = FogDensity;
        r.NightLights = NightLights;
        r.SnowCover = SnowCover;
        r.Wetness = Wetness;
        r.RimLight = Rim;
    }
}

/// <summary>The five level skies, numbered as the sky chooser draws them.</summary>
public static class SkyPresets
{
    public static readonly SkyPreset Day = new("day",
        new SkyMaterial("day", Color.Rgb(62, 122, 218), Color.Rgb(196, 222, 246), Color.Rgb(120, 126, 120)),
        Color.Rgb(120, 132, 150), new Vector3(-0.45f, -1f, -0.35f), Color.Rgb(255, 244, 224),
        Color.Rgb(196, 222, 246), 0.007f, new SkyBody(Color.Rgb(255, 252, 236), 9f, false));

    public static readonly SkyPreset Night = new("night",
        new SkyMaterial("night", Color.Rgb(4, 8, 26), Color.Rgb(26, 36, 76), Color.Rgb(12, 14, 22)),
        Color.Rgb(46, 54, 92), new Vector3(0.35f, -1f, 0.5f), Color.Rgb(96, 112, 164),
        Color.Rgb(18, 24, 48), 0.009f, new SkyBody(Color.Rgb(228, 232, 246), 7f, true), NightLights: 1f,
        Rim: new Color(0.62f, 0.78f, 1f, 0.95f));

    public static readonly SkyPreset Snow = new("snow",
        new SkyMaterial("snow", Color.Rgb(168, 176, 188), Color.Rgb(222, 226, 232), Color.Rgb(206, 210, 216)),
        Color.Rgb(176, 182, 198), new Vector3(-0.3f, -1f, -0.2f), Color.Rgb(214, 220, 232),
        Color.Rgb(214, 218, 226), 0.013f, new SkyBody(Color.Rgb(246, 246, 244, 150), 8f, false), SnowCover: 0.8f);

    public static readonly SkyPreset Evening = new("evening",
        new SkyMaterial("evening", Color.Rgb(64, 44, 118), Color.Rgb(252, 148, 70), Color.Rgb(92, 70, 72)),
        Color.Rgb(150, 108, 112), new Vector3(-0.85f, -0.24f, -0.4f), Color.Rgb(255, 168, 98),
        Color.Rgb(236, 150, 100), 0.008f, new SkyBody(Color.Rgb(255, 176, 92), 13f, false),
        Rim: new Color(1f, 0.8f, 0.6f, 0.35f));

    public static readonly SkyPreset RainyEvening = new("rainy evening",
        new SkyMaterial("rainy evening", Color.Rgb(44, 46, 56), Color.Rgb(96, 92, 98), Color.Rgb(38, 40, 46)),
        Color.Rgb(78, 82, 96), new Vector3(-0.6f, -0.55f, -0.3f), Color.Rgb(146, 138, 140),
        Color.Rgb(84, 86, 96), 0.016f, new SkyBody(default, 0f, false), NightLights: 0.85f, Wetness: 1f,
        Rim: new Color(0.7f, 0.8f, 1f, 0.75f));

    /// <summary>By preset number 0 to 4.</summary>
    public static readonly SkyPreset[] All = [Day, Night, Snow, Evening, RainyEvening];
}
