/*
 * Builds the real level scene and compares it with the CityLayout it came from. CityMap links the
 * two: its Layout holds the plots and its Buildings list gives the scene object for a plot's id.
 * The walking test then drives the monster by raw key state, frame by frame, and checks the city
 * bounds after each step.
 */
using Megastomp.Engine;
using Megastomp.Engine.Controllers;
using Megastomp.Engine.Physics;
using Megastomp.Game.Content;

namespace Megastomp.Game.Tests.City;

/// <summary>The town the level scene builds from its city layout, walked through real input.</summary>
public class TownTests
{
    static List<GameObject> Tagged(TestGame game, string tag)
    {
        var all = new List<GameObject>();
        game.Runtime.Scenes.CollectAll(all);
        return all.Where(g => g.CompareTag(tag)).ToList();
    }

    [Fact]
    public void Every_building_of_the_layout_is_its_own_solid_static_object_with_windows()
    {
        using var game = new TestGame("level", level: 4);
        var map = game.Find<CityMap>();
        var layout = map.Layout!;
        Assert.Same(layout, CityMap.Current);
        // The two tags together must account for all the plots, so neither a missing object nor an
        // extra one carrying a building tag gets through.
        Assert.Equal(layout.Buildings.Count, Tagged(game, "Building").Count + Tagged(game, "SmallBuilding").Count);
        int windows = 0;
        foreach (var plot in layout.Buildings)
        {
            var go = map.Buildings[plot.Id]!;
            Assert.Equal(plot.Tag, go.Tag);
            Assert.Same(plot, go.GetComponent<CityBuilding>()!.Plot);
            var mr = go.GetComponent<MeshRenderer>()!;
            Assert.True(mr.Static);
            var box = go.GetComponent<BoxCollider>()!.WorldBounds;
            // The collider must match the plot, since the walkable grid is planned from footprints
            // while physics uses the box. The last argument is decimal places, not a distance.
            Assert.Equal(plot.Footprint.MinX, box.Min.X, 2);
            Assert.Equal(plot.Footprint.MaxZ, box.Max.Z, 2);
            Assert.True(box.Max.Y >= plot.Height - 0.01f);
            // Every vertex is plain (alpha 1), window glass or a lamp: nothing else uses the mask.
            Assert.All(mr.Mesh.Colors!, c => Assert.True(c.A == 1f || CityPaint.IsWindow(c.A) || CityPaint.IsLamp(c.A), $"alpha {c.A}"));
            if (mr.Mesh.Colors!.Any(c => CityPaint.IsWindow(c.A))) windows++;
        }
        Assert.Equal(layout.Buildings.Count, windows);
        // Tags are case-sensitive: lower-case "building" marks the city's edge, and is not counted
        // with the "Building" objects above.
        Assert.Equal(8, Tagged(game, "building").Count); // four walls, four corner towers
    }

    [Fact]
    public void The_level_starts_on_its_own_city_start_point()
    {
        using var game = new TestGame("level", level: 9, monster: 2);
        var start = CityLayout.ForLevel(9).StartPoints[0];
        var m = game.Gui.players[2]!.Transform;
        Assert.Equal(start.Position, m.Position);
        Assert.Equal(start.Yaw, Mathf.Yaw(m.Rotation), 1);
    }

    /// <summary>Holds W (and sprint) with the camera turned <paramref name="turn"/> degrees off the start's heading.</summary>
    [Theory]
    [InlineData(1, 0f)]
    [InlineData(1, 90f)]
    [InlineData(1, 180f)]
    [InlineData(1, -45f)]
    [InlineData(1, 160f)]
    [InlineData(30, 0f)]
    [InlineData(30, 135f)]
    public void Walking_straight_never_leaves_the_city(int level, float turn)
    {
        using var game = new TestGame("level", level: level, monster: 1);
        var layout = game.Find<CityMap>().Layout!;
        var monster = game.Gui.players[1]!.Transform;
        var cam = game.Find<ThirdPersonCamera>();
        game.Step(2);
        // Set after the first steps, and relative to the start's yaw, so a turn of 0 means
        // straight down the starting street whatever way it runs.
        cam.Yaw = layout.StartPoints[0].Yaw + turn;
        var raw = game.Runtime.Input.Raw;
        raw.SetKey(KeyCode.W, true);
        raw.SetKey(KeyCode.LeftShift, true);
        float nearestWall = float.MaxValue;
        var b = layout.Bounds;
        // 3000 frames, 50 seconds at 60 a second, with both keys held down throughout.
        for (int f = 0; f < 60 * 50; f++)
        {
            game.Step();
            var p = monster.Position;
            Assert.True(b.Contains(p.X, p.Z), $"left the city at {p} after {f} frames");
            // Distance to the closest of the four sides, kept as the minimum over the whole walk.
            // At 10, 40, 3 and 60 from the sides it records 3.
            nearestWall = MathF.Min(nearestWall, MathF.Min(MathF.Min(p.X - b.MinX, b.MaxX - p.X), MathF.Min(p.Z - b.MinZ, b.MaxZ - p.Z)));
        }
        // Straight down its street it walks up to the wall and stays there.
        if (turn == 0f) Assert.True(nearestWall < 4f, $"never got near the wall: {nearestWall}");
        Assert.Equal(0, game.Errors);
    }
}
