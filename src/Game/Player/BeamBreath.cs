namespace Megastomp.Game;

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
            if (_effects is not null && (struck.CompareTag(Tags.Building) || struck.CompareTag(Tags.SmallBuilding)))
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
