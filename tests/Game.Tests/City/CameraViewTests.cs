using Megastomp.Engine;
using Megastomp.Engine.Controllers;
using Megastomp.Engine.Physics;
using Megastomp.Game.Content;

namespace Megastomp.Game.Tests.City;

/// <summary>The level camera among the town's buildings: it keeps the monster in sight and stays out of walls and out of the monster.</summary>
public class CameraViewTests
{
    const int Solid = ~Physics.IgnoreRaycastLayer;

    sealed class Rig : IDisposable
    {
        public readonly TestGame Game;
        public readonly CityLayout Layout;
        public readonly Transform Monster;
        public readonly ThirdPersonCamera Camera;

        public Rig(int level = 1)
        {
            Game = new TestGame("level", level: level, monster: 1);
            Layout = Game.Find<CityMap>().Layout!;
            Monster = Game.Gui.players[1]!.Transform;
            Camera = Game.Find<ThirdPersonCamera>();
            Game.Step(2);
        }

        public Vector3 Focus => Camera.Focus;

        /// <summary>Stands the monster just off one face of a building, facing away from it, with the camera behind it.</summary>
        public void BackTo(BuildingPlot b)
        {
            var f = b.Footprint;
            float gap = 2.6f;
            var pos = new Vector3(f.CenterX + b.FrontX * (f.Width / 2 + gap), 0, f.CenterZ + b.FrontZ * (f.Depth / 2 + gap));
            float yaw = MathF.Atan2(b.FrontX, b.FrontZ) * Mathf.Rad2Deg;
            Monster.SetPositionAndRotation(pos, Mathf.Euler(0, yaw, 0));
            Camera.Yaw = yaw;
            Camera.Pitch = 12f;
            Camera.Snap();
        }

        public void Dispose() => Game.Dispose();
    }

    /// <summary>Fails unless the camera sees the focus unhidden, from outside every building and outside the monster.</summary>
    static void AssertSeesMonster(Rig rig, string when)
    {
        var cam = rig.Camera.Transform.Position;
        var focus = rig.Focus;
        var world = rig.Game.Runtime.Physics;
        float dist = Vector3.Distance(cam, focus);
        Assert.True(dist >= rig.Camera.MinDistance - 0.05f, $"{when}: camera {dist:0.00} from the focus, inside the monster");
        if (world.Raycast(new Ray(cam, focus - cam), dist, Solid, false, true, out var hit))
            Assert.Fail($"{when}: {hit.Collider.GameObject.Name} hides the monster ({hit.Distance:0.00} of {dist:0.00})");
        var inside = new List<Collider>();
        world.OverlapSphere(cam, 0.35f, inside, Solid, false);
        inside.RemoveAll(c => c.AttachedRigidbody is not null);
        Assert.True(inside.Count == 0, $"{when}: camera inside {string.Join(", ", inside.Select(c => c.GameObject.Name))}");
    }

    static float Gap(Rig rig, Vector3 p)
    {
        var near = new List<Collider>();
        rig.Game.Runtime.Physics.OverlapSphere(p, 12f, near, Solid, false);
        float best = 12f;
        foreach (var c in near)
        {
            if (c.AttachedRigidbody is not null) continue;
            var b = c.WorldBounds;
            var q = Vector3.Clamp(p, b.Min, b.Max);
            best = MathF.Min(best, Vector3.Distance(p, q));
        }
        return best;
    }

    [Fact]
    public void Backed_against_a_tall_building_it_rises_instead_of_entering_the_wall_or_the_monster()
    {
        using var rig = new Rig();
        var tall = rig.Layout.Buildings.Where(b => b.Height > 14f).OrderByDescending(b => b.Height).First();
        rig.BackTo(tall);
        AssertSeesMonster(rig, "on the snap");
        rig.Game.Step(90);
        AssertSeesMonster(rig, "settled");
        Assert.True(rig.Camera.Rise > 10f, $"rise {rig.Camera.Rise}");
    }

    [Fact]
    public void Behind_a_low_roof_it_keeps_a_gap_above_it_so_the_roof_does_not_fill_the_view()
    {
        using var rig = new Rig();
        var low = rig.Layout.Buildings.First(b => b.Kind == BuildingKind.Shop && b.Footprint.Width >= 9 && b.Footprint.Depth >= 9);
        rig.BackTo(low);
        rig.Camera.Pitch = 2f; // looking nearly level, as a player does to see down the street
        rig.Game.Step(120);
        AssertSeesMonster(rig, "settled");
        var cam = rig.Camera.Transform.Position;
        Assert.True(Gap(rig, cam) >= rig.Camera.Clearance * 0.8f, $"camera {Gap(rig, cam):0.00} off the nearest surface at {cam}, roof {low.Height}");
        Assert.True(cam.Y > low.Height + 2f);
    }

    [Fact]
    public void Once_the_occluder_is_behind_it_the_camera_settles_back_smoothly()
    {
        using var rig = new Rig();
        var tall = rig.Layout.Buildings.Where(b => b.Height > 14f).OrderByDescending(b => b.Height).First();
        rig.BackTo(tall);
        rig.Game.Step(90);
        float risen = rig.Camera.Rise;
        // Turn the view round: nothing behind the monster now but the street.
        rig.Camera.Yaw += 180f;
        var last = rig.Camera.Transform.Position;
        float biggest = 0f;
        for (int f = 0; f < 240; f++)
        {
            rig.Game.Step();
            var p = rig.Camera.Transform.Position;
            if (f > 0) biggest = MathF.Max(biggest, Vector3.Distance(p, last));
            last = p;
            AssertSeesMonster(rig, $"frame {f} of the settle");
        }
        Assert.True(rig.Camera.Rise < risen * 0.2f, $"still risen {rig.Camera.Rise} of {risen}");
        Assert.True(biggest < 0.6f, $"jumped {biggest:0.00} in one frame");
        Assert.Equal(rig.Camera.Distance, Vector3.Distance(rig.Camera.Transform.Position, rig.Focus), 0.5f);
    }

    [Fact]
    public void Two_minutes_of_walking_straight_from_the_start_never_hide_the_monster_or_leave_the_city()
    {
        using var rig = new Rig(level: 1);
        var raw = rig.Game.Runtime.Input.Raw;
        raw.SetKey(KeyCode.W, true);
        var b = rig.Layout.Bounds;
        for (int f = 0; f < 60 * 120; f++)
        {
            rig.Game.Step();
            var p = rig.Monster.Position;
            Assert.True(b.Contains(p.X, p.Z), $"left the city at {p}");
            if (f % 3 == 0) AssertSeesMonster(rig, $"frame {f} at {p}");
            // Halfway, turn along the wall, so the second minute runs beside it.
            if (f == 60 * 60) rig.Camera.Yaw += 90f;
        }
        Assert.Equal(0, rig.Game.Errors);
    }
}
