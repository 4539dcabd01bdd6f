namespace Megastomp.Game.Content;

/// <summary>The two music loops, synthesised once on first use: a bouncy one for the menu and a driving one for the levels.</summary>
public static class MusicLoops
{
    const int Rate = 22050;
    // Root notes (MIDI) of one chord per bar, and whether the chord is minor.
    static readonly (int Root, bool Minor)[] MenuChords = [(57, true), (53, false), (48, false), (55, false)];
    static readonly (int Root, bool Minor)[] LevelChords = [(52, true), (52, true), (48, false), (50, false)];
    static readonly Lazy<AudioClip> _menu = new(() => Make("music_menu", bpm: 112, MenuChords, seed: 3, drive: false));
    static readonly Lazy<AudioClip> _level = new(() => Make("music_level", bpm: 138, LevelChords, seed: 5, drive: true));

    /// <summary>
    /// Synthesises the menu's sounds and both loops on a worker thread during start-up, and works out the
    /// menu's city once, so building the menu waits for none of it.
    /// </summary>
    public static void Prewarm() => Task.Run(() =>
    {
        _ = GameSounds.Click();
        _ = MonsterSounds.Step(); _ = MonsterSounds.HeliFire(); _ = MonsterSounds.FireBreath(); _ = MonsterSounds.Charge();
        _ = MonsterSounds.Breath(); _ = MonsterSounds.Jump(); _ = MonsterSounds.HeliDestroy();
        _ = CityLayout.ForLevel(1);
        _ = _menu.Value;
        _ = _level.Value;
    });

    public static AudioClip Menu() => _menu.Value;
    public static AudioClip Level() => _level.Value;


    static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);

    static AudioClip Make(string name, float bpm, (int Root, bool Minor)[] chords, int seed, bool drive)
    {
        var s = new Synth(Rate, seed);
        float beat = 60f / bpm;
        float bar = beat * 4;
        var buf = s.Buffer(bar * chords.Length);
        var bass = s.Buffer(bar * chords.Length);
        for (int c = 0; c < chords.Length; c++)
        {
            var (root, minor) = chords[c];
            float t0 = c * bar;
            int third = minor ? 3 : 4;
            // Pad: the chord held over the bar.
            foreach (int n in new[] { root + 12, root + 12 + third, root + 19 })
                s.Tone(buf, Waveform.Triangle, t0, bar - 0.05f, Hz(n), Hz(n), 0.08f, Envelope.Pad, 5f, 0.004f);
            // Arpeggio on the eighths.
            int[] arp = [root + 24, root + 24 + third, root + 31, root + 24 + third];
            for (int e = 0; e < 8; e++)
                s.Tone(buf, drive ? Waveform.Square : Waveform.Triangle, t0 + e * beat / 2, beat * 0.3f, Hz(arp[e % 4]), Hz(arp[e % 4]), drive ? 0.035f : 0.06f, Envelope.Pluck);
            // Bass on the beats (eighths when driving).
            int hits = drive ? 8 : 4;
            for (int b = 0; b < hits; b++)
                s.Tone(bass, Waveform.Saw, t0 + b * bar / hits, bar / hits * 0.7f, Hz(root - 12), Hz(root - 12), 0.22f, Envelope.Pluck);
            // Drums: kick on 1 and 3 (every beat when driving), a snap on 2 and 4, hats on the eighths.
            for (int b = 0; b < 4; b++)
            {
                float tb = t0 + b * beat;
                if (drive || b % 2 == 0) s.Tone(buf, Waveform.Sine, tb, 0.12f, 120, 45, 0.5f, Envelope.Percussive(0.002f, 0.14f));
                if (b % 2 == 1) s.Noise(buf, tb, 0.08f, 0.12f, Envelope.Percussive(0.001f, 0.09f));
            }
            for (int e = 0; e < 8; e++) s.Noise(buf, t0 + e * beat / 2 + 0.001f, 0.02f, 0.035f, Envelope.Percussive(0.0005f, 0.025f));
        }
        s.LowPass(bass, drive ? 900 : 600);
        Synth.MixAt(buf, bass, 0);
        return s.Clip(name, s.Loopable(buf, 0.02f), 0.6f);
    }
}
