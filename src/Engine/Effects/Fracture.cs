namespace Megastomp.Engine.Effects;

/// <summary>One piece of a fractured box, in the box's local frame (centre and full size).</summary>
public readonly record struct FracturePiece(Vector3 Center, Vector3 Size)
{
    public float Volume => Size.X * Size.Y * Size.Z;
}

/// <summary>
/// Splits a box volume into pieces that together fill it: the largest piece is cut across its longest
/// side at a random point until there are enough, so a tall block breaks into floor slabs first and then
/// into chunks of varied size. Pieces never overlap; the same seed gives the same pieces.
/// </summary>
public static class Fracture
{
    /// <summary>Pieces for a box of <paramref name="size"/> centred on the origin.</summary>
    public static List<FracturePiece> Split(Vector3 size, int count, int seed, List<FracturePiece>? into = null)
    {
        var list = into ?? new List<FracturePiece>(count);
        list.Clear();
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0) || !float.IsFinite(size.X + size.Y + size.Z)) return list;
        var rng = new System.Random(seed);
        list.Add(new FracturePiece(Vector3.Zero, size));
        count = Math.Max(1, count);
        while (list.Count < count)
        {
            int largest = 0;
            for (int i = 1; i < list.Count; i++)
                if (list[i].Volume > list[largest].Volume) largest = i;
            var p = list[largest];
            int axis = p.Size.X >= p.Size.Y && p.Size.X >= p.Size.Z ? 0 : p.Size.Y >= p.Size.Z ? 1 : 2;
            float t = 0.3f + (float)rng.NextDouble() * 0.4f;
            float len = Axis(p.Size, axis);
            float a = len * t, b = len - a;
            float min = Axis(p.Center, axis) - len / 2f;
            list[largest] = new FracturePiece(With(p.Center, axis, min + a / 2f), With(p.Size, axis, a));
            list.Add(new FracturePiece(With(p.Center, axis, min + a + b / 2f), With(p.Size, axis, b)));
        }
        return list;
    }

    /// <summary>A piece count that grows with the volume: small houses give a handful, towers a few dozen.</summary>
    public static int PieceCount(Vector3 size, int min = 6, int max = 24, float volumePerPiece = 140f)
    {
        float v = MathF.Abs(size.X * size.Y * size.Z);
        if (!float.IsFinite(v)) return min;
        return Math.Clamp((int)(v / volumePerPiece), min, max);
    }

    static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => new Vector3(value, v.Y, v.Z),
        1 => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };
}
