using Megastomp.Engine;
using Megastomp.Game.Content;

namespace Megastomp.Game;

/// <summary>Sounds of things breaking, synthesised once on first use.</summary>
public static class DestructionSounds
{
    static readonly Lazy<AudioClip> _blast = new(MakeBlast);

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
