namespace Megastomp.Game.Content;

/// <summary>
/// Colours of the city's vertices, and the mask a night sky reads from their alpha. Every city
/// surface has alpha 1 except:
/// <list type="bullet">
/// <item>window glass: alpha from <see cref="WindowMin"/> to <see cref="WindowMax"/>, a number of the window's own,
/// so a night preset can light the windows whose alpha is at least <see cref="WindowLitFrom"/> (about half of them)
/// and leave the rest dark;</item>
/// <item>lamp heads: alpha <see cref="Lamp"/>, all lit at night.</item>
/// </list>
/// The city is drawn opaque, so the alpha changes nothing by day.
/// </summary>
public static class CityPaint
{
    public const float WindowMin = 0.3f, WindowMax = 0.7f, WindowLitFrom = 0.5f, Lamp = 0.15f;

    public static bool IsWindow(float alpha) => alpha >= WindowMin && alpha <= WindowMax;
    public static bool IsLamp(float alpha) => MathF.Abs(alpha - Lamp) < 0.02f;

    public static Color Window(Color glass, float pick) => glass with { A = WindowMin + (WindowMax - WindowMin) * Mathf.Clamp01(pick) };
}

/// <summary>Collects coloured boxes, quads and prisms into one custom mesh.</summary>
public sealed class CityMesh
{
    /// <summary>Trees standing on this tile (foot, size, leaf colour 0..2): each becomes an object of its own, so the camera can fade it.</summary>
    public readonly List<(Vector3 Foot, float Size, int Leaf)> Trees = new();
    readonly MeshBuilder _mesh = new();

    public int VertexCount => _mesh.VertexCount;
    public bool IsEmpty => _mesh.VertexCount == 0;

