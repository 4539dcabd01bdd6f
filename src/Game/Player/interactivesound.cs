namespace Megastomp.Game;

/// <summary>
/// The one sound player: clicks, attack sounds, footsteps, helicopter sounds, each played once on
/// the audio source beside it so they overlap freely.
/// </summary>
public sealed class interactivesound : Component
{
    public AudioClip? footsound;
    public AudioClip? clicksound;
    public AudioClip? helifiresound;
    public AudioClip? dragon;
    public AudioClip? zaurakacharge;
    public AudioClip? zaurakbrig;
    public AudioClip? brontorjump;
    public AudioClip? helidestroysound;
    public AudioSource? adsource;

    /// <summary>The sound player activated last; absent when none is alive.</summary>
    [ThreadStatic] public static interactivesound? instance;

    protected override void OnEnable()
    {
        instance = this;
        adsource = GetComponent<AudioSource>();
    }

    // A removed sound player must read as absent, so callers skip their sounds.
    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    void play(AudioClip? clip) => adsource?.PlayOneShot(clip);

    public void Click() => play(clicksound);
    public void footplay() => play(footsound);
    public void helifireplay() => play(helifiresound);
    public void dragonplay() => play(dragon);
    public void zaurakplaycharge() => play(zaurakacharge);
    public void zaurakbriage() => play(zaurakbrig);
    public void playbrontorjump() => play(brontorjump);
    public void playhelidestroy() => play(helidestroysound);
}
