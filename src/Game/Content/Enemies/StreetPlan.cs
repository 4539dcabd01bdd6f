namespace Megastomp.Game.Content;

/// <summary>
/// Where the fight can stand: the street lines of the city (streets running along x at fixed z,
/// and along z at fixed x), their half width, and the city's extent. Enemies, helicopter loops,
/// pavements and traffic are laid out on it.
/// </summary>
public sealed record StreetPlan(float[] AlongX, float[] AlongZ, float HalfWidth, float Extent)
{
    /// <summary>The town's street grid: five streets each way, 40 apart, 10 wide.</summary>
    public static StreetPlan Town { get; } = new([-80, -40, 0, 40, 80], [-80, -40, 0, 40, 80], 5f, 120f);

    /// <summary>A point on a random street, <paramref name="across"/> off its middle line.</summary>
    public Vector3 OnStreet(System.Random rng, float across)
    {
        float along = ((float)rng.NextDouble() * 2f - 1f) * Extent;
        float side = ((float)rng.NextDouble() * 2f - 1f) * across;
        if (rng.Next(2) == 0)
        {
            float z = AlongX[rng.Next(AlongX.Length)];
            return new Vector3(along, 0, z + side);
        }
        float x = AlongZ[rng.Next(AlongZ.Length)];
        return new Vector3(x + side, 0, along);
    }

    /// <summary>The street point nearest to <paramref name="p"/>.</summary>
    public Vector3 Snap(Vector3 p)
    {
        float bestZ = AlongX.MinBy(z => MathF.Abs(z - p.Z)), bestX = AlongZ.MinBy(x => MathF.Abs(x - p.X));
        return MathF.Abs(bestZ - p.Z) < MathF.Abs(bestX - p.X) ? new Vector3(p.X, 0, bestZ) : new Vector3(bestX, 0, p.Z);
    }

    /// <summary>
    /// Corners of a rectangle of streets: the block ring from street i0..i1 (along z lines) and
    /// j0..j1 (along x lines), offset from the middle of the street by <paramref name="inset"/>
    /// towards the inside of the ring (pavements, lanes).
    /// </summary>
    public Vector3[] Ring(int i0, int i1, int j0, int j1, float inset, float y = 0f)
    {
        float x0 = AlongZ[i0] + inset, x1 = AlongZ[i1] - inset, z0 = AlongX[j0] + inset, z1 = AlongX[j1] - inset;
        return [new(x0, y, z0), new(x1, y, z0), new(x1, y, z1), new(x0, y, z1)];
    }
}
