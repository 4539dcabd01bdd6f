/*
 * Turns short recipes of tones and filtered noise into audio clips, one private Make method for
 * each sound. A recipe starts with its own seeded Synth, fills a mono buffer, and ends in Clip,
 * which scales the loudest sample to the given peak. The public getters read lazy fields, so a
 * recipe runs at the first request and later callers get the same clip object. Prepare forces all
 * eight ahead of play, while Assign hands seven of them to a sound player and leaves the heartbeat
 * to be fetched through its getter.
 */
namespace Megastomp.Game.Content;

/// <summary>
/// The monster's sounds for the sound player: footsteps, its attacks, helicopter gunfire and a
/// helicopter breaking apart. Synthesised once on first use and shared.
/// </summary>
public static class MonsterSounds
{
    /// <summary>
    /// Half of Synth's default rate, so buffers hold half the samples. Nothing above 11025 Hz can
    /// be represented; the highest filter cutoff used here is 5000 Hz.
    /// </summary>
    const int Rate = 22050;

    /// <summary>
    /// Lazy's default mode lets one thread run the factory while others wait for its result, so a
    /// clip requested during background warm-up is still made only once.
    /// </summary>
    static readonly Lazy<AudioClip> _step = new(MakeStep);
    static readonly Lazy<AudioClip> _heliFire = new(MakeHeliFire);
    static readonly Lazy<AudioClip> _fire = new(MakeFireBreath);
    static readonly Lazy<AudioClip> _charge = new(MakeCharge);
    static readonly Lazy<AudioClip> _breath = new(MakeBreath);
    static readonly Lazy<AudioClip> _jump = new(MakeJump);
    static readonly Lazy<AudioClip> _heliDestroy = new(MakeHeliDestroy);
    static readonly Lazy<AudioClip> _heartbeat = new(MakeHeartbeat);

    /// <summary>Makes every one of them now (under the loading bar), so none is synthesised mid-fight.</summary>
    public static void Prepare()
    {
        // Reading Value is what runs the recipe; a clip that already exists costs nothing here.
        _ = _step.Value;
        _ = _heliFire.Value;
        _ = _fire.Value;
        _ = _charge.Value;
        _ = _breath.Value;
        _ = _jump.Value;
        _ = _heliDestroy.Value;
        _ = _heartbeat.Value;
    }

    /// <summary>A heavy footfall: a low thump with a crunch of gravel.</summary>
    public static AudioClip Step() => _step.Value;
    /// <summary>A short burst of helicopter gunfire.</summary>
    public static AudioClip HeliFire() => _heliFire.Value;
    /// <summary>The fire attack's roaring breath.</summary>
    public static AudioClip FireBreath() => _fire.Value;
    /// <summary>A rising electric whine: a special attack charging up.</summary>
    public static AudioClip Charge() => _charge.Value;
    /// <summary>The armoured lizard's beam breath: a buzzing, sizzling ray.</summary>
    public static AudioClip Breath() => _breath.Value;
    /// <summary>The jump attack: a grunt and a whoosh up.</summary>
    public static AudioClip Jump() => _jump.Value;
    /// <summary>A helicopter torn apart: metal crunch and a blast.</summary>
    public static AudioClip HeliDestroy() => _heliDestroy.Value;

    /// <summary>One heartbeat, lub-dub: two low, muffled thumps; the low-health warning repeats it.</summary>
    public static AudioClip Heartbeat() => _heartbeat.Value;

    /// <summary>Puts the monster sounds on a sound player (everything but its click).</summary>
    public static void Assign(interactivesound player)
    {
        // Any clip not made yet is synthesised during this call, on the calling thread.
        player.footsound = Step();
        player.helifiresound = HeliFire();
        player.dragon = FireBreath();
        player.zaurakacharge = Charge();
        player.zaurakbrig = Breath();
        player.brontorjump = Jump();
        player.helidestroysound = HeliDestroy();
    }

