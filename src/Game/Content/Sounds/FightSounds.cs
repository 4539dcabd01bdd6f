namespace Megastomp.Game.Content;

/// <summary>
/// The city's fighting sounds: rifle fire, a tank's cannon, the rotor loop, a siren, a pedestrian
/// crushed and bullets striking. Synthesised once on first use and shared.
/// </summary>
public static class FightSounds
{
    const int Rate = 22050;

    static readonly Lazy<AudioClip> _gun = new(MakeGunfire);
    static readonly Lazy<AudioClip> _tank = new(MakeTankShot);
    static readonly Lazy<AudioClip> _rotor = new(MakeRotor);
    static readonly Lazy<AudioClip> _siren = new(MakeSiren);
    static readonly Lazy<AudioClip> _crush = new(MakeCrush);
    static readonly Lazy<AudioClip> _impact = new(MakeImpact);

    /// <summary>Makes every one of them now (under the loading bar), so none is synthesised mid-fight.</summary>
    public static void Prepare()
    {
        _ = _gun.Value;
        _ = _tank.Value;
        _ = _rotor.Value;
        _ = _siren.Value;
        _ = _crush.Value;
        _ = _impact.Value;
    }

    /// <summary>One rifle crack.</summary>
    public static AudioClip Gunfire() => _gun.Value;
    /// <summary>A cannon boom with a rumbling tail.</summary>
    public static AudioClip TankShot() => _tank.Value;
    /// <summary>A seamless loop of rotor blades chopping the air.</summary>
    public static AudioClip Rotor() => _rotor.Value;
    /// <summary>A seamless loop of a wailing police siren.</summary>
    public static AudioClip Siren() => _siren.Value;
    /// <summary>A wet crunch.</summary>
    public static AudioClip Crush() => _crush.Value;
    /// <summary>A bullet striking: a short tick and whine.</summary>
    public static AudioClip Impact() => _impact.Value;

    public static AudioClip Of(FightSound kind) => kind switch
    {
        FightSound.Gunfire => Gunfire(),
        FightSound.TankShot => TankShot(),
        FightSound.Crush => Crush(),
        _ => Impact(),
    };

    static AudioClip MakeGunfire()
    {
        var s = new Synth(Rate, seed: 31);
        var buf = s.Buffer(0.22f);
        s.Noise(buf, 0, 0.12f, 1f, Envelope.Percussive(0.001f, 0.1f));
        s.BandPass(buf, 1800, 0.7f);
        s.Tone(buf, Waveform.Sine, 0, 0.08f, 180, 60, 0.6f, Envelope.Percussive(0.001f, 0.08f));
        Synth.Drive(buf, 2.5f);
        return s.Clip("gunfire", buf, 0.8f);
    }

    static AudioClip MakeTankShot()
    {
        var s = new Synth(Rate, seed: 32);
        var buf = s.Buffer(1.2f);
        s.Noise(buf, 0, 0.9f, 1f, Envelope.Percussive(0.002f, 0.9f));
        s.LowPassSweep(buf, 2200, 150);
        s.Tone(buf, Waveform.Sine, 0, 0.5f, 60, 28, 1f, Envelope.Percussive(0.002f, 0.5f));
        Synth.Drive(buf, 2f);
        return s.Clip("tankshot", buf, 0.9f);
    }

    static AudioClip MakeRotor()
    {
        var s = new Synth(Rate, seed: 33);
        // 14 blade passes a second; the extra 0.05 s is faded into the start, so the loop joins smoothly.
        var buf = s.Buffer(1.05f);
        const int passes = 14;
        for (int i = 0; i <= passes; i++)
        {
            var chop = s.Buffer(0.06f);
            s.Noise(chop, 0, 0.05f, 0.8f, Envelope.Percussive(0.004f, 0.05f));
            s.LowPass(chop, 500);
            s.Mix(buf, chop, i / (float)passes);
        }
        s.Tone(buf, Waveform.Saw, 0, 1.05f, 42, 42, 0.15f, Envelope.Flat);
        s.LowPass(buf, 900);
        return s.Clip("rotor", s.Loopable(buf, 0.05f), 0.7f);
    }

    static AudioClip MakeSiren()
    {
        var s = new Synth(Rate, seed: 34);
        var buf = s.Buffer(1.65f);
        s.Tone(buf, Waveform.Triangle, 0, 0.8f, 650, 1300, 0.5f, Envelope.Flat);
        s.Tone(buf, Waveform.Triangle, 0.8f, 0.85f, 1300, 610, 0.5f, Envelope.Flat);
        s.LowPass(buf, 3000);
        return s.Clip("siren", s.Loopable(buf, 0.05f), 0.6f);
    }

    static AudioClip MakeCrush()
    {
        var s = new Synth(Rate, seed: 35);
        var buf = s.Buffer(0.35f);
        s.Noise(buf, 0, 0.25f, 1f, Envelope.Percussive(0.002f, 0.22f));
        s.LowPass(buf, 1200);
        s.Tone(buf, Waveform.Sine, 0, 0.15f, 140, 50, 0.7f, Envelope.Percussive(0.002f, 0.15f));
        Synth.Drive(buf, 1.6f);
        return s.Clip("crush", buf, 0.8f);
    }

    static AudioClip MakeImpact()
    {
        var s = new Synth(Rate, seed: 36);
        var buf = s.Buffer(0.18f);
        s.Noise(buf, 0, 0.04f, 0.9f, Envelope.Percussive(0.001f, 0.04f));
        s.HighPass(buf, 2000);
        s.Tone(buf, Waveform.Sine, 0.01f, 0.15f, 2600, 1700, 0.25f, Envelope.Percussive(0.002f, 0.15f));
        return s.Clip("impact", buf, 0.6f);
    }
}
