/*
 * Forwards each call to the world of whichever runtime is current at that moment, keeping no state
 * of its own.
 */
namespace Megastomp.Engine.Physics;

/// <summary>Facade over the current runtime's physics world.</summary>
public static class Physics
{
    public const int DefaultRaycastLayers = ~0;
    /// <summary>
    /// A mask, not a layer index: 1 &lt;&lt; 2 = 4 selects layer 2 alone.
    /// </summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    static PhysicsWorld W => Runtime.Current.Physics;

    /// <summary>
    /// The world normalises the direction, so distances are in world units; a zero direction or
    /// maxDistance returns false.
    /// </summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(ray, maxDistance, layerMask, out hit);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(ray, maxDistance, layerMask, out _);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.Raycast(new Ray(origin, direction), maxDistance, layerMask, out hit);

    /// <summary>Only colliders without a body (buildings, walls, ground); never triggers. Cheap for line-of-sight tests.</summary>
    public static bool RaycastStatic(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers) =>
        W.RaycastStatic(ray, maxDistance, layerMask, out hit);

    /// <summary>
    /// Appends to results without clearing it and returns only the number added: a list of 3 that
    /// gains 2 returns 2.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = DefaultRaycastLayers) =>
        W.OverlapSphere(center, radius, results, layerMask);

    /// <summary>
    /// Outside scene building this takes effect at once, in both orders of the pair, until the next
    /// scene's settings replace it.
    /// </summary>
    public static void IgnoreLayerCollision(int a, int b, bool ignore = true) => W.IgnoreLayerCollision(a, b, ignore);
    /// <summary>
    /// Overwritten whenever a scene's settings are applied.
    /// </summary>
    public static Vector3 Gravity { get => W.Gravity; set => W.Gravity = value; }
    public static void SyncTransforms() => W.SyncTransforms();
}