    static AudioClip MakeStep()
    {
        var s = new Synth(Rate, seed: 11);
        var buf = s.Buffer(0.35f);
        s.Tone(buf, Waveform.Sine, 0, 0.22f, 80, 38, 1f, Envelope.Percussive(0.004f, 0.22f));
        // The noise gets its own buffer because filters rewrite everything in their range; this
        // low-pass then shapes the crunch alone.
        var crunch = s.Buffer(0.2f);
        s.Noise(crunch, 0, 0.15f, 0.6f, Envelope.Percussive(0.002f, 0.12f));
        s.LowPass(crunch, 900);
        s.Mix(buf, crunch, 0.005f);
        // Drive bends louder samples more, so it must follow the mix and precede Clip, which only
        // rescales the finished shape.
        Synth.Drive(buf, 1.5f);
        return s.Clip("footstep", buf, 0.85f);
    }

    static AudioClip MakeHeartbeat()
    {
        var s = new Synth(Rate, seed: 19);
        var buf = s.Buffer(0.5f);
        s.Tone(buf, Waveform.Sine, 0f, 0.12f, 62, 40, 1f, Envelope.Percussive(0.008f, 0.12f));
        // The second beat starts at 0.2 s, lower and quieter than the first. It ends at 0.3 s,
        // leaving 0.2 s of silence to space out repeats.
        s.Tone(buf, Waveform.Sine, 0.2f, 0.1f, 56, 36, 0.75f, Envelope.Percussive(0.008f, 0.1f));
        var thud = s.Buffer(0.5f);
        s.Noise(thud, 0f, 0.05f, 0.25f, Envelope.Percussive(0.004f, 0.05f));
        s.Noise(thud, 0.2f, 0.05f, 0.18f, Envelope.Percussive(0.004f, 0.05f));
        s.LowPass(thud, 240);
        s.Mix(buf, thud, 0f);
        Synth.Drive(buf, 1.6f);
        return s.Clip("heartbeat", buf, 0.9f);
    }

    static AudioClip MakeHeliFire()
    {
        var s = new Synth(Rate, seed: 12);
        var buf = s.Buffer(0.5f);
        for (int i = 0; i < 6; i++)
        {
            // A fresh buffer for each shot keeps the band-pass off shots already mixed. The noise
            // generator runs on between shots, so their noise differs.
            var shot = s.Buffer(0.08f);
            s.Noise(shot, 0, 0.05f, 0.9f, Envelope.Percussive(0.001f, 0.05f));
            s.BandPass(shot, 1400, 0.8f);
            s.Tone(shot, Waveform.Square, 0, 0.03f, 220, 90, 0.3f, Envelope.Percussive(0.001f, 0.03f));
            // Shots start every 0.07 s, the last at 0.35 s; its 0.08 s buffer ends at 0.43 s,
            // inside the 0.5 s clip.
            s.Mix(buf, shot, i * 0.07f);
        }
        Synth.Drive(buf, 2f);
        return s.Clip("helifire", buf, 0.8f);
    }

    static AudioClip MakeFireBreath()
    {
        var s = new Synth(Rate, seed: 13);
        var buf = s.Buffer(1.4f);
        s.Noise(buf, 0, 1.1f, 1f, new Envelope(0.12f, 0.3f, 0.7f, 0.25f));
        s.LowPassSweep(buf, 600, 2400, 0, 0.5f);
        // Takes over where the first sweep stops, at 0.5 s and 2400 Hz, so the cutoff has no jump
        // and no sample is filtered twice. The saw is added afterwards to stay unfiltered.
        s.LowPassSweep(buf, 2400, 700, 0.5f, 0.9f);
        s.Tone(buf, Waveform.Saw, 0, 1.1f, 70, 55, 0.35f, new Envelope(0.1f, 0.2f, 0.8f, 0.25f), vibratoHz: 9, vibratoDepth: 0.08f);
        Synth.Drive(buf, 1.8f);
        return s.Clip("firebreath", buf, 0.85f);
    }

