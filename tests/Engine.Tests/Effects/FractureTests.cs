using Megastomp.Engine.Effects;

namespace Megastomp.Engine.Tests.Effects;

public class FractureTests
{
    [Theory]
    [InlineData(10f, 20f, 10f, 16)]
    [InlineData(3f, 1f, 7f, 5)]
    [InlineData(1f, 1f, 1f, 1)]
    public void Pieces_fill_the_box_without_overlapping(float x, float y, float z, int count)
    {
        var size = new Vector3(x, y, z);
        var pieces = Fracture.Split(size, count, seed: 4);
        Assert.Equal(count, pieces.Count);
        Assert.Equal(x * y * z, pieces.Sum(p => p.Volume), 2);
        var half = size / 2 + new Vector3(1e-4f);
        foreach (var p in pieces)
        {
            Assert.True(Vector3.Abs(p.Center) + p.Size / 2 is var reach && reach.X <= half.X && reach.Y <= half.Y && reach.Z <= half.Z);
            Assert.True(p.Size.X > 0 && p.Size.Y > 0 && p.Size.Z > 0);
        }
        for (int i = 0; i < pieces.Count; i++)
            for (int j = i + 1; j < pieces.Count; j++)
            {
                var d = Vector3.Abs(pieces[i].Center - pieces[j].Center);
                var r = (pieces[i].Size + pieces[j].Size) / 2 - new Vector3(1e-4f);
                Assert.False(d.X < r.X && d.Y < r.Y && d.Z < r.Z, $"pieces {i} and {j} overlap");
            }
    }

    [Fact]
    public void A_degenerate_box_gives_no_pieces() =>
        Assert.Empty(Fracture.Split(new Vector3(0, 5, float.NaN), 8, 1));

    static (TestGame game, DebrisWorld world, GameObject block) Scene(int seed = 3)
    {
        var game = new TestGame();
        game.Runtime.Physics.GroundHeight = 0f;
        var world = new GameObject("Debris").AddComponent<DebrisWorld>();
        var block = new GameObject("Block");
        block.Transform.Position = new Vector3(0, 10, 0);
        block.Transform.LocalScale = new Vector3(10, 20, 10);
        block.AddComponent<MeshRenderer>().Color = new Color(0.8f, 0.4f, 0.3f);
        _ = seed;
        return (game, world, block);
    }

    static List<Transform> Pieces(TestGame game)
    {
        var all = new List<GameObject>();
        game.Runtime.Scenes.CollectAll(all);
        return all.Where(g => g.CompareTag("Debris")).Select(g => g.Transform).ToList();
    }

    [Fact]
    public void A_broken_block_collapses_where_it_stood_and_settles_into_static_rubble()
    {
        var (game, world, block) = Scene();
        using var _ = game;
        int n = world.Break(block, seed: 9);
        Assert.InRange(n, 8, 30);
        game.Step();
        Assert.False(block.IsAlive);
        float highest = 0;
        for (int i = 0; i < 60 * 15 && world.AwakeCount > 0; i++)
        {
            game.Step();
            foreach (var t in Pieces(game))
            {
                highest = MathF.Max(highest, t.Position.Y);
                Assert.True(t.Position.Y > -0.05f, $"a piece fell through the street: {t.Position}");
            }
        }
        Assert.Equal(0, world.AwakeCount);
        Assert.Equal(n, world.FrozenCount);
        // Nothing flies up or away: the rubble stays on and around the footprint.
        Assert.True(highest <= 26f, $"highest {highest}");
        foreach (var t in Pieces(game))
            Assert.True(new Vector2(t.Position.X, t.Position.Z).Length() < 16f, $"piece flew to {t.Position}");
        Assert.True(Pieces(game).Max(t => t.Position.Y) < 12f, "the pile should have fallen: " + string.Join(" ", Pieces(game).Select(t => t.Position.Y.ToString("0.0"))) + " steps " + world.StepsTaken);

        // Asleep and static: the world takes no more steps.
        int steps = world.StepsTaken;
        game.Step(120);
        Assert.Equal(steps, world.StepsTaken);
    }

    [Fact]
    public void The_same_break_gives_the_same_rubble()
    {
        List<Vector3> Run()
        {
            var (game, world, block) = Scene();
            using var _ = game;
            world.Break(block, seed: 21);
            game.Step(240);
            return Pieces(game).Select(t => t.Position).ToList();
        }
        var a = Run();
        var b = Run();
        Assert.Equal(a.Count, b.Count);
        for (int i = 0; i < a.Count; i++) Assert.Equal(a[i], b[i]);
    }

    [Fact]
    public void Awake_pieces_are_capped_by_freezing_the_oldest()
    {
        var (game, world, block) = Scene();
        using var _ = game;
        world.MaxAwake = 10;
        int n = world.Break(block, seed: 2);
        Assert.True(n > 10);
        Assert.Equal(10, world.AwakeCount);
        Assert.Equal(n - 10, world.FrozenCount);
    }

    [Fact]
    public void Breaking_nothing_a_mesh_less_object_or_the_same_object_twice_does_nothing()
    {
        var (game, world, block) = Scene();
        using var _ = game;
        var bare = new GameObject("Bare");
        Assert.Equal(0, world.Break(null));
        Assert.Equal(0, world.Break(bare));
        Assert.True(world.Break(block) > 0);
        Assert.Equal(0, world.Break(block));
        game.Step();
        Assert.Equal(0, world.Break(block));
        Assert.True(bare.IsAlive);
        Assert.Equal(0, game.Log.Errors);
    }
}
