namespace Megastomp.Game;

/// <summary>Sounds of things breaking, synthesised once on first use.</summary>
public static class DestructionSounds
{
    static readonly Lazy<AudioClip> _blast = new(MakeBlast);
    static readonly Lazy<AudioClip> _crumble = new(MakeCrumble);

    /// <summary>Makes every one of them now (under the loading bar), so none is synthesised mid-fight.</summary>
    public static void Prepare()
    {
        _ = _blast.Value;
        _ = _crumble.Value;
    }

    /// <summary>A building coming down: a second and a half of stone grinding and chunks knocking on the street.</summary>
    public static AudioClip Crumble() => _crumble.Value;

    static AudioClip MakeCrumble()
    {
        var s = new Synth(22050, seed: 41);
        var buf = s.Buffer(1.7f);
        // The grinding roar of the fall, dark and swelling, then dying away.
        s.Noise(buf, 0, 1.6f, 0.7f, new Envelope(0.15f, 0.5f, 0.45f, 0.8f));
        s.LowPassSweep(buf, 900, 220);
        // Chunks landing: short knocks, thick at first, then fewer.
        var rng = new System.Random(5);
        for (int i = 0; i < 26; i++)
        {
            float t = 0.08f + 1.4f * (float)Math.Pow(rng.NextDouble(), 1.6);
            float hz = 90f + 160f * (float)rng.NextDouble();
            s.Tone(buf, Waveform.Sine, t, 0.12f, hz, hz * 0.6f, 0.35f + 0.3f * (float)rng.NextDouble(), Envelope.Percussive(0.002f, 0.09f));
            s.Noise(buf, t, 0.05f, 0.25f, Envelope.Percussive(0.001f, 0.04f));
        }
        Synth.Drive(buf, 1.4f);
        return s.Clip("crumble", buf, 0.8f);
    }

    /// <summary>A building going up: a deep boom with a long rumble of falling stone.</summary>
    public static AudioClip Blast() => _blast.Value;

    static AudioClip MakeBlast()
    {
        var s = new Synth(22050, seed: 23);
        var buf = s.Buffer(1.8f);
        s.Tone(buf, Waveform.Sine, 0, 0.9f, 62, 28, 1f, Envelope.Percussive(0.003f, 0.8f));
        s.Noise(buf, 0, 1.7f, 0.9f, Envelope.Percussive(0.004f, 1.4f));
        s.LowPassSweep(buf, 2400, 160);
        var rubble = s.Buffer(1.2f);
        s.Noise(rubble, 0, 1.2f, 0.4f, new Envelope(0.1f, 0.3f, 0.5f, 0.5f));
        s.BandPass(rubble, 500, 0.8f);
        s.Mix(buf, rubble, 0.25f);
        Synth.Drive(buf, 1.8f);
        return s.Clip("blast", buf, 0.9f);
    }
}