    static AudioClip MakeCharge()
    {
        var s = new Synth(Rate, seed: 14);
        var buf = s.Buffer(1.1f);
        s.Tone(buf, Waveform.Saw, 0, 0.95f, 140, 1100, 0.5f, new Envelope(0.05f, 0.1f, 0.8f, 0.12f), vibratoHz: 14, vibratoDepth: 0.04f);
        // Both ends are double the saw's, and glides are exponential, so this stays an octave
        // above it apart from the saw's vibrato. Halfway, the saw is near 392 Hz and this near 785
        // Hz.
        s.Tone(buf, Waveform.Sine, 0, 0.95f, 280, 2200, 0.3f, new Envelope(0.2f, 0.1f, 0.8f, 0.12f));
        s.LowPass(buf, 3500);
        return s.Clip("charge", buf, 0.75f);
    }

    static AudioClip MakeBreath()
    {
        var s = new Synth(Rate, seed: 15);
        var buf = s.Buffer(1.6f);
        s.Tone(buf, Waveform.Square, 0, 1.3f, 110, 96, 0.45f, new Envelope(0.03f, 0.1f, 0.85f, 0.25f), vibratoHz: 30, vibratoDepth: 0.03f);
        s.Tone(buf, Waveform.Saw, 0, 1.3f, 440, 400, 0.25f, new Envelope(0.05f, 0.1f, 0.8f, 0.25f), vibratoHz: 7, vibratoDepth: 0.05f);
        // Kept apart because the 3000 Hz high-pass would strip the 110 and 440 Hz tones.
        var sizzle = s.Buffer(1.6f);
        s.Noise(sizzle, 0, 1.3f, 0.5f, new Envelope(0.05f, 0.1f, 0.7f, 0.25f));
        s.HighPass(sizzle, 3000);
        s.Mix(buf, sizzle, 0);
        s.LowPass(buf, 5000);
        return s.Clip("breath", buf, 0.8f);
    }

    static AudioClip MakeJump()
    {
        var s = new Synth(Rate, seed: 16);
        var buf = s.Buffer(0.7f);
        s.Tone(buf, Waveform.Saw, 0, 0.3f, 150, 95, 0.6f, Envelope.Percussive(0.02f, 0.3f), vibratoHz: 22, vibratoDepth: 0.06f);
        s.LowPass(buf, 1200);
        var whoosh = s.Buffer(0.7f);
        s.Noise(whoosh, 0, 0.5f, 0.6f, new Envelope(0.15f, 0.2f, 0.3f, 0.15f));
        s.BandPass(whoosh, 700, 0.7f);
        // Mixed after the grunt's low-pass, which would dull it. It peaks at 0.2 s as the grunt
        // fades, and its release ends at 0.7 s, exactly filling the buffer.
        s.Mix(buf, whoosh, 0.05f);
        return s.Clip("jump", buf, 0.85f);
    }

    static AudioClip MakeHeliDestroy()
    {
        var s = new Synth(Rate, seed: 17);
        var buf = s.Buffer(1.5f);
        s.Noise(buf, 0, 0.9f, 1f, Envelope.Percussive(0.005f, 1.1f));
        // The sweep spans the whole 1.5 s, so the cutoff is still about 590 Hz when the noise
        // stops at 0.9 s. The boom and screech come later so that it does not muffle them.
        s.LowPassSweep(buf, 3000, 200);
        s.Tone(buf, Waveform.Sine, 0, 0.6f, 70, 30, 0.9f, Envelope.Percussive(0.003f, 0.7f));
        var screech = s.Buffer(0.5f);
        s.Tone(screech, Waveform.Saw, 0, 0.35f, 900, 500, 0.3f, Envelope.Percussive(0.01f, 0.35f), vibratoHz: 40, vibratoDepth: 0.1f);
        s.BandPass(screech, 1200, 2f);
        s.Mix(buf, screech, 0);
        Synth.Drive(buf, 2.2f);
        return s.Clip("helidestroy", buf, 0.9f);
    }
}
