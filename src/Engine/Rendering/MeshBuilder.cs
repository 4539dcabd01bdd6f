namespace Megastomp.Engine;

/// <summary>Collects flat-shaded, vertex-coloured triangles and quads into one custom mesh.</summary>
public sealed class MeshBuilder
{
    readonly List<Vector3> _pos = new();
    readonly List<Vector3> _nor = new();
    readonly List<Color> _col = new();
    readonly List<int> _idx = new();

    public int VertexCount => _pos.Count;

    /// <summary><paramref name="n"/> made unit length; straight up when it has no length to speak of.</summary>
    public static Vector3 UnitOrUp(Vector3 n) => n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;

    /// <summary>A quad with corners a, b, c, d in turn, as triangles (a, b, c) and (a, c, d).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
    {
        int i = _pos.Count;
        _pos.Add(a); _pos.Add(b); _pos.Add(c); _pos.Add(d);
        for (int k = 0; k < 4; k++) { _nor.Add(normal); _col.Add(color); }
        _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2);
        _idx.Add(i); _idx.Add(i + 2); _idx.Add(i + 3);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Color color)
    {
        int i = _pos.Count;
        _pos.Add(a); _pos.Add(b); _pos.Add(c);
        for (int k = 0; k < 3; k++) { _nor.Add(normal); _col.Add(color); }
        _idx.Add(i); _idx.Add(i + 1); _idx.Add(i + 2);
    }

    /// <summary>The mesh, relative to <paramref name="origin"/>; with <paramref name="faceNormals"/>, each
    /// triangle is turned to face the way its normal points.</summary>
    public Mesh ToMesh(string name, Vector3 origin = default, bool faceNormals = false)
    {
        var p = _pos.ToArray();
        for (int i = 0; i < p.Length; i++) p[i] -= origin;
        var n = _nor.ToArray();
        var idx = _idx.ToArray();
        if (faceNormals)
            for (int t = 0; t < idx.Length; t += 3)
            {
                var face = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
                if (Vector3.Dot(face, n[idx[t]]) < 0) (idx[t + 1], idx[t + 2]) = (idx[t + 2], idx[t + 1]);
            }
        return new Mesh(name, p, n, idx, _col.ToArray());
    }

    public void Clear()
    {
        _pos.Clear(); _nor.Clear(); _col.Clear(); _idx.Clear();
    }
}
