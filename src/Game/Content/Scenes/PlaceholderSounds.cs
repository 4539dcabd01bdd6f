/*
 * Computes short mono sound effects sample by sample, with no audio assets. Each public method is
 * a set of parameters for `Tone`, which builds a new clip on every call, so callers that need a
 * sound repeatedly should keep the result.
 */
using Megastomp.Engine;

namespace Megastomp.Game.Content;

/// <summary>
/// Simple synthesised clips for the sound player until the game's own sound set is wired in.
/// </summary>
public static class PlaceholderSounds
{
    const int Rate = 22050;

    public static AudioClip Click() => Tone("click", 1400, 0.05f, 0.5f, sweep: 0.6f);
    public static AudioClip Step() => Tone("footstep", 70, 0.16f, 0.9f, sweep: 0.5f, noise: 0.35f);
    public static AudioClip HeliFire() => Tone("helifire", 180, 0.12f, 0.6f, noise: 0.8f);
    public static AudioClip Fire() => Tone("dragonfire", 120, 0.9f, 0.5f, noise: 0.9f);
    public static AudioClip Charge() => Tone("charge", 220, 0.8f, 0.45f, sweep: 3f);
    public static AudioClip Beam() => Tone("beam", 520, 0.9f, 0.4f, sweep: 0.8f, noise: 0.2f);
    public static AudioClip Jump() => Tone("jump", 90, 0.5f, 0.9f, sweep: 0.4f, noise: 0.5f);
    public static AudioClip HeliDestroy() => Tone("helidestroy", 60, 0.8f, 0.9f, sweep: 0.5f, noise: 0.9f);

    /// <summary>A decaying tone gliding by <paramref name="sweep"/> over its length, mixed with noise.</summary>
    static AudioClip Tone(string name, float hz, float seconds, float gain, float sweep = 1f, float noise = 0f)
    {
        // The fraction is dropped: a 0.05 s click gives 1102 samples.
        int n = (int)(Rate * seconds);
        var s = new float[n];
        // Seeding from name length and pitch makes the noise repeatable; "click" at 1400 Hz seeds
        // with 40995.
        var rng = new System.Random(name.Length * 7919 + (int)hz);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)n;
            float f = hz * (1f + (sweep - 1f) * t);
            // Accumulating phase keeps the wave continuous while its pitch glides, as when the
            // charge sound climbs from 220 towards 660 Hz.
            phase += 2 * Math.PI * f / Rate;
            // A ramp of about 88 samples starts the clip at zero, avoiding a click; the squared
            // fall brings it back near zero at the end.
            float env = MathF.Min(1f, i / (Rate * 0.004f)) * (1f - t) * (1f - t);
            float v = (1f - noise) * MathF.Sin((float)phase) + noise * ((float)rng.NextDouble() * 2f - 1f);
            s[i] = v * env * gain;
        }
        return new AudioClip(name, s, Rate);
    }
}
