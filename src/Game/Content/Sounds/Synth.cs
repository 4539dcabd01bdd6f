namespace Megastomp.Game.Content;

public enum Waveform { Sine, Square, Saw, Triangle, Noise }

/// <summary>
/// Attack–decay–sustain–release in seconds; <see cref="Sustain"/> is a level 0..1 held until the note's
/// duration ends, after which the level falls to zero over <see cref="Release"/>.
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Instant start, quick fall: clicks, plucks, hits.</summary>
    public static readonly Envelope Pluck = new(0.002f, 0.12f, 0f, 0.02f);
    /// <summary>Soft start, held, soft end: pads, engines, loops.</summary>
    public static readonly Envelope Pad = new(0.05f, 0.1f, 0.8f, 0.15f);
    /// <summary>Full level for the whole note with short edges, so it does not click.</summary>
    public static readonly Envelope Flat = new(0.004f, 0f, 1f, 0.004f);

    /// <summary>A hit that rises in <paramref name="attack"/> and dies away over <paramref name="decay"/> seconds.</summary>
    public static Envelope Percussive(float attack, float decay) => new(attack, decay, 0f, 0f);

    /// <summary>Level at <paramref name="t"/> seconds into a note that is held for <paramref name="held"/> seconds.</summary>
    public float Level(float t, float held)
    {
        if (t < 0) return 0;
        float level;
        if (t < Attack) level = t / Attack;
        else if (t < Attack + Decay) level = 1f + (Sustain - 1f) * ((t - Attack) / Decay);
        else level = Sustain;
        if (t <= held) return level;
        // Release from wherever the note was when it was let go.
        if (Release <= 0) return 0;
        float atRelease = Level(held, held);
        float r = (t - held) / Release;
        return r >= 1 ? 0 : atRelease * (1 - r);
    }

    /// <summary>Seconds from the note's start until it is silent.</summary>
    public float Length(float held) => Sustain > 0 ? held + Release : MathF.Min(held, Attack + Decay) + Release;
}

/// <summary>
/// A small sound synthesiser: oscillators and noise with envelopes and pitch glides, filters, drive and
/// mixing, all into mono float buffers (−1..1) at <see cref="SampleRate"/>. Sounds are built in code
/// at start-up; nothing is downloaded. Noise is seeded, so every run makes the same sounds.
///
/// Typical use: <c>var s = new Synth(); var buf = s.Buffer(0.4f);
/// s.Tone(buf, Waveform.Saw, 0, 0.3f, 120, 60, 0.6f, Envelope.Pluck); s.LowPass(buf, 900);
/// return s.Clip("thud", buf);</c>
/// </summary>
public sealed class Synth
{
    public const int DefaultSampleRate = 44100;
    uint _noise;

    public Synth(int sampleRate = DefaultSampleRate, int seed = 1)
    {
        if (sampleRate < 8000) throw new ArgumentOutOfRangeException(nameof(sampleRate), "at least 8000 samples a second");
        SampleRate = sampleRate;
        _noise = (uint)seed * 2654435761u | 1u;
    }

    public int SampleRate { get; }

    /// <summary>Samples in <paramref name="seconds"/> (never negative).</summary>
    public int Samples(float seconds) => Math.Max(0, (int)MathF.Round(seconds * SampleRate));

    /// <summary>A silent buffer of the given length.</summary>
    public float[] Buffer(float seconds) => new float[Samples(seconds)];

