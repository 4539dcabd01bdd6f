/*
 * Checks the generated city plan on its own, with no scene or game running. The tests build a
 * CityLayout from a level number or from a raw seed and size, then hold its buildings, start
 * points, spawns and routes against its streets, lots and walkable grid. The first start point is
 * the reference for reachability, through the cell map that ReachableFrom returns for it. One test
 * alters its layout by opening a footprint; the others only read theirs.
 */
using Megastomp.Game.Content;

namespace Megastomp.Game.Tests.City;

public class CityLayoutTests
{
    /// <summary>
    /// Feeds the per-level theories through Levels() and the pooled height and kind test, so a
    /// level added here is checked by both.
    /// </summary>
    static readonly int[] SomeLevels = [1, 2, 7, 15, 29, 30];

    /// <summary>
    /// Height is ignored: only X and Z are compared, so a helicopter point in the air counts as on
    /// the street below it.
    /// </summary>
    static bool OnStreet(CityLayout l, Vector3 p) => l.Streets.Any(s => s.Contains(p.X, p.Z));

    [Fact]
    public void The_same_seed_gives_the_same_city_and_another_seed_another()
    {
        // Flattens a layout into one string, so two separately built layouts can be compared by
        // value. A property left out here can differ between runs without failing the test.
        static string Describe(CityLayout l) => string.Join(";", l.Buildings.Select(b => $"{b.Footprint}/{b.Height}/{b.Kind}"))
            + string.Join(";", l.StartPoints) + string.Join(";", l.HelicopterPaths.SelectMany(p => p)) + string.Join(";", l.EnemySpawns);

        Assert.Equal(Describe(CityLayout.ForLevel(4)), Describe(CityLayout.ForLevel(4)));
        Assert.Equal(Describe(new CityLayout(123, 5, 5)), Describe(new CityLayout(123, 5, 5)));
        Assert.NotEqual(Describe(new CityLayout(123, 5, 5)), Describe(new CityLayout(124, 5, 5)));
        Assert.NotEqual(Describe(CityLayout.ForLevel(1)), Describe(CityLayout.ForLevel(2)));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Buildings_stand_on_their_lots_off_the_streets_and_apart(int level)
    {
        var l = CityLayout.ForLevel(level);
        foreach (var b in l.Buildings)
        {
            var block = l.Blocks[b.Block];
            Assert.Equal(BlockKind.Buildings, block.Kind);
            var f = b.Footprint;
            Assert.True(f.MinX >= block.Lots.MinX && f.MaxX <= block.Lots.MaxX && f.MinZ >= block.Lots.MinZ && f.MaxZ <= block.Lots.MaxZ,
                $"building {b.Id} {f} leaves its lots {block.Lots}");
            // Lots alone would not prove this: the footprint is tested against every street and
            // then every other building, skipping itself by id because a footprint overlaps
            // itself.
            Assert.DoesNotContain(l.Streets, s => s.Overlaps(f));
            Assert.DoesNotContain(l.Buildings, o => o.Id != b.Id && o.Footprint.Overlaps(f));
            Assert.True(f.Width >= 4 && f.Depth >= 4, $"building {b.Id} is a sliver: {f}");
            // The front is a unit step along one axis, such as (1, 0) or (0, -1). Callers rely on
            // that to pick width or depth by which component is non-zero.
            Assert.Equal(1f, MathF.Abs(b.FrontX) + MathF.Abs(b.FrontZ));
        }
    }

    public static TheoryData<int> Levels() => new(SomeLevels);

    /// <summary>
    /// Walks the levels in order, because each block count is compared with the one before. Equal
    /// counts pass; only shrinking fails.
    /// </summary>
    [Fact]
    public void Bigger_levels_have_bigger_cities_and_enough_buildings_for_their_target()
    {
        int previous = 0;
        for (int level = 1; level <= Content.Levels.Count; level++)
        {
            var l = CityLayout.ForLevel(level);
            // Only destructible buildings count towards the target. A target of 250 asks for 325
            // points with the margin, so 6 buildings (300) fail and 7 (350) pass.
            int destructible = l.Buildings.Count(b => b.Destructible);
            // 50 points a building, with plenty to spare for enemies the player leaves alone.
            Assert.True(destructible * 50 >= Content.Levels.TargetOf(level) * 1.3f, $"level {level}: {destructible} buildings");
            Assert.True(l.Blocks.Count >= previous, $"level {level} shrank to {l.Blocks.Count} blocks");
            previous = l.Blocks.Count;
        }
        Assert.True(CityLayout.ForLevel(30).Buildings.Count >= 130);
        Assert.True(CityLayout.ForLevel(30).Bounds.Width > CityLayout.ForLevel(1).Bounds.Width);
    }

    [Fact]
    public void Most_buildings_stand_between_half_and_twice_the_monster_with_a_few_towers_and_every_kind()
    {
        // Pools the sample levels before taking the share, so a single level may stray from 75% or
        // lack a kind as long as the whole sample holds.
        var all = SomeLevels.SelectMany(n => CityLayout.ForLevel(n).Buildings).ToList();
        float share = all.Count(b => b.Height is >= 4.5f and <= 20f) / (float)all.Count;
        Assert.True(share >= 0.75f, $"only {share:P0} between half and twice the monster's height");
        Assert.Contains(all, b => b.Height > 20f);
        foreach (var kind in Enum.GetValues<BuildingKind>()) Assert.Contains(all, b => b.Kind == kind);
        Assert.All(all, b => Assert.Equal(b.Small ? "SmallBuilding" : "Building", b.Tag));
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Start_points_are_on_streets_facing_along_them_at_buildings(int level)
    {
        var l = CityLayout.ForLevel(level);
        Assert.True(l.StartPoints.Count >= 4);
        foreach (var s in l.StartPoints)
        {
            Assert.True(OnStreet(l, s.Position), $"start {s} is off the streets");
            Assert.True(l.IsWalkable(s.Position));
            // Ten strides ahead is still street: it faces along it, not into a wall.
            Assert.True(OnStreet(l, s.Position + s.Forward * 20f), $"start {s} faces off the street");
        }
        // The start the level uses must show at least two buildings ahead along its own yaw; the
        // other start points are not held to this.
        Assert.True(l.BuildingsAhead(l.StartPoints[0].Position, l.StartPoints[0].Yaw) >= 2);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Every_spawn_start_and_route_is_on_walkable_ground_reachable_from_the_start(int level)
    {
        var l = CityLayout.ForLevel(level);
        var reach = l.ReachableFrom(l.StartPoints[0].Position);
        bool Reachable(Vector3 p)
        {
            // The reach map is one flat array stored row by row, hence z * GridWidth + x.
            // IsWalkable must come first: it answers false outside the grid, which keeps a bad
            // cell from indexing the array.
            var (x, z) = l.CellOf(p);
            return l.IsWalkable(x, z) && reach[z * l.GridWidth + x];
        }
        Assert.NotEmpty(l.EnemySpawns);
        Assert.All(l.EnemySpawns, p => Assert.True(OnStreet(l, p) && Reachable(p), $"spawn {p}"));
        Assert.All(l.EnemySpawns, p => Assert.True(Vector3.Distance(p, l.StartPoints[0].Position) > 30f, $"spawn {p} on top of the start"));
        Assert.All(l.StartPoints, s => Assert.True(Reachable(s.Position), $"start {s}"));
        Assert.All(l.TrafficRoutes.SelectMany(r => r), p => Assert.True(OnStreet(l, p) && Reachable(p), $"traffic {p}"));
        // Pedestrians are the opposite case to traffic: their points must be reachable yet lie off
        // the streets.
        Assert.All(l.PedestrianRoutes.SelectMany(r => r), p => Assert.True(Reachable(p) && !OnStreet(l, p), $"pedestrian {p}"));
        Assert.All(l.HelicopterPaths.SelectMany(r => r), p => Assert.True(OnStreet(l, p) && p.Y >= CityLayout.FlyingHeight, $"helicopter {p}"));
        // Routes are loops: no long jump from the last point back to the first.
        foreach (var route in l.HelicopterPaths.Concat(l.TrafficRoutes).Concat(l.PedestrianRoutes))
        {
            Assert.True(route.Length >= 4);
            // The longest leg between neighbouring points is the yardstick for the closing leg.
            // With legs of 8, 8 and 10, the way from the last point back to the first may be at
            // most 10.01.
            float step = route.Zip(route.Skip(1), Vector3.Distance).Max();
            Assert.True(Vector3.Distance(route[^1], route[0]) <= step + 0.01f);
        }
    }

    [Fact]
    public void The_walkable_grid_blocks_footprints_and_the_outside_and_opens_a_destroyed_building()
    {
        var l = CityLayout.ForLevel(3);
        var b = l.Buildings[0];
        var mid = b.Base;
        Assert.False(l.IsWalkable(mid));
        Assert.Same(b, l.BuildingAt(mid.X, mid.Z));
        Assert.False(l.IsWalkable(new Vector3(l.Bounds.MaxX + 3, 0, 0)));
        // Cells outside the grid answer false instead of throwing: -1 is one before the first
        // column, GridDepth one past the last row.
        Assert.False(l.IsWalkable(-1, 0));
        Assert.False(l.IsWalkable(0, l.GridDepth));
        Assert.DoesNotContain(true, l.ReachableFrom(mid)); // nothing is reached from inside a building

        // Counts reachable cells before and after, since a walkable footprint is not enough: the
        // opened ground must also join the area connected to the start.
        var before = l.ReachableFrom(l.StartPoints[0].Position).Count(r => r);
        l.OpenFootprint(b.Id);
        Assert.True(l.IsWalkable(mid));
        Assert.True(l.ReachableFrom(l.StartPoints[0].Position).Count(r => r) > before);
        // Ids run from 0 to Count - 1, so these are the nearest invalid ones on either side. The
        // calls pass by not throwing.
        l.OpenFootprint(-1); // unknown ids change nothing
        l.OpenFootprint(l.Buildings.Count);
    }

    [Fact]
    public void A_city_needs_two_blocks_each_way()
    {
        // One block in a single direction is enough to be refused, even with four in the other;
        // the 2 by 2 city below is the smallest accepted.
        Assert.Throws<ArgumentOutOfRangeException>(() => new CityLayout(1, 1, 4));
        var small = new CityLayout(1, 2, 2);
        Assert.NotEmpty(small.StartPoints);
    }
}
