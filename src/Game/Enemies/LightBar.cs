/*
 * Alternates two lamps on a timer while the car is active, or when no car is set, and otherwise
 * leaves both steadily lit; the same condition gates the siren.
 */
namespace Megastomp.Game;

/// <summary>Police lights: two lamps that swap red and blue while the car is chasing.</summary>
public sealed class LightBar : Component
{
    public MeshRenderer? left, right;
    public AIMovement? car;
    public AudioSource? siren;
    float _t;
    static readonly Color Red = Color.Rgb(255, 40, 40), Blue = Color.Rgb(40, 90, 255), Off = Color.Rgb(90, 90, 100);

    protected override void Update()
    {
        bool on = car is null || car.IsActive;
        _t += Time.DeltaTime;
        // Flips six times a second: at 0.1 s the product 0.6 truncates to 0 (left lit), at 0.2 s
        // 1.2 gives 1 (right lit).
        bool phase = (int)(_t * 6f) % 2 == 0;
        if (left is not null) left.Color = on ? (phase ? Red : Off) : Red;
        if (right is not null) right.Color = on ? (phase ? Off : Blue) : Blue;
        if (siren is null) return;
        float v = on && FightAudio.Current is { } a ? a.Falloff(Transform.Position) * 0.35f * AudioPause.SoundLevel : 0f;
        if (v > 0.03f)
        {
            siren.Volume = v;
            if (!siren.IsPlaying) siren.Play();
        }
        else if (siren.IsPlaying) siren.Stop();
    }
}