    /// <summary>
    /// Adds a note to <paramref name="into"/>: starts at <paramref name="start"/> seconds, held for
    /// <paramref name="duration"/> (plus the envelope's release), pitch gliding exponentially from
    /// <paramref name="fromHz"/> to <paramref name="toHz"/> over the held part. Optional vibrato wobbles
    /// the pitch by <paramref name="vibratoDepth"/> (a fraction, 0.02 = 2 %) at <paramref name="vibratoHz"/>.
    /// Anything past the end of the buffer is dropped.
    /// </summary>
    public void Tone(float[] into, Waveform wave, float start, float duration, float fromHz, float toHz, float gain,
        Envelope envelope, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        ArgumentNullException.ThrowIfNull(into);
        if (duration <= 0 || gain == 0) return;
        int first = Samples(start);
        int count = Samples(envelope.Length(duration));
        fromHz = MathF.Max(1f, fromHz);
        toHz = MathF.Max(1f, toHz);
        double phase = 0;
        float ratio = toHz / fromHz;
        for (int i = 0; i < count; i++)
        {
            int at = first + i;
            if (at >= into.Length) break;
            float t = i / (float)SampleRate;
            float glide = MathF.Min(1f, t / duration);
            float hz = fromHz * MathF.Pow(ratio, glide);
            if (vibratoDepth != 0 && vibratoHz > 0) hz *= 1f + vibratoDepth * MathF.Sin(2 * MathF.PI * vibratoHz * t);
            phase += hz / SampleRate;
            phase -= Math.Floor(phase);
            if (at < 0) continue;
            into[at] += Oscillator(wave, (float)phase) * gain * envelope.Level(t, duration);
        }
    }

    /// <summary>Adds white noise under an envelope; filter it afterwards for rumble or hiss.</summary>
    public void Noise(float[] into, float start, float duration, float gain, Envelope envelope) =>
        Tone(into, Waveform.Noise, start, duration, 100, 100, gain, envelope);

    float Oscillator(Waveform wave, float phase) => wave switch
    {
        Waveform.Sine => MathF.Sin(2 * MathF.PI * phase),
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Saw => 2f * phase - 1f,
        Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        _ => NextNoise(),
    };

    float NextNoise()
    {
        // xorshift32: cheap, seeded, the same on every machine.
        _noise ^= _noise << 13;
        _noise ^= _noise >> 17;
        _noise ^= _noise << 5;
        return (_noise & 0xFFFFFF) / (float)0x7FFFFF - 1f;
    }

    /// <summary>One-pole low-pass over a range (whole buffer by default): removes what is above <paramref name="cutoffHz"/>.</summary>
    public void LowPass(float[] buffer, float cutoffHz, float start = 0, float duration = -1) =>
        LowPassSweep(buffer, cutoffHz, cutoffHz, start, duration);

    /// <summary>Low-pass whose cutoff moves (exponentially) from one frequency to another across the range.</summary>
    public void LowPassSweep(float[] buffer, float fromHz, float toHz, float start = 0, float duration = -1)
    {
        var (first, end) = Range(buffer, start, duration);
        float y = 0;
        fromHz = MathF.Max(1, fromHz);
        float ratio = MathF.Max(1, toHz) / fromHz;
        for (int i = first; i < end; i++)
        {
            float hz = fromHz * MathF.Pow(ratio, (i - first) / (float)Math.Max(1, end - first));
            float a = Coefficient(hz);
            y += a * (buffer[i] - y);
            buffer[i] = y;
        }
    }

    /// <summary>One-pole high-pass: removes rumble below <paramref name="cutoffHz"/>.</summary>
    public void HighPass(float[] buffer, float cutoffHz, float start = 0, float duration = -1)
    {
        var (first, end) = Range(buffer, start, duration);
        float a = Coefficient(cutoffHz);
        float low = 0;
        for (int i = first; i < end; i++)
        {
            low += a * (buffer[i] - low);
            buffer[i] -= low;
        }
    }

