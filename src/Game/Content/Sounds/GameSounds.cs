namespace Megastomp.Game.Content;

/// <summary>
/// The game's interface sounds, synthesised once on first use and shared by every scene. Monster,
/// enemy and effect sounds live beside these (MonsterSounds) and use the same <see cref="Synth"/>.
/// </summary>
public static class GameSounds
{
    static readonly Lazy<AudioClip> _click = new(MakeClick);

    /// <summary>A short, bright button click.</summary>
    public static AudioClip Click() => _click.Value;

    static AudioClip MakeClick()
    {
        var s = new Synth(seed: 7);
        var buf = s.Buffer(0.07f);
        // A falling blip with a tick of noise on top reads as "pressed" even at low volume.
        s.Tone(buf, Waveform.Triangle, 0, 0.05f, 1900, 900, 0.7f, Envelope.Percussive(0.001f, 0.045f));
        s.Tone(buf, Waveform.Sine, 0, 0.04f, 3800, 2600, 0.25f, Envelope.Percussive(0.0005f, 0.02f));
        var tick = s.Buffer(0.01f);
        s.Noise(tick, 0, 0.008f, 0.5f, Envelope.Percussive(0.0005f, 0.006f));
        s.HighPass(tick, 2500);
        s.Mix(buf, tick, 0);
        return s.Clip("click", buf, 0.8f);
    }
}
