namespace Megastomp.Engine.Controllers;

/// <summary>
/// Points on a body the camera keeps in sight (head, chest, hips, hands, feet). Without them the
/// camera looks after the body's root and the point it looks at.
/// </summary>
public sealed class ViewPoints : Component
{
    public Transform[] Points = [];

    /// <summary>How far above the body's root a point is kept at least: a foot sunk in the street still shows at its top.</summary>
    public float Floor = 0.3f;

    /// <summary>Writes the points' world positions into <paramref name="into"/>; returns how many.</summary>
    public int Fill(Span<Vector3> into)
    {
        int n = 0;
        float floor = Transform.Position.Y + Floor;
        foreach (var p in Points)
        {
            if (n == into.Length) break;
            if (p is null || !p.GameObject.ActiveInHierarchy) continue;
            var at = p.Position;
            into[n++] = at with { Y = MathF.Max(at.Y, floor) };
        }
        return n;
    }
}
