namespace Megastomp.Game;

/// <summary>Keeps an audio source at the saved music or sound level, every frame.</summary>
public sealed class AudioPause : Component
{
    public bool is_music;
    public bool is_sound;
    public AudioSource? audio_source;
    /// <summary>Volume on activation when the level is above 0; from the next frame the saved level rules.</summary>
    public float volume = 0.5f;

    // A level started straight from the command line comes before the menu has written the first-run
    // levels; it plays at the level the menu would write (1.0), not silent.
    static float Level(string key) => PlayerPrefs.GetFloat(key, 1f);

    /// <summary>The saved sound level as a 0..1 gain, for sources that set their own volume every frame.</summary>
    public static float SoundLevel => Mathf.Clamp01(Level(SaveKeys.Sound));

    protected override void OnEnable()
    {
        audio_source = GetComponent<AudioSource>();
        if (audio_source is null) return;
        if (is_music) audio_source.Volume = Level(SaveKeys.Music) <= 0f ? 0f : volume;
        if (is_sound) audio_source.Volume = Level(SaveKeys.Sound) <= 0f ? 0f : volume;
    }

    protected override void Update()
    {
        if (audio_source is null) return;
        // The source clamps to 0..1: above 1 plays full, below 0 is silent.
        if (is_music) audio_source.Volume = Level(SaveKeys.Music);
        if (is_sound) audio_source.Volume = Level(SaveKeys.Sound);
    }
}
