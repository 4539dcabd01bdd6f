namespace Megastomp.Engine;

/// <summary>
/// Immediate 3D drawing offered to effects (particles, trails, lines, beams) once the solid scene
/// is drawn. Positions are world units; colours may be translucent.
/// </summary>
public interface IEffectCanvas
{
    Vector3 CameraPosition { get; }
    /// <summary>A camera-facing square of the given world size.</summary>
    void Billboard(Vector3 center, float size, Color color);
    /// <summary>A camera-facing ribbon between two points.</summary>
    void Line(Vector3 from, Vector3 to, float width, Color color);
    /// <summary>A flat triangle (both sides visible).</summary>
    void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color);
}

/// <summary>
/// A component that draws effects. The renderer calls <see cref="DrawEffects"/> each rendered frame
/// for every active, enabled component implementing it; it must only read the scene.
/// </summary>
public interface IEffectDrawer
{
    void DrawEffects(IEffectCanvas canvas);
}
