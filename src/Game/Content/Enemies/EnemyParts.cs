using Megastomp.Engine;
using Megastomp.Engine.Animation;
using Megastomp.Engine.Navigation;
using Megastomp.Engine.Physics;

namespace Megastomp.Game.Content;

/// <summary>
/// Points a muzzle at the monster's chest, raised by the drop its bullet will have on the way, so
/// the bullets that leave it along its forward axis fly true at a monster that stands still.
/// </summary>
public sealed class MuzzleAim : Component
{
    public float bulletspeed = 40f;
    /// <summary>Height on the monster aimed at.</summary>
    public float aimHeight = 5f;
    /// <summary>Degrees of scatter either way.</summary>
    public float spread = 1.5f;
    Transform? _monster;

    protected override void LateUpdate()
    {
        if (_monster is null || !_monster.GameObject.IsAlive) { _monster = GameObject.FindWithTag(Tags.Player)?.Transform; return; }
        var from = Transform.Position;
        var target = _monster.Position + new Vector3(0, aimHeight, 0);
        float d = Vector3.Distance(from, target);
        float t = bulletspeed > 1f ? d / bulletspeed : 0f;
        target.Y += 0.5f * -Physics.Gravity.Y * t * t;
        var dir = target - from;
        if (dir.LengthSquared() < 1e-4f) return;
        var rot = Mathf.LookRotation(dir);
        if (spread > 0f) rot *= Mathf.Euler(Rand.Range(-spread, spread), Rand.Range(-spread, spread), 0);
        Transform.Rotation = rot;
    }
}

/// <summary>A muzzle flash: shown for a moment with each shot, with the shot's sound.</summary>
public sealed class MuzzleFlash : Component
{
    public float showFor = 0.09f;
    public FightSound sound = FightSound.Gunfire;
    public GameObject? flash;
    float _until;

    public void Shot()
    {
        if (flash is null) return;
        flash.SetActive(true);
        _until = Time.Now + showFor;
        FightAudio.Play(sound, Transform.Position);
    }

    protected override void Update()
    {
        if (flash is not null && flash.ActiveSelf && Time.Now >= _until) flash.SetActive(false);
    }
}

/// <summary>Keeps a bullet's tracer pointing along its flight.</summary>
public sealed class Tracer : Component
{
    Rigidbody? _body;
    protected override void Awake() => _body = GetComponent<Rigidbody>();

    protected override void LateUpdate()
    {
        if (_body is null) return;
        var v = _body.Velocity;
        if (v.LengthSquared() > 1f) Transform.Rotation = Mathf.LookRotation(v);
    }
}

/// <summary>
/// Drives a walker's or vehicle's look from how fast it goes: wheels turn, the "walking" flag of a
/// rig's animator follows the pace.
/// </summary>
public sealed class Gait : Component
{
    public Transform[] wheels = [];
    public float wheelRadius = 0.5f;
    public Animator? animator;
    Vector3 _last;
    bool _has;
    bool _walking;

    protected override void LateUpdate()
    {
        var p = Transform.Position;
        float dt = Time.DeltaTime;
        if (!_has || dt <= 0f) { _last = p; _has = true; return; }
        var d = p - _last;
        d.Y = 0;
        _last = p;
        float moved = d.Length();
        if (wheels.Length > 0 && moved > 1e-5f)
        {
            float fwd = Vector3.Dot(d, Transform.Forward) >= 0 ? 1f : -1f;
            float deg = fwd * moved / wheelRadius * Mathf.Rad2Deg;
            for (int i = 0; i < wheels.Length; i++) wheels[i].Rotate(new Vector3(deg, 0, 0), true);
        }
        bool walking = moved / dt > 0.3f;
        if (animator is not null && walking != _walking)
        {
            _walking = walking;
            animator.SetBool("walking", walking);
        }
    }
}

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
