namespace Megastomp.Engine.Physics;

/// <summary>
/// Loose rubble lying in the street, as walkers and cameras see it: walkers stand on its mounds, and
/// a camera keeps out of its pieces. Answers are cheap (a scan of the live pieces and mounds).
/// </summary>
public interface IRubble
{
    /// <summary>Height of the walkable rubble (the settled mounds) over a point of the ground plane; the street's own height where there is none.</summary>
    float SurfaceAt(float x, float z);

    /// <summary>Highest rubble of any kind over a point: mounds and the pieces lying or tumbling there.</summary>
    float TopAt(float x, float z);

    /// <summary>Whether <paramref name="point"/> lies inside a piece or a mound, or within <paramref name="margin"/> of one.</summary>
    bool Contains(Vector3 point, float margin = 0f);
}