    /// <summary>Resonant band-pass (biquad) around <paramref name="centerHz"/>; higher <paramref name="q"/> is narrower.</summary>
    public void BandPass(float[] buffer, float centerHz, float q = 1f, float start = 0, float duration = -1)
    {
        var (first, end) = Range(buffer, start, duration);
        float w = 2 * MathF.PI * Math.Clamp(centerHz, 1f, SampleRate * 0.45f) / SampleRate;
        float alpha = MathF.Sin(w) / (2 * MathF.Max(0.05f, q));
        float a0 = 1 + alpha;
        float b0 = alpha / a0, b2 = -alpha / a0, a1 = -2 * MathF.Cos(w) / a0, a2 = (1 - alpha) / a0;
        float x1 = 0, x2 = 0, y1 = 0, y2 = 0;
        for (int i = first; i < end; i++)
        {
            float x = buffer[i];
            float y = b0 * x + b2 * x2 - a1 * y1 - a2 * y2;
            x2 = x1; x1 = x; y2 = y1; y1 = y;
            buffer[i] = y;
        }
    }

    float Coefficient(float hz) => 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(hz, 1f, SampleRate * 0.49f) / SampleRate);

    (int First, int End) Range(float[] buffer, float start, float duration)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int first = Math.Clamp(Samples(start), 0, buffer.Length);
        int end = duration < 0 ? buffer.Length : Math.Clamp(first + Samples(duration), first, buffer.Length);
        return (first, end);
    }

    /// <summary>Soft clipping (tanh) for grit: 1 is gentle, 5 is harsh. Keeps the result within −1..1.</summary>
    public static void Drive(float[] buffer, float amount)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        if (amount <= 0) return;
        float norm = 1f / MathF.Tanh(amount);
        for (int i = 0; i < buffer.Length; i++) buffer[i] = MathF.Tanh(buffer[i] * amount) * norm;
    }

    /// <summary>Adds <paramref name="source"/> × <paramref name="gain"/> into <paramref name="into"/>, starting at <paramref name="start"/> seconds.</summary>
    public void Mix(float[] into, float[] source, float start, float gain = 1f) => MixAt(into, source, Samples(start), gain);

    public static void MixAt(float[] into, float[] source, int offset, float gain = 1f)
    {
        ArgumentNullException.ThrowIfNull(into);
        ArgumentNullException.ThrowIfNull(source);
        for (int i = 0; i < source.Length; i++)
        {
            int at = offset + i;
            if (at < 0) continue;
            if (at >= into.Length) break;
            into[at] += source[i] * gain;
        }
    }

    /// <summary>Scales so the loudest sample is <paramref name="peak"/>; silence stays silent.</summary>
    public static void Normalize(float[] buffer, float peak = 0.9f)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        float max = 0;
        foreach (var s in buffer) if (float.IsFinite(s)) max = MathF.Max(max, MathF.Abs(s));
        if (max < 1e-9f) return;
        float k = peak / max;
        for (int i = 0; i < buffer.Length; i++) buffer[i] = float.IsFinite(buffer[i]) ? buffer[i] * k : 0f;
    }

    /// <summary>
    /// Makes a buffer loop without a click: its last <paramref name="crossfade"/> seconds are faded into
    /// its start and dropped, so the end runs straight into the beginning.
    /// </summary>
    public float[] Loopable(float[] buffer, float crossfade = 0.05f)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        int n = Math.Min(Samples(crossfade), buffer.Length / 2);
        if (n <= 0) return buffer;
        var result = new float[buffer.Length - n];
        Array.Copy(buffer, result, result.Length);
        for (int i = 0; i < n; i++)
        {
            float k = i / (float)n;
            result[i] = result[i] * k + buffer[buffer.Length - n + i] * (1 - k);
        }
        return result;
    }

    /// <summary>The buffer as a clip, normalised to <paramref name="peak"/> (pass 0 to keep its level).</summary>
    public AudioClip Clip(string name, float[] samples, float peak = 0.9f)
    {
        if (peak > 0) Normalize(samples, peak);
        else for (int i = 0; i < samples.Length; i++) samples[i] = float.IsFinite(samples[i]) ? Math.Clamp(samples[i], -1f, 1f) : 0f;
        return new AudioClip(name, samples, SampleRate);
    }
}
