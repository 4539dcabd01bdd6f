namespace Megastomp.Game;

public enum FightSound { Gunfire, TankShot, Crush, Impact }

/// <summary>
/// Plays the fight's one-shot sounds quieter with distance from the camera, and no more often than
/// a few times a second per kind, so thirty rifles make a crackle rather than a wall of noise.
/// </summary>
public sealed class FightAudio : Component
{
    /// <summary>The fight's sound player of the game running on this thread, if its level has one.</summary>
    public static FightAudio? Current => RuntimeServices.OfCurrent<FightAudio>();
    /// <summary>At this distance a sound has fallen to half its volume.</summary>
    public float halfDistance = 25f;
    public float minGap = 0.07f;
    readonly double[] _last = new double[4];
    AudioSource? _source;
    Transform? _listener;

    protected override void Awake()
    {
        Services.Set(this);
        _source = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        Services.Remove(this);
    }

    /// <summary>0..1 by distance from the camera.</summary>
    public float Falloff(Vector3 at)
    {
        _listener ??= Camera.Main?.Transform;
        if (_listener is null) return 1f;
        float d = Vector3.Distance(_listener.Position, at);
        return 1f / (1f + d / halfDistance);
    }

    public static void Play(FightSound kind, Vector3 at)
    {
        var a = Current;
        if (a is null || !a.IsAlive || a._source is null) return;
        double now = Time.RealtimeSinceStartup;
        int k = (int)kind;
        if (now - a._last[k] < a.minGap) return;
        float v = a.Falloff(at);
        if (v < 0.05f) return;
        a._last[k] = now;
        a._source.PlayOneShot(FightSounds.Of(kind), v);
    }
}
