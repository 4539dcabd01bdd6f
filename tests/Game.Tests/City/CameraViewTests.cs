using Megastomp.Engine;
using Megastomp.Engine.Controllers;
using Megastomp.Engine.Physics;
using Megastomp.Game.Content;

namespace Megastomp.Game.Tests.City;

/// <summary>
/// The level camera among the town's buildings: it keeps the monster in sight by fading what stands
/// in the way, never tips steeper than 55°, and stays out of walls.
/// </summary>
public class CameraViewTests
{
    const int Solid = ~Physics.IgnoreRaycastLayer;

    sealed class Rig : IDisposable
    {
        public readonly TestGame Game;
        public readonly CityLayout Layout;
        public readonly CityMap Map;
        public readonly Transform Monster;
        public readonly ThirdPersonCamera Camera;

        public Rig(int level = 1)
        {
            Game = new TestGame("level", level: level, monster: 1);
            Map = Game.Find<CityMap>();
            Layout = Map.Layout!;
            Monster = Game.Gui.players[1]!.Transform;
            Camera = Game.Find<ThirdPersonCamera>();
            Game.Step(2);
        }

        public Vector3 Focus => Camera.Focus;
        public float Pitch => MathF.Asin(-Camera.Transform.Forward.Y) * Mathf.Rad2Deg;

        /// <summary>Stands the monster <paramref name="gap"/> off a building's front, facing away from it, so the camera's place behind it lies through the building.</summary>
        public void BackTo(BuildingPlot b, float gap = 2.6f)
        {
            var f = b.Footprint;
            var pos = new Vector3(f.CenterX + b.FrontX * (f.Width / 2 + gap), 0, f.CenterZ + b.FrontZ * (f.Depth / 2 + gap));
            float yaw = MathF.Atan2(b.FrontX, b.FrontZ) * Mathf.Rad2Deg;
            Monster.SetPositionAndRotation(pos, Mathf.Euler(0, yaw, 0));
            Camera.Yaw = yaw;
            Camera.Pitch = 12f;
            Camera.Snap();
        }

        public MeshRenderer RendererOf(BuildingPlot b) => Map.Buildings[b.Id]!.GetComponent<MeshRenderer>()!;

        public void Dispose() => Game.Dispose();
    }

    /// <summary>Fails when the camera sits inside the monster, or inside a building that is not faded out, or the monster is hidden.</summary>
    static void AssertSeesMonster(Rig rig, string when)
    {
        var cam = rig.Camera.Transform.Position;
        float dist = Vector3.Distance(cam, rig.Focus);
        Assert.True(dist >= rig.Camera.MinDistance - 0.05f, $"{when}: camera {dist:0.00} from the focus, inside the monster");
        var inside = new List<Collider>();
        rig.Game.Runtime.Physics.OverlapSphere(cam, 0.35f, inside, Solid, false);
        inside.RemoveAll(c => c.AttachedRigidbody is not null || c.GetComponent<MeshRenderer>() is { Fade: >= CameraWatch.SeeThroughFade });
        Assert.True(inside.Count == 0, $"{when}: camera inside {string.Join(", ", inside.Select(c => c.GameObject.Name))}");
        Assert.False(rig.Game.Host.CameraWatch.LastHidden, $"{when}: the monster is hidden from the camera at {cam}");
    }

    [Fact]
    public void Backed_against_a_tall_building_it_pulls_in_and_never_tips_past_55_degrees()
    {
        using var rig = new Rig();
        var tall = rig.Layout.Buildings.Where(b => b.Height > 14f).OrderByDescending(b => b.Height).First();
        rig.BackTo(tall);
        float steepest = rig.Pitch;
        for (int f = 0; f < 90; f++)
        {
            rig.Game.Step();
            steepest = MathF.Max(steepest, rig.Pitch);
        }
        AssertSeesMonster(rig, "settled");
        Assert.True(steepest <= CameraWatch.SteepPitch, $"pitched {steepest:0.0}°");
        // The player may still look down steeply by dragging: the cap is on what the camera does by itself.
        rig.Camera.Pitch = 65f;
        rig.Game.Step(30);
        Assert.True(rig.Pitch > 60f, $"the player's own pitch of 65° came out at {rig.Pitch:0.0}°");
    }

    [Fact]
    public void A_building_between_camera_and_monster_fades_out_and_back_instead_of_the_camera_climbing()
    {
        using var rig = new Rig();
        var world = rig.Game.Runtime.Physics;
        var near = new List<Collider>();
        // A tall building shallow enough that the camera's place lies in the open street beyond it.
        BuildingPlot? pick = null;
        foreach (var b in rig.Layout.Buildings.Where(b => b.Height > 12f))
        {
            float depth = b.FrontX != 0 ? b.Footprint.Width : b.Footprint.Depth;
            if (depth + 2.6f > 11f) continue;
            rig.BackTo(b);
            var back = Vector3.Transform(-Vector3.UnitZ, Mathf.Euler(12f, rig.Camera.Yaw, 0f));
            var spot = rig.Monster.Position + new Vector3(0, rig.Camera.Height, 0) + back * rig.Camera.Distance;
            near.Clear();
            world.OverlapSphere(spot, 1.5f, near, Solid, false);
            if (near.Count == 0) { pick = b; break; }
        }
        Assert.NotNull(pick);
        var building = rig.RendererOf(pick);
        // With nothing faded the building hides the monster, and the camera's measure says so.
        var fader = rig.Camera.GetComponent<OccluderFader>()!;
        fader.Enabled = false;
        rig.Game.Step(3);
        Assert.True(rig.Game.Host.CameraWatch.LastHidden, "the measure missed a monster hidden behind a building");
        fader.Enabled = true;
        rig.Game.Step(20);
        float steepest = 0f;
        for (int f = 0; f < 20; f++) { rig.Game.Step(); steepest = MathF.Max(steepest, rig.Pitch); }
        Assert.True(building.Fade >= 0.5f, $"building fade {building.Fade}");
        Assert.Equal(rig.Camera.Distance, Vector3.Distance(rig.Camera.Transform.Position, rig.Focus), 0.6f);
        Assert.True(steepest < 20f, $"climbed to {steepest:0.0}°");
        AssertSeesMonster(rig, "through the faded building");

        // Turned round, the building is behind the monster's back: it comes back, smoothly.
        rig.Camera.Yaw += 180f;
        rig.Game.Step(2);
        float mid = building.Fade;
        Assert.True(mid > 0f && mid < 0.8f, $"fade {mid} two frames after the view cleared");
        rig.Game.Step(40);
        Assert.Equal(0f, building.Fade);
    }

    [Fact]
    public void Once_the_wall_is_behind_it_the_camera_eases_back_out()
    {
        using var rig = new Rig();
        var tall = rig.Layout.Buildings.Where(b => b.Height > 14f).OrderByDescending(b => b.Height).First();
        rig.BackTo(tall);
        rig.Game.Step(60);
        Assert.True(Vector3.Distance(rig.Camera.Transform.Position, rig.Focus) < rig.Camera.Distance - 2f, "did not pull in from the wall");
        // Turn the view round: nothing behind the camera now but the street.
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
        Assert.Equal(0, rig.Game.Host.CameraWatch.SteepFrames);
        Assert.Equal(0, rig.Game.Errors);
    }
}