    /// <summary>A quad with corners a, b, c, d in turn; its front is (b−a)×(c−a).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color) =>
        _mesh.Quad(a, b, c, d, MeshBuilder.UnitOrUp(Vector3.Cross(b - a, c - a)), color);

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color) =>
        _mesh.Triangle(a, b, c, MeshBuilder.UnitOrUp(Vector3.Cross(b - a, c - a)), color);

    /// <summary>An upright quad facing up (+y) over a ground rectangle.</summary>
    public void Flat(CityRect r, float y, Color color) =>
        Quad(new(r.MinX, y, r.MinZ), new(r.MinX, y, r.MaxZ), new(r.MaxX, y, r.MaxZ), new(r.MaxX, y, r.MinZ), color);

    /// <summary>An axis-aligned box; its bottom face only when asked (most stand on something).</summary>
    public void Box(Vector3 min, Vector3 max, Color color, bool bottom = false, Color? top = null)
    {
        var t = top ?? color;
        float x0 = min.X, y0 = min.Y, z0 = min.Z, x1 = max.X, y1 = max.Y, z1 = max.Z;
        Quad(new(x0, y1, z0), new(x0, y1, z1), new(x1, y1, z1), new(x1, y1, z0), t);           // top
        Quad(new(x0, y0, z0), new(x0, y1, z0), new(x1, y1, z0), new(x1, y0, z0), color);       // -z
        Quad(new(x1, y0, z1), new(x1, y1, z1), new(x0, y1, z1), new(x0, y0, z1), color);       // +z
        Quad(new(x0, y0, z1), new(x0, y1, z1), new(x0, y1, z0), new(x0, y0, z0), color);       // -x
        Quad(new(x1, y0, z0), new(x1, y1, z0), new(x1, y1, z1), new(x1, y0, z1), color);       // +x
        if (bottom) Quad(new(x0, y0, z0), new(x1, y0, z0), new(x1, y0, z1), new(x0, y0, z1), color);
    }

    /// <summary>A box centred on (x, z) on the ground plane from y0 to y1.</summary>
    public void Post(float x, float z, float half, float y0, float y1, Color color) =>
        Box(new(x - half, y0, z - half), new(x + half, y1, z + half), color);

    /// <summary>A gable roof over a rectangle: ridge along x when <paramref name="ridgeAlongX"/>.</summary>
    public void Gable(CityRect r, float y0, float rise, bool ridgeAlongX, Color roof, Color gable)
    {
        float y1 = y0 + rise;
        if (ridgeAlongX)
        {
            float zm = r.CenterZ;
            Quad(new(r.MinX, y0, r.MinZ), new(r.MinX, y1, zm), new(r.MaxX, y1, zm), new(r.MaxX, y0, r.MinZ), roof);
            Quad(new(r.MaxX, y0, r.MaxZ), new(r.MaxX, y1, zm), new(r.MinX, y1, zm), new(r.MinX, y0, r.MaxZ), roof);
            Triangle(new(r.MinX, y0, r.MaxZ), new(r.MinX, y1, zm), new(r.MinX, y0, r.MinZ), gable);
            Triangle(new(r.MaxX, y0, r.MinZ), new(r.MaxX, y1, zm), new(r.MaxX, y0, r.MaxZ), gable);
        }
        else
        {
            float xm = r.CenterX;
            Quad(new(r.MinX, y0, r.MaxZ), new(xm, y1, r.MaxZ), new(xm, y1, r.MinZ), new(r.MinX, y0, r.MinZ), roof);
            Quad(new(r.MaxX, y0, r.MinZ), new(xm, y1, r.MinZ), new(xm, y1, r.MaxZ), new(r.MaxX, y0, r.MaxZ), roof);
            Triangle(new(r.MinX, y0, r.MinZ), new(xm, y1, r.MinZ), new(r.MaxX, y0, r.MinZ), gable);
            Triangle(new(r.MaxX, y0, r.MaxZ), new(xm, y1, r.MaxZ), new(r.MinX, y0, r.MaxZ), gable);
        }
    }

    /// <summary>
    /// A quad on the outside of a wall facing <paramref name="normal"/> (one of ±x, ±z), from
    /// <paramref name="u0"/> to <paramref name="u1"/> along it and <paramref name="y0"/> to <paramref name="y1"/> up;
    /// <paramref name="plane"/> is the wall's x (or z), and the quad stands a hair proud of it.
    /// </summary>
    public void WallQuad(Vector3 normal, float plane, float u0, float u1, float y0, float y1, Color color, float proud = 0.04f)
    {
        float p = plane + proud * (normal.X + normal.Z);
        if (normal.X > 0.5f) Quad(new(p, y0, u0), new(p, y1, u0), new(p, y1, u1), new(p, y0, u1), color);
        else if (normal.X < -0.5f) Quad(new(p, y0, u1), new(p, y1, u1), new(p, y1, u0), new(p, y0, u0), color);
        else if (normal.Z > 0.5f) Quad(new(u1, y0, p), new(u1, y1, p), new(u0, y1, p), new(u0, y0, p), color);
        else Quad(new(u0, y0, p), new(u0, y1, p), new(u1, y1, p), new(u1, y0, p), color);
    }

    /// <summary>A low-poly upright cylinder (or cone, with a smaller top) round (x, z).</summary>
    public void Column(float x, float z, float r0, float r1, float y0, float y1, int sides, Color color, bool cap = true)
    {
        for (int s = 0; s < sides; s++)
        {
            float a0 = s * MathF.Tau / sides, a1 = (s + 1) * MathF.Tau / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var c = new Vector3(x, 0, z);
            var b0 = c + d0 * r0 + new Vector3(0, y0, 0);
            var b1 = c + d1 * r0 + new Vector3(0, y0, 0);
            var t0 = c + d0 * r1 + new Vector3(0, y1, 0);
            var t1 = c + d1 * r1 + new Vector3(0, y1, 0);
            if (r1 > 1e-4f) Quad(b0, t0, t1, b1, color);
            else Triangle(b0, t0, b1, color);
            if (cap && r1 > 1e-4f) Triangle(new Vector3(x, y1, z), t1, t0, color);
        }
    }

    /// <summary>The mesh, relative to <paramref name="origin"/>, with its triangles turned to face the way their normals point.</summary>
    public Mesh ToMesh(string name, Vector3 origin) => _mesh.ToMesh(name, origin, faceNormals: true);

    public void Clear() => _mesh.Clear();
}
