using Megastomp.Engine;
using Megastomp.Engine.Physics;

namespace Megastomp.Game.Content;

/// <summary>Makes a glowing effect (flames, beam) flicker by jittering its scale a little every frame.</summary>
public sealed class Flicker : Component
{
    public float amount = 0.18f;
    public float speed = 22f;
    Vector3 _base;
    float _phase;

    protected override void Awake()
    {
        _base = Transform.LocalScale;
        _phase = Rand.Range(0f, 10f);
    }

    protected override void Update()
    {
        _phase += Time.DeltaTime * speed;
        float k = 1f + amount * (MathF.Sin(_phase) * 0.6f + MathF.Sin(_phase * 2.7f) * 0.4f);
        Transform.LocalScale = new Vector3(_base.X * k, _base.Y * (2f - k), _base.Z * k);
    }
}

/// <summary>
/// The armoured lizard's beam: while its object is active it casts a ray straight ahead every frame;
/// a "Building" or "SmallBuilding" it strikes is broken by the beam's contact rules.
/// </summary>
public sealed class BeamBreath : Component
{
    public float range = 45f;
    /// <summary>The beam's visible shaft; stretched to what the ray hits.</summary>
    public Transform? shaft;
    public int Hits { get; private set; }
    collisionEffects? _effects;

    protected override void Awake() => _effects = GetComponent<collisionEffects>();

    protected override void Update()
    {
        var origin = Transform.Position;
        var dir = Transform.Forward;
        float length = range;
        // Only what stands in the world: the monster's own body and triggers do not stop the beam.
        if (Runtime.Current.Physics.Raycast(new Ray(origin, dir), range, Physics.DefaultRaycastLayers, false, true, out var hit))
        {
            length = hit.Distance;
            Hits++;
            var struck = hit.Collider.GameObject;
            if (_effects is not null && (struck.CompareTag("Building") || struck.CompareTag("SmallBuilding")))
            {
                Debug.Log(".............1........" + struck.Tag);
                _effects.destroybuildingforspecielattack(struck);
            }
        }
        if (shaft is not null)
        {
            shaft.LocalScale = new Vector3(shaft.LocalScale.X, shaft.LocalScale.Y, length);
            shaft.LocalPosition = new Vector3(0, 0, length / 2f);
        }
    }
}

/// <summary>The great ape's throw: an animation event hurls a boulder from the hand, along the monster's facing.</summary>
public sealed class MonsterThrow : Component
{
    public Prefab? boulder;
    public Transform? hand;
    public float speed = 38f;
    public float lift = 6f;

    public void throwboulder()
    {
        if (boulder is null || hand is null) return;
        var go = Instantiate(boulder, hand.Position + Transform.Forward * 1.5f, Quaternion.Identity);
        var rb = go.GetComponent<Rigidbody>();
        if (rb is not null) rb.Velocity = Transform.Forward * speed + new Vector3(0, lift, 0);
    }
}

/// <summary>
/// A thrown boulder: flies under gravity and breaks what it strikes through its contact rules (the
/// special-attack break), until its lifetime ends.
/// </summary>
public sealed class ThrownBoulder : Component
{
    public float lifeTime = 4f;
    public int Hits { get; private set; }
    /// <summary>Tag of the last thing struck.</summary>
    public string? LastStruck { get; private set; }
    float _age;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.CompareTag("Player")) return;
        Hits++;
        LastStruck = collision.GameObject.Tag;
        GetComponent<collisionEffects>()?.destroybuildingforspecielattack(collision.GameObject);
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_age >= lifeTime) Destroy(GameObject);
    }
}

/// <summary>Shows and hides a prop held in the hand from animation events (the ape's boulder before the throw).</summary>
public sealed class HeldProp : Component
{
    public GameObject? prop;
    public void showprop() => prop?.SetActive(true);
    public void hideprop() => prop?.SetActive(false);
}
