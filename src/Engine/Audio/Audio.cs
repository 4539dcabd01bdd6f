namespace Megastomp.Engine;

/// <summary>Mono PCM samples (−1..1) at a sample rate.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate));
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string Name { get; }
    public float[] Samples { get; }
    public int SampleRate { get; }
    public float Length => Samples.Length / (float)SampleRate;
    public override string ToString() => Name;
}

/// <summary>What plays sound. The desktop has a real device; headless runs and tests record plays.</summary>
public interface IAudioBackend
{
    bool IsAvailable { get; }
    /// <summary>Starts a voice; returns a handle for <see cref="Stop"/> and <see cref="SetVolume"/>.</summary>
    int Play(AudioClip clip, float volume, bool loop);
    void Stop(int voice);
    void SetVolume(int voice, float volume);
    bool IsPlaying(int voice);
}

/// <summary>Plays nothing; remembers what was asked for (the latest <see cref="MostKept"/> plays).</summary>
public sealed class RecordingAudio : IAudioBackend
{
    /// <summary>
    /// Plays remembered at most: a long headless run forgets the older half when it gets there, so its
    /// record neither grows without end nor makes garbage once it has reached its size.
    /// </summary>
    public const int MostKept = 8192;
    public readonly record struct Play_(string Clip, float Volume, bool Loop, int Frame);
    readonly Runtime? _rt;
    int _next = 1;
    readonly HashSet<int> _loops = new();

    public RecordingAudio(Runtime? rt = null) => _rt = rt;
    public List<Play_> Plays { get; } = new(1024);
    public bool IsAvailable => false;

    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (Plays.Count == MostKept) Plays.RemoveRange(0, MostKept / 2);
        Plays.Add(new(clip.Name, volume, loop, _rt?.Clock.FrameCount ?? 0));
        int id = _next++;
        if (loop) _loops.Add(id);
        return id;
    }

    public void Stop(int voice) => _loops.Remove(voice);
    public void SetVolume(int voice, float volume) { }
    public bool IsPlaying(int voice) => _loops.Contains(voice);
    public int Count(string clip) => Plays.Count(p => p.Clip == clip);
}

/// <summary>Plays clips. One-shots mix freely; <see cref="Play"/> owns one voice.</summary>
public sealed class AudioSource : Component
{
    float _volume = 1f;
    int _voice;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }
    public bool PlayOnEnable { get; set; }
    public bool Mute { get; set; }
    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Mathf.Clamp01(value) : 0f;
            if (_voice != 0) Backend.SetVolume(_voice, Effective(1f));
        }
    }

    IAudioBackend Backend => GameObject.Runtime.Audio;
    float Effective(float scale) => Mute ? 0f : Mathf.Clamp01(_volume * scale);

    public bool IsPlaying => _voice != 0 && Backend.IsPlaying(_voice);

    public void Play()
    {
        if (Clip is null) return;
        Stop();
        _voice = Backend.Play(Clip, Effective(1f), Loop);
    }

    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip is null || !IsActiveAndEnabled) return;
        float v = Effective(volumeScale);
        if (v <= 0f) return;
        Backend.Play(clip, v, false);
    }

    public void Stop()
    {
        if (_voice == 0) return;
        Backend.Stop(_voice);
        _voice = 0;
    }

    protected internal override void OnEnable()
    {
        if (PlayOnEnable) Play();
    }

    protected internal override void OnDisable() => Stop();
}
