/*
 * Checks how a box is cut into pieces and how DebrisWorld takes a broken block from falling pieces
 * to a settled mound. The first tests call Fracture directly and examine the geometry it returns.
 * The later ones begin with Scene, which hands over a running game, a DebrisWorld and a standing
 * block; they call Break, Spawn or WarmUp and step the game to the stage they want to inspect.
 * Pieces and mounds are looked up by their tags, Debris and Rubble, while counters such as
 * AwakeCount, BodyCount and StepsTaken show the work done by the simulation.
 */
using Megastomp.Engine.Effects;
using Megastomp.Engine.Physics;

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
        // Equal volume alone would allow gaps balanced by overlaps. Together with the bounds and
        // overlap checks below, it proves that the pieces fill the box.
        Assert.Equal(x * y * z, pieces.Sum(p => p.Volume), 2);
        var half = size / 2 + new Vector3(1e-4f);
        foreach (var p in pieces)
        {
            // The box is centred on the origin, so the absolute centre plus half the size gives
            // the farthest corner on all three axes at once. The "is var" pattern always matches
            // and merely names that value.
            Assert.True(Vector3.Abs(p.Center) + p.Size / 2 is var reach && reach.X <= half.X && reach.Y <= half.Y && reach.Z <= half.Z);
            Assert.True(p.Size.X > 0 && p.Size.Y > 0 && p.Size.Z > 0);
        }
        for (int i = 0; i < pieces.Count; i++)
            for (int j = i + 1; j < pieces.Count; j++)
            {
                var d = Vector3.Abs(pieces[i].Center - pieces[j].Center);
                // Two boxes overlap only if their centres are closer than the sum of their half
                // sizes on all three axes. The small reduction lets neighbours share a face
                // despite rounding.
                var r = (pieces[i].Size + pieces[j].Size) / 2 - new Vector3(1e-4f);
                Assert.False(d.X < r.X && d.Y < r.Y && d.Z < r.Z, $"pieces {i} and {j} overlap");
            }
    }

    /// <summary>
    /// A zero or NaN side must give an empty list, not an exception or pieces with NaN sizes.
    /// </summary>
    [Fact]
    public void A_degenerate_box_gives_no_pieces() =>
        Assert.Empty(Fracture.Split(new Vector3(0, 5, float.NaN), 8, 1));

    [Theory]
    [InlineData(12f, 32f, 12f, 3f)]
    [InlineData(6f, 5f, 6f, 3f)]
    [InlineData(2f, 1f, 30f, 3.6f)]
    public void Rubble_pieces_are_no_longer_than_the_limit_nor_than_their_block(float x, float y, float z, float maxSide)
    {
        var size = new Vector3(x, y, z);
        // The counts come from the block's size and are passed on to Rubble, which has to return
        // exactly that many pieces even when maxSide exceeds some sides of the block, as in the 2
        // x 1 x 30 case.
        var (large, small) = Fracture.RubbleCounts(size);
        var pieces = Fracture.Rubble(size, maxSide, large, small, seed: 5);
        Assert.Equal(large + small, pieces.Count);
        Assert.True(small > large, "many small chunks and a few larger ones");
        var half = size / 2 + new Vector3(1e-4f);
        foreach (var p in pieces)
        {
            Assert.True(MathF.Max(p.Size.X, MathF.Max(p.Size.Y, p.Size.Z)) <= maxSide + 1e-4f, $"piece {p.Size} over {maxSide}");
            var reach = Vector3.Abs(p.Center) + p.Size / 2;
            Assert.True(reach.X <= half.X && reach.Y <= half.Y && reach.Z <= half.Z, $"piece {p} outside its block");
        }
        // A NaN limit gives an empty list, as a degenerate box does for Split.
        Assert.Empty(Fracture.Rubble(size, float.NaN, large, small, 1));
    }

    [Fact]
    public void A_tower_gives_far_more_pieces_than_a_shop()
    {
        var tower = Fracture.RubbleCounts(new Vector3(12, 32, 12));
        var shop = Fracture.RubbleCounts(new Vector3(10, 6, 10));
        // The tower has 12 * 32 * 12 = 4608 units of volume against 600 for the shop, over seven
        // times as much, so a factor of three leaves room for counts that grow more slowly than
        // volume.
        Assert.True(tower.Large + tower.Small >= 3 * (shop.Large + shop.Small), $"tower {tower}, shop {shop}");
        Assert.True(tower.Large > shop.Large);
    }

    /// <summary>
    /// The height given to the debris world as PusherHeight. The limits below are fractions of it:
    /// 3 for a piece's longest side, 4.5 for the rubble's top and 2.7 for the mound.
    /// </summary>
    const float Monster = 9f;

    /// <summary>
    /// The caller owns the returned game and must dispose it, which the tests do with a using
    /// variable straight after the call. The block is centred at half its height, so it stands on
    /// the ground at 0.
    /// </summary>
    static (TestGame game, DebrisWorld world, GameObject block) Scene(float height = 20f)
    {
        var game = new TestGame();
        game.Runtime.Physics.GroundHeight = 0f;
        var world = new GameObject("Debris").AddComponent<DebrisWorld>();
        world.PusherHeight = Monster;
        var block = new GameObject("Block");
        block.Transform.Position = new Vector3(0, height / 2, 0);
        block.Transform.LocalScale = new Vector3(10, height, 10);
        block.AddComponent<MeshRenderer>().Color = new Color(0.8f, 0.4f, 0.3f);
        game.Step();
        return (game, world, block);
    }

    [Fact]
    public void The_debris_world_takes_the_monster_it_is_told_of_not_one_found_by_tag()
    {
        var (game, world, _) = Scene();
        using var _ = game;
        var body = new GameObject("Body") { Tag = "Player" };
        body.Transform.LocalScale = new Vector3(1, 3, 1);
        // Scaled by 3, this capsule is 12 high. Had the world picked the body up by its tag,
        // PusherHeight would have changed from 9 to 12.
        body.AddComponent<CapsuleCollider>().Height = 4f;
        world.Spawn(new Vector3(0, 2, 0), Quaternion.Identity, new Vector3(4, 4, 4), Color.White, seed: 1);
        Assert.Equal(Monster, world.PusherHeight); // a tag alone means nothing to it

        var told = new GameObject("Told").AddComponent<DebrisWorld>();
        told.FindPusher = () => body;
        told.Spawn(new Vector3(20, 2, 0), Quaternion.Identity, new Vector3(4, 4, 4), Color.White, seed: 2);
        // The height comes from the body that FindPusher returns: capsule height 4 times vertical
        // scale 3.
        Assert.Equal(12f, told.PusherHeight, 3);
    }

    static List<GameObject> Tagged(TestGame game, string tag)
    {
        var all = new List<GameObject>();
        game.Runtime.Scenes.CollectAll(all);
        // Inactive objects are left out, so a piece that has been switched off counts as gone just
        // like a destroyed one.
        return all.Where(g => g.CompareTag(tag) && g.ActiveInHierarchy).ToList();
    }

    static List<Transform> Pieces(TestGame game) => Tagged(game, "Debris").Select(g => g.Transform).ToList();

    [Fact]
    public void A_broken_block_falls_into_pieces_a_third_of_the_monster_high_at_most()
    {
        var (game, world, block) = Scene();
        using var _ = game;
        int n = world.Break(block, seed: 9);
        var pieces = Pieces(game);
        // No frame has run since Break, so a single break must have its pieces in the scene when
        // the call returns.
        Assert.Equal(n, pieces.Count);
        Assert.True(n >= 30, $"only {n} pieces");
        foreach (var t in pieces)
        {
            var s = t.LocalScale;
            Assert.True(MathF.Max(s.X, MathF.Max(s.Y, s.Z)) <= Monster / 3f + 1e-3f, $"a piece of {s}");
        }
    }

    [Fact]
    public void Settled_rubble_sinks_into_a_low_mound_and_costs_nothing_more()
    {
        var (game, world, block) = Scene(height: 30f);
        using var _ = game;
        world.Break(block, seed: 9);
        game.Step();
        Assert.False(block.IsAlive);
        // Ten seconds at 60 frames each. The pieces are looked up afresh in each frame because
        // they disappear as they sink.
        for (int i = 0; i < 60 * 10; i++)
        {
            game.Step();
            foreach (var t in Pieces(game))
            {
                // Until pieces begin to sink, none is below the street.
                if (i < 90) Assert.True(t.Position.Y > -0.05f, $"a piece fell through the street: {t.Position}");
                // The block reaches 5 units from its centre along each axis, so 18 leaves room for
                // a spill but not for pieces thrown far off.
                Assert.True(new Vector2(t.Position.X, t.Position.Z).Length() < 18f, $"piece flew to {t.Position}");
            }
        }
        // Ten seconds on: a low heap in the lot, nothing of it above half the monster.
        Assert.Equal(0, world.AwakeCount);
        Assert.True(world.HighestTop(0) <= 0.5f * Monster, $"rubble still {world.HighestTop(0)} high");
        float mound = world.SurfaceAt(0, 0);
        Assert.InRange(mound, 0.5f, 0.3f * Monster);
        // 30 units away there is no rubble, so the query falls back to the ground height of 0.
        Assert.Equal(0f, world.SurfaceAt(30, 0));
        Assert.Empty(Pieces(game));

        int steps = world.StepsTaken;
        game.Step(120);
        // With no piece awake the solver must not step at all, so the counter stands still for two
        // more seconds.
        Assert.Equal(steps, world.StepsTaken);
    }

    static List<MeshRenderer> Mounds(TestGame game) => Tagged(game, "Rubble").Select(g => g.GetComponent<MeshRenderer>()!).ToList();

    [Fact]
    public void A_grown_mound_turns_static_and_a_second_break_on_it_heaps_onto_it_as_before()
    {
        var (game, world, block) = Scene();
        using var _ = game;
        world.Break(block, seed: 5);
        game.Step(60);
        // Assert.Single also proves that the whole break shares one mound, however many pieces it
        // made.
        var first = Assert.Single(Mounds(game));
        Assert.False(first.Static, "a growing mound changes every frame");
        game.Step(60 * 3);
        Assert.True(first.Static);
        game.Step(60 * 6);
        Assert.Empty(Pieces(game));
        // Taken before the second break and compared at the end, to show that the old mound has
        // neither moved nor changed its scale.
        var grown = first.Transform.LocalToWorld;
        float height = world.SurfaceAt(0, 0);

        // A tower put up on the ruin and broken: its rubble falls as on a bare lot and sinks into a new
        // mound that grows over the old one, which stays as it was.
        var tower = new GameObject("Tower");
        tower.Transform.Position = new Vector3(0, 15, 0);
        tower.Transform.LocalScale = new Vector3(8, 30, 8);
        tower.AddComponent<MeshRenderer>();
        game.Step();
        world.Break(tower, seed: 6);
        game.Step(30);
        // The filter skips the old mound, so this fails if the second break adds no mound or more
        // than one.
        var second = Assert.Single(Mounds(game), m => m != first);
        Assert.False(second.Static);
        for (int i = 0; i < 60 * 10; i++)
        {
            game.Step();
            // 30 frames have already passed since the break, so 60 more make the same 90 in which
            // no piece may go below the street as in the single-break test.
            foreach (var t in Pieces(game))
                if (i < 60) Assert.True(t.Position.Y > -0.05f, $"a piece fell through the street: {t.Position}");
        }
        Assert.Empty(Pieces(game));
        Assert.True(first.Static && second.Static);
        Assert.Equal(grown, first.Transform.LocalToWorld);
        // The new mound may cover the old one but must not lower the surface found there.
        Assert.True(world.SurfaceAt(0, 0) >= height);
        Assert.True(world.HighestTop(1) <= 0.5f * Monster, $"rubble still {world.HighestTop(1)} high");
        Assert.Equal(0, game.Log.Errors);
    }

    [Fact]
    public void The_rubble_query_sees_pieces_and_mounds_where_they_are()
    {
        var (game, world, block) = Scene();
        using var _ = game;
        world.Break(block, seed: 4);
        // At two thirds of a second the pieces are still in the scene; the 8 seconds stepped
        // further down leave the mound to answer the same queries.
        game.Step(40);
        var piece = Pieces(game)[0].Position;
        Assert.True(world.Contains(piece));
        // The position is the piece's centre, so the top over that spot has to be strictly higher.
        Assert.True(world.TopAt(piece.X, piece.Z) > piece.Y);
        Assert.False(world.Contains(new Vector3(0, 40, 0)));
        Assert.False(world.Contains(new Vector3(60, 1, 0), margin: 1f));
        game.Step(60 * 8);
        Assert.True(world.Contains(new Vector3(0, 0.2f, 0)), "inside the mound");
        Assert.False(world.Contains(new Vector3(0, world.SurfaceAt(0, 0) + 1f, 0)));
        Assert.Same(world, game.Runtime.Physics.Rubble);
    }

    [Fact]
    public void The_warm_up_leaves_nothing_behind()
    {
        var (game, world, block) = Scene();
        using var _ = game;
        // The warm-up runs before any break, so a counter, piece or mound it failed to reset would
        // show in the zeros below. The real break afterwards must still work and count as the
        // first.
        world.WarmUp(pieces: 100);
        Assert.Equal(0, world.PieceCount);
        Assert.Equal(0, world.BreakCount);
        Assert.Equal(0, world.StepsTaken);
        Assert.Equal(0, world.MoundCount);
        Assert.Empty(Pieces(game));
        Assert.True(world.Break(block, seed: 3) > 0);
        Assert.Equal(1, world.BreakCount);
        Assert.Equal(0, game.Log.Errors);
    }

    [Fact]
    public void The_same_break_gives_the_same_rubble()
    {
        // Each run has its own game, disposed on return. ToList reads the positions before that
        // happens, so the lists stay valid for the comparison.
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
        // Positions are compared exactly, with no tolerance, so a simulation that depended on the
        // clock or on unseeded random numbers would fail here.
        for (int i = 0; i < a.Count; i++) Assert.Equal(a[i], b[i]);
    }

    [Fact]
    public void The_solver_takes_a_big_collapse_a_few_bodies_a_step_and_never_more_than_its_cap()
    {
        var (game, world, block) = Scene(height: 30f);
        using var _ = game;
        world.MaxAwake = 4;
        world.SpawnPerStep = 2;
        int n = world.Break(block, seed: 2);
        // AwakeCount covers the whole break at once, before the first step. The cap of 4 applies
        // to BodyCount, the pieces the solver is holding.
        Assert.Equal(n, world.AwakeCount);
        int most = 0;
        for (int i = 0; i < 30; i++)
        {
            game.Step();
            most = Math.Max(most, world.BodyCount);
            Assert.True(world.BodyCount <= 4);
        }
        // Without this the cap check would also pass if no piece ever reached the solver.
        Assert.True(most > 0);
    }

    [Fact]
    public void A_big_collapse_makes_its_rubble_over_a_few_frames_and_loses_no_break()
    {
        var (game, world, _) = Scene();
        using var __ = game;
        world.BreaksPerFrame = 3;
        int planned = 0;
        // The boxes are 6 wide and 20 apart, so they stay separate, and each is expected to leave
        // its own mound. Spawn returns the planned number of pieces even when they are made later.
        for (int i = 0; i < 8; i++) planned += world.Spawn(new Vector3(i * 20, 3, 40), Quaternion.Identity, new Vector3(6, 6, 6), Color.White, i + 1);
        Assert.Equal(8, world.BreakCount);
        Assert.Equal(planned, world.AwakeCount);
        Assert.True(world.PieceCount < planned, "all of it made in the frame of the collapse");
        // Eight breaks at three a frame take three frames: 3, 3 and 2.
        game.Step(3);
        Assert.Equal(planned, world.PieceCount);
        Assert.Equal(8, world.MoundCount);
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
        // The second call comes in the same frame and the third after a step, so both a block just
        // broken and one already destroyed must give 0.
        Assert.Equal(0, world.Break(block));
        game.Step();
        Assert.Equal(0, world.Break(block));
        // An object without a mesh is refused, so it must not be destroyed either.
        Assert.True(bare.IsAlive);
        Assert.Equal(0, game.Log.Errors);
    }
}
