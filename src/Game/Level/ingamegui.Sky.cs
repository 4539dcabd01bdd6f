namespace Megastomp.Game;

// Sky presets, weather and the traffic switch.
public sealed partial class ingamegui
{
    // Presets 0 to 4: day, night, snow, evening, rainy evening.
    public SkyPreset? sky, nightmode, snow, evening, eveningrainy;
    public Color skycolor, nightmodecolor, snowcolor, eveningcolor, eveningrainycolor;
    /// <summary>Weather effects, all inactive unless chosen.</summary>
    public GameObject? rain, rainsnow, dirt, crow, crownight;
    /// <summary>The traffic cars and traffic pedestrians, shown or hidden by "traficonce" at the level start.</summary>
    public GameObject?[] trafice = [];
    /// <summary>Car lights, on under the skies that light the city's windows.</summary>
    public GameObject?[] NightLamps = [];
    /// <summary>Draws the preset's sun or moon.</summary>
    public SkyDecor? SkyDecor;

    /// <summary>The preset the last level start chose, 0 to 4.</summary>
    public int SkyPreset { get; private set; }
    /// <summary>The weather effect the last level start chose, or null.</summary>
    public GameObject? weather { get; private set; }

    /// <summary>Level start: draws a sky preset and its weather.</summary>
    void setSkyboxes()
    {
        off_effect_particles();
        int p = Rand.Range(0, 5);
        if (p == GameManagerScript.saveskylast)
        {
            // The second draw is final and leaves the previous preset out.
            if (p == 4) p = Rand.Range(0, 4);
            else if (p == 0) p = Rand.Range(1, 5);
        }
        GameManagerScript.saveskylast = p;
        SkyPreset = p;

        var (preset, ambient) = p switch
        {
            0 => (sky, skycolor),
            1 => (nightmode, nightmodecolor),
            2 => (snow, snowcolor),
            3 => (evening, eveningcolor),
            _ => (eveningrainy, eveningrainycolor),
        };
        var render = SceneManager.GetActiveScene().Render;
        preset?.ApplyTo(render);
        render.AmbientColor = ambient;
        if (SkyDecor is not null) SkyDecor.Body = preset?.Body ?? default;
        bool dark = preset is { NightLights: > 0 };
        foreach (var lamp in NightLamps) lamp?.SetActive(dark);

        int roll;
        weather = p switch
        {
            0 or 3 => (roll = Rand.Range(0, 4)) switch { 3 => crow, 2 => dirt, 1 => rain, _ => null },
            1 => (roll = Rand.Range(0, 3)) switch { 2 => crownight, 1 => rain, _ => null },
            2 => Rand.Range(0, 2) == 1 ? rainsnow : null,
            _ => Rand.Range(0, 2) == 1 ? rain : null,
        };
        weather?.SetActive(true);
        Debug.Log($"sky preset {p} ({preset?.Name ?? "none"}), weather {weather?.Name ?? "none"}");
    }

    void off_effect_particles()
    {
        rain?.SetActive(false);
        rainsnow?.SetActive(false);
        dirt?.SetActive(false);
        crow?.SetActive(false);
        crownight?.SetActive(false);
    }

    /// <summary>Level start: the traffic shows unless the player switched it off.</summary>
    void ShowOrHideTraffic()
    {
        bool on = PlayerPrefs.GetInt(SaveKeys.traficonce) == 0;
        foreach (var t in trafice) t?.SetActive(on);
    }

    /// <summary>The traffic button: flips the stored switch and restarts the level.</summary>
    public void on_off_trafic()
    {
        PlayerPrefs.SetInt(SaveKeys.traficonce, PlayerPrefs.GetInt(SaveKeys.traficonce) == 0 ? 1 : 0);
        restart_btn_pressed();
    }
}
