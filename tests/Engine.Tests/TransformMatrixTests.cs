namespace Megastomp.Engine.Tests;

public class TransformMatrixTests
{
    public static TheoryData<Vector3, Vector3, Vector3> Placements()
    {
        var data = new TheoryData<Vector3, Vector3, Vector3>
        {
            { Vector3.Zero, Vector3.Zero, Vector3.One },
            // Negative zeros in the place, a quarter turn, a mirrored and a flattened scale.
            { new(-0f, 3f, -0f), new(0, 90, 0), new(-1f, 1f, 0f) },
            { new(-12.5f, 0.25f, 7f), new(33, -71, 190), new(0.55f, 1.3f, 0.4f) },
            { new(1e6f, -1e-6f, 0f), new(-0f, 180, -0f), new(1e-7f, 3e5f, -2f) },
        };
        var rng = new System.Random(5);
        float R(float span) => (float)(rng.NextDouble() * 2 - 1) * span;
        for (int i = 0; i < 40; i++)
            data.Add(new(R(500), R(50), R(500)), new(R(360), R(360), R(360)), new(R(4), R(4), R(4)));
        return data;
    }

    // Positions and camera maths hang on these matrices: the short way must give the very bits the
    // product of scale, rotation and translation gives.
    [Theory]
    [MemberData(nameof(Placements))]
    public void The_local_matrix_is_bit_for_bit_the_product_of_its_three_parts(Vector3 position, Vector3 euler, Vector3 scale)
    {
        var q = Quaternion.Normalize(Mathf.Euler(euler));
        var expected = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(position);
        AssertSameBits(expected, Transform.LocalMatrix(position, q, scale));
    }

    [Theory]
    [InlineData(float.NaN, 1f)]
    [InlineData(1f, float.PositiveInfinity)]
    public void Values_that_are_not_finite_spread_as_the_product_spreads_them(float position, float scale)
    {
        var p = new Vector3(position, 0, 0);
        var s = new Vector3(scale, 1, 1);
        var q = Quaternion.Normalize(Mathf.Euler(new Vector3(10, 20, 30)));
        AssertSameBits(Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p), Transform.LocalMatrix(p, q, s));
    }

    // A child keeps its local matrix while only its parent moves, and a parent its inverse while it
    // stays put: each must be made again once what it was made from changes, in any order of reads.
    [Fact]
    public void Kept_local_and_inverse_matrices_follow_every_change_above_and_below()
    {
        using var game = new TestGame();
        var root = new GameObject("root");
        var parent = new GameObject("parent", root.Transform);
        var child = new GameObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        child.Transform.LocalScale = new Vector3(2, 1, 1);
        Matrix4x4 Expected() =>
            Transform.LocalMatrix(child.Transform.LocalPosition, child.Transform.LocalRotation, child.Transform.LocalScale)
            * Transform.LocalMatrix(parent.Transform.LocalPosition, parent.Transform.LocalRotation, parent.Transform.LocalScale)
            * Transform.LocalMatrix(root.Transform.LocalPosition, root.Transform.LocalRotation, root.Transform.LocalScale);
        Action[] changes =
        [
            () => root.Transform.LocalPosition = new Vector3(10, 0, -4),
            () => parent.Transform.LocalRotation = Mathf.Euler(new Vector3(0, 90, 0)),
            () => child.Transform.LocalRotation = Mathf.Euler(new Vector3(30, 0, 0)),
            () => root.Transform.LocalScale = new Vector3(0.5f, 2, 1),
            () => child.Transform.Position = new Vector3(-3, 5, 8),
            () => parent.Transform.LocalPosition = new Vector3(0, 7, 0),
            () => child.Transform.Position = new Vector3(4, 4, 4),
        ];
        foreach (var change in changes)
        {
            AssertSameBits(Expected(), child.Transform.LocalToWorld);
            _ = child.Transform.LocalToWorld; // read, so the next change meets clean matrices
            change();
            AssertSameBits(Expected(), child.Transform.LocalToWorld);
        }
        Assert.True(Vector3.Distance(new Vector3(4, 4, 4), child.Transform.Position) < 1e-4f);
        // Placed by world position again after the parent moved: the parent's new inverse, not the old one.
        parent.Transform.LocalPosition = new Vector3(-20, 1, 3);
        child.Transform.Position = new Vector3(1, 1, 1);
        Assert.True(Vector3.Distance(new Vector3(1, 1, 1), child.Transform.Position) < 1e-4f);
    }

    // A move reaches every child whatever the parent's child list went through: a leaf given a child, a
    // child taken to another parent or destroyed (moving only what is still below).
    [Fact]
    public void Moves_reach_the_children_a_transform_has_now()
    {
        using var game = new TestGame();
        var a = new GameObject("a");
        var b = new GameObject("b");
        var child = new GameObject("child");
        child.Transform.LocalPosition = new Vector3(1, 0, 0);
        _ = child.Transform.LocalToWorld;
        child.Transform.SetParent(a.Transform, worldPositionStays: false);
        _ = child.Transform.LocalToWorld;
        a.Transform.LocalPosition = new Vector3(0, 5, 0);
        Assert.Equal(new Vector3(1, 5, 0), child.Transform.LocalToWorld.Translation);

        child.Transform.SetParent(b.Transform, worldPositionStays: false);
        _ = child.Transform.LocalToWorld;
        b.Transform.LocalPosition = new Vector3(0, 0, 7);
        Assert.Equal(new Vector3(1, 0, 7), child.Transform.LocalToWorld.Translation);
        a.Transform.LocalPosition = new Vector3(0, -5, 0);
        Assert.Equal(new Vector3(1, 0, 7), child.Transform.LocalToWorld.Translation);

        var other = new GameObject("other", b.Transform);
        other.Transform.LocalPosition = new Vector3(0, 2, 0);
        Component.Destroy(child);
        game.Step();
        _ = other.Transform.LocalToWorld;
        b.Transform.LocalPosition = new Vector3(3, 0, 0);
        Assert.Equal(new Vector3(3, 2, 0), other.Transform.LocalToWorld.Translation);
        Assert.Equal(1, b.Transform.ChildCount);
    }

    static void AssertSameBits(Matrix4x4 expected, Matrix4x4 actual)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.True(BitConverter.SingleToInt32Bits(expected[r, c]) == BitConverter.SingleToInt32Bits(actual[r, c]),
                    $"M{r + 1}{c + 1}: expected {expected[r, c]:R}, got {actual[r, c]:R}");
    }
}
