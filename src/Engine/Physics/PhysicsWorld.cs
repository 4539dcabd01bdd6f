namespace Megastomp.Engine.Physics;

/// <summary>The physics world behind the <see cref="Physics"/> facade. Steps run on the fixed clock.</summary>
public class PhysicsWorld
{
    protected readonly Runtime Runtime;
    public PhysicsWorld(Runtime runtime) => Runtime = runtime;

    /// <summary>Layer pairs that do not touch.</summary>
    readonly bool[,] _ignore = new bool[32, 32];
    public Vector3 Gravity { get; set; } = new(0, -9.81f, 0);

    public void IgnoreLayerCollision(int a, int b, bool ignore = true)
    {
        _ignore[a, b] = ignore;
        _ignore[b, a] = ignore;
    }

    public bool LayersCollide(int a, int b) => !_ignore[a, b];

    /// <summary>Moves bodies by one fixed step and records contacts.</summary>
    public virtual void Step(float dt) { }

    /// <summary>Runs the contact callbacks recorded by the last step, on the main thread.</summary>
    public virtual void DispatchContacts() { }

    public virtual bool Raycast(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        return false;
    }
}

/// <summary>Facade over the current runtime's physics world.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~0;
    static PhysicsWorld W => Runtime.Current.Physics;

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(ray, maxDistance, layerMask, out hit);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(ray, maxDistance, layerMask, out _);

    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => W.IgnoreLayerCollision(a, b, ignore);
    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }
}
