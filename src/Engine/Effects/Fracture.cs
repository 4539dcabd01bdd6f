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

    /// <summary>
    /// How many pieces a box of <paramref name="size"/> crumbles into: a few large ones and many small
    /// chunks, both growing with its volume, so a tower gives far more than a shop.
    /// </summary>
    public static (int Large, int Small) RubbleCounts(Vector3 size)
    {
        float v = MathF.Abs(size.X * size.Y * size.Z);
        if (!float.IsFinite(v)) return (2, 6);
        return (Math.Clamp((int)MathF.Round(v / 600f), 1, 7), Math.Clamp((int)MathF.Round(v / 65f), 6, 40));
    }

    /// <summary>
    /// Rubble for a box of <paramref name="size"/> centred on the origin: <paramref name="large"/> pieces
    /// whose largest side is half to all of <paramref name="maxSide"/>, then <paramref name="small"/> chunks
    /// of an eighth to two fifths of it, scattered through the box (the first ones lower down). No side
    /// is longer than <paramref name="maxSide"/> or than the box itself; the same seed gives the same rubble.
    /// </summary>
    public static List<FracturePiece> Rubble(Vector3 size, float maxSide, int large, int small, int seed, List<FracturePiece>? into = null)
    {
        var list = into ?? new List<FracturePiece>(large + small);
        list.Clear();
        if (!(size.X > 0 && size.Y > 0 && size.Z > 0) || !float.IsFinite(size.X + size.Y + size.Z) || !(maxSide > 0) || !float.IsFinite(maxSide)) return list;
        var rng = new System.Random(seed);
        int n = Math.Max(0, large) + Math.Max(0, small);
        for (int i = 0; i < n; i++)
        {
            bool big = i < large;
            float side = maxSide * (big ? 0.5f + 0.5f * (float)rng.NextDouble() : 0.12f + 0.28f * (float)rng.NextDouble());
            // A slab, a block or a shard: the other two sides a share of the longest.
            var s = new Vector3(side, side * (0.35f + 0.5f * (float)rng.NextDouble()), side * (0.45f + 0.55f * (float)rng.NextDouble()));
            if (rng.Next(2) == 0) s = new Vector3(s.Z, s.Y, s.X);
            s = Vector3.Min(s, size);
            var room = (size - s) * 0.5f;
            // Heavier pieces sit lower in the block: they were its frame and floors.
            float h = (float)rng.NextDouble();
            if (big) h *= h;
            var c = new Vector3(((float)rng.NextDouble() * 2f - 1f) * room.X, -room.Y + 2f * room.Y * h, ((float)rng.NextDouble() * 2f - 1f) * room.Z);
            list.Add(new FracturePiece(c, s));
        }
        return list;
    }

    static float Axis(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    static Vector3 With(Vector3 v, int axis, float value) => axis switch
    {
        0 => new Vector3(value, v.Y, v.Z),
        1 => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };
}
