using Megastomp.Engine;
using Raylib_cs;

namespace Megastomp.Desktop.Audio;

/// <summary>
/// Sound through raylib's device. Each clip is converted to a 16-bit wave and uploaded once; one-shots
/// play on a small pool of aliases of it, so the same clip overlaps itself; looping voices are streams
/// fed from the clip each frame, so they loop without a gap. Without a device every call is silent
/// and loops still report playing until stopped, as the game expects.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    const int VoicesPerClip = 6;
    const int StreamChunk = 2048;
    const int MaxLoops = 24;

    sealed class ClipVoices
    {
        public Sound Source;
        public Sound[] Voices = [];
        public int[] Owner = [];   // voice id playing on each alias, 0 when free
        public int Next;
        public short[] Pcm = [];
    }

    sealed class Loop
    {
        public int Id;
        public AudioClip Clip = null!;
        public AudioStream Stream;
        public short[] Pcm = [];
        public int Position;
        public float Volume;
    }

    readonly Dictionary<AudioClip, ClipVoices> _clips = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<int, (ClipVoices Clip, int Slot)> _oneShots = new();
    readonly List<Loop> _loops = new();
    readonly HashSet<int> _silentLoops = new();
    readonly short[] _chunk = new short[StreamChunk];
    readonly List<int> _finished = new();
    int _nextId = 1;
    bool _deviceOpen;

    RaylibAudio(bool open)
    {
        _deviceOpen = open;
        IsAvailable = open;
    }

    public bool IsAvailable { get; }
    /// <summary>Why there is no sound, when there is none.</summary>
    public string? SilentReason { get; private set; }

    /// <summary>Opens the default device; when it is missing the backend stays silent.</summary>
    public static RaylibAudio Open()
    {
        Raylib.SetAudioStreamBufferSizeDefault(StreamChunk);
        QuietAlsa();
        OpeningDevice = true;
        try { Raylib.InitAudioDevice(); }
        finally { OpeningDevice = false; }
        bool ready = Raylib.IsAudioDeviceReady();
        return new RaylibAudio(ready) { SilentReason = ready ? null : "no audio device: the game runs silent" };
    }

    /// <summary>True while the device opens; the window's log hook drops raylib's own report of a failure then.</summary>
    internal static bool OpeningDevice { get; private set; }

    /// <summary>
    /// ALSA prints its own errors straight to standard error (dozens of lines when there is no sound
    /// card); a handler that drops them leaves our one line about running silent.
    /// </summary>
    static void QuietAlsa()
    {
        if (!OperatingSystem.IsLinux()) return;
        if (!System.Runtime.InteropServices.NativeLibrary.TryLoad("libasound.so.2", out var lib)) return;
        // Kept loaded: the library holds on to the handler for the life of the process.
        if (System.Runtime.InteropServices.NativeLibrary.TryGetExport(lib, "snd_lib_error_set_handler", out var set))
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)set)(&IgnoreAlsaError);
    }

    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    static void IgnoreAlsaError(byte* file, int line, byte* function, int err, byte* format) { }

    /// <summary>A backend that never opens the device (--mute).</summary>
    public static RaylibAudio Muted() => new(false) { SilentReason = "sound is off (--mute)" };

    /// <summary>Says once in the game's log why there is no sound.</summary>
    public void Report(RuntimeLog log)
    {
        if (SilentReason is { } reason) log.Once("audio-silent", LogLevel.Warning, reason);
    }

    public int Play(AudioClip clip, float volume, bool loop)
    {
        int id = _nextId++;
        if (!IsAvailable)
        {
            if (loop) _silentLoops.Add(id);
            return id;
        }
        volume = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f);
        var voices = Upload(clip);
        if (voices is null) return id;
        if (loop) StartLoop(id, clip, voices.Pcm, volume);
        else PlayOneShot(id, voices, volume);
        return id;
    }

    void PlayOneShot(int id, ClipVoices v, float volume)
    {
        // A free alias if there is one, else the one started longest ago.
        int slot = -1;
        for (int i = 0; i < v.Voices.Length; i++)
        {
            int s = (v.Next + i) % v.Voices.Length;
            if (!Raylib.IsSoundPlaying(v.Voices[s])) { slot = s; break; }
        }
        if (slot < 0) slot = v.Next;
        v.Next = (slot + 1) % v.Voices.Length;
        if (v.Owner[slot] != 0) _oneShots.Remove(v.Owner[slot]);
        v.Owner[slot] = id;
        _oneShots[id] = (v, slot);
        var sound = v.Voices[slot];
        Raylib.StopSound(sound);
        Raylib.SetSoundVolume(sound, volume);
        Raylib.PlaySound(sound);
    }

    void StartLoop(int id, AudioClip clip, short[] pcm, float volume)
    {
        if (pcm.Length == 0) return;
        if (_loops.Count >= MaxLoops)
        {
            // Too many loops at once: the oldest gives way.
            StopLoop(_loops[0]);
            _loops.RemoveAt(0);
        }
        var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 16, 1);
        if (!Raylib.IsAudioStreamValid(stream)) return;
        var loop = new Loop { Id = id, Clip = clip, Stream = stream, Pcm = pcm, Volume = volume };
        Raylib.SetAudioStreamVolume(stream, volume);
        _loops.Add(loop);
        Feed(loop);
        Raylib.PlayAudioStream(stream);
    }

    /// <summary>Keeps the looping streams full; call once per frame.</summary>
    public void Update()
    {
        if (!IsAvailable) return;
        for (int i = 0; i < _loops.Count; i++) Feed(_loops[i]);
        _finished.Clear();
        foreach (var (id, (clip, slot)) in _oneShots)
            if (!Raylib.IsSoundPlaying(clip.Voices[slot])) _finished.Add(id);
        foreach (var id in _finished)
        {
            var (clip, slot) = _oneShots[id];
            if (clip.Owner[slot] == id) clip.Owner[slot] = 0;
            _oneShots.Remove(id);
        }
    }

    void Feed(Loop loop)
    {
        // Streams are double-buffered: at most two refills per frame, even if a device drains instantly.
        for (int k = 0; k < 2 && Raylib.IsAudioStreamProcessed(loop.Stream); k++)
        {
            for (int i = 0; i < _chunk.Length; i++)
            {
                _chunk[i] = loop.Pcm[loop.Position];
                if (++loop.Position >= loop.Pcm.Length) loop.Position = 0;
            }
            fixed (short* p = _chunk) Raylib.UpdateAudioStream(loop.Stream, p, _chunk.Length);
        }
    }

    public void Stop(int voice)
    {
        _silentLoops.Remove(voice);
        for (int i = 0; i < _loops.Count; i++)
        {
            if (_loops[i].Id != voice) continue;
            StopLoop(_loops[i]);
            _loops.RemoveAt(i);
            return;
        }
        if (_oneShots.Remove(voice, out var shot))
        {
            Raylib.StopSound(shot.Clip.Voices[shot.Slot]);
            shot.Clip.Owner[shot.Slot] = 0;
        }
    }

    static void StopLoop(Loop loop)
    {
        Raylib.StopAudioStream(loop.Stream);
        Raylib.UnloadAudioStream(loop.Stream);
    }

    public void SetVolume(int voice, float volume)
    {
        if (!IsAvailable) return;
        volume = Math.Clamp(float.IsFinite(volume) ? volume : 0f, 0f, 1f);
        foreach (var loop in _loops)
            if (loop.Id == voice) { loop.Volume = volume; Raylib.SetAudioStreamVolume(loop.Stream, volume); return; }
        if (_oneShots.TryGetValue(voice, out var shot)) Raylib.SetSoundVolume(shot.Clip.Voices[shot.Slot], volume);
    }

    public bool IsPlaying(int voice)
    {
        if (!IsAvailable) return _silentLoops.Contains(voice);
        foreach (var loop in _loops)
            if (loop.Id == voice) return true;
        return _oneShots.TryGetValue(voice, out var shot) && shot.Clip.Owner[shot.Slot] == voice && Raylib.IsSoundPlaying(shot.Clip.Voices[shot.Slot]);
    }

    public int ActiveLoops => IsAvailable ? _loops.Count : _silentLoops.Count;
    public int UploadedClips => _clips.Count;

    ClipVoices? Upload(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out var v)) return v.Voices.Length == 0 ? null : v;
        var pcm = ToPcm16(clip.Samples);
        v = new ClipVoices { Pcm = pcm };
        if (pcm.Length > 0)
        {
            fixed (short* p = pcm)
            {
                var wave = new Wave { SampleCount = (uint)pcm.Length, SampleRate = (uint)clip.SampleRate, SampleSize = 16, Channels = 1, Data = p };
                v.Source = Raylib.LoadSoundFromWave(wave); // copies the samples
            }
            if (!Raylib.IsSoundValid(v.Source)) return null;
            v.Voices = new Sound[VoicesPerClip];
            v.Owner = new int[VoicesPerClip];
            v.Voices[0] = v.Source;
            for (int i = 1; i < VoicesPerClip; i++) v.Voices[i] = Raylib.LoadSoundAlias(v.Source);
        }
        else
        {
            v.Voices = [];
            v.Owner = [];
        }
        _clips[clip] = v;
        return v.Voices.Length == 0 ? null : v;
    }

    /// <summary>Mono float samples (−1..1, clipped beyond) as 16-bit PCM.</summary>
    internal static short[] ToPcm16(float[] samples)
    {
        var pcm = new short[samples.Length];
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            if (!float.IsFinite(s)) s = 0;
            pcm[i] = (short)(Math.Clamp(s, -1f, 1f) * 32767f);
        }
        return pcm;
    }

    public void Dispose()
    {
        if (!_deviceOpen) return;
        _deviceOpen = false;
        foreach (var loop in _loops) StopLoop(loop);
        _loops.Clear();
        foreach (var v in _clips.Values)
        {
            for (int i = 1; i < v.Voices.Length; i++) Raylib.UnloadSoundAlias(v.Voices[i]);
            if (v.Voices.Length > 0) Raylib.UnloadSound(v.Source);
        }
        _clips.Clear();
        Raylib.CloseAudioDevice();
    }
}
