namespace Megastomp.Game;

/// <summary>A looping sound (a rotor) louder the nearer its object is to the camera; silent far off.</summary>
public sealed class LoopByDistance : Component
{
    public AudioSource? source;
    public float gain = 0.6f;

    protected override void Update()
    {
        if (source is null) return;
        float v = FightAudio.Current is { } a ? a.Falloff(Transform.Position) * gain : 0f;
        v *= v * 2f * AudioPause.SoundLevel; // falls off faster than the one-shots: a distant rotor is a murmur
        if (v > 0.02f)
        {
            source.Volume = Mathf.Clamp01(v);
            if (!source.IsPlaying) source.Play();
        }
        else if (source.IsPlaying) source.Stop();
    }
}
