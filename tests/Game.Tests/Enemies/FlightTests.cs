/*
 * Drives movingwitheffect, a flyer guided by a camera's ray, through three cases: a target in the
 * ray, no target, and a building in the way. Rig builds the camera and the flyer high up in an
 * Arena, and Box puts colliders around them. A test runs a few frames first, sets is_move to begin
 * the flight, and then reads is_move, once, the position and the body's constraints.
 */
using Megastomp.Engine;
using Megastomp.Engine.Physics;

namespace Megastomp.Game.Tests;

public class FlightTests
{
    /// <summary>A camera high above the town looking along +z, and a flyer beside it.</summary>
    static (Camera cam, movingwitheffect fly) Rig(Vector3 flyerOffset, float stop = 40f)
    {
        var camGo = new GameObject("FlightCam");
        camGo.Transform.Position = Arena.Sky;
        var cam = camGo.AddComponent<Camera>();
        // The camera has to exist before this, because the template hands it to the flyer. With
        // gravity off the body does not sink while it waits for is_move.
        var fly = new Prefab("Flyer", parent =>
        {
            var go = new GameObject("Flyer", parent);
            go.AddComponent<Rigidbody>().UseGravity = false;
            go.AddComponent<SphereCollider>().Radius = 0.5f;
            var f = go.AddComponent<movingwitheffect>();
            f.cam = cam;
            f.rayorigin = new Vector3(0.5f, 0.5f, 0);
            f.stopdistance = stop;
            f.speed = 5f;
            return go;
        }).Instantiate(Arena.Sky + flyerOffset, Quaternion.Identity, null).GetComponent<movingwitheffect>()!;
        return (cam, fly);
    }

    static GameObject Box(string name, Vector3 at, string tag = GameObject.Untagged)
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(6, 6, 1);
        return go;
    }

    [Fact]
    public void Once_a_target_is_held_later_hits_do_not_change_it_and_a_removed_target_leaves_it_still()
    {
        using var arena = new Arena();
        var first = Box("First", Arena.Sky + new Vector3(0, 0, 80));
        // Four below the camera and with a radius of 0.5, the flyer stays out of the ray and is
        // not picked as its own target.
        var (_, fly) = Rig(new Vector3(0, -4, 4));
        arena.Game.Step(3);
        fly.is_move = true;
        arena.Game.Step(10);
        Assert.True(fly.once);
        var second = Box("Second", Arena.Sky + new Vector3(0, 0, 30)); // now the ray hits this one first
        first.Transform.Position = Arena.Sky + new Vector3(20, -30, 80);
        arena.Game.Step(60);
        var p = fly.Transform.Position;
        // The moved box is about 82.8 from the flyer's start, so the flyer must have come within
        // 72.8 of it.
        Assert.True(Vector3.Distance(p, first.Transform.Position) < Vector3.Distance(Arena.Sky + new Vector3(0, -4, 4), first.Transform.Position) - 10f,
            "it did not keep after the target it chose first");
        Component.Destroy(first);
        // Two frames let the removal take effect before the resting place is noted.
        arena.Game.Step(2);
        var held = fly.Transform.Position;
        arena.Game.Step(30);
        Assert.Equal(held, fly.Transform.Position);
        // Losing the target does not end the flight: is_move stays set while the flyer hangs
        // still.
        Assert.True(fly.is_move);
        _ = second;
    }

    [Theory]
    [InlineData(7f, true)]   // x off by less than the stop distance: it arrives and stops
    [InlineData(45f, false)] // x held 45 off: it can never come within 40, only a building stops it
    public void Towards_the_far_point_x_is_held(float x, bool stops)
    {
        using var arena = new Arena();
        var (_, fly) = Rig(new Vector3(x, 0, 10));
        arena.Game.Step(2);
        fly.is_move = true;
        arena.Game.StepSeconds(20f);
        Assert.Equal(x, fly.Transform.Position.X, 3);
        // The far point is the ray's direction times 500, not added to the camera's place: (0, 0, 500).
        Assert.Equal(!stops, fly.is_move);
        if (stops) Assert.True(fly.distance < 40f);
        // A body constrained in rotation alone marks a finished flight, so it is expected in the
        // stopping case and must be absent in the other.
        Assert.Equal(RigidbodyConstraints.FreezeRotation == fly.GetComponent<Rigidbody>()!.Constraints, stops);
    }

    [Fact]
    public void A_building_ends_the_flight_and_lets_the_body_fall()
    {
        using var arena = new Arena();
        var wall = Box("Wall", Arena.Sky + new Vector3(0, 0, 30), "building");
        // The wall reaches from 3 below to 3 above the camera, so a flyer 2 below is level with
        // it, yet its 0.5 radius leaves it 1.5 clear of the ray.
        var (_, fly) = Rig(new Vector3(0, -2, 3)); // clear of its own ray
        var body = fly.GetComponent<Rigidbody>()!;
        arena.Game.Step(2);
        fly.is_move = true;
        arena.Game.StepSeconds(6f);
        Assert.False(fly.is_move);
        Assert.False(fly.once);
        // FreezeRotation by itself leaves the position free, so the body can move again.
        Assert.Equal(RigidbodyConstraints.FreezeRotation, body.Constraints);
        _ = wall;
    }
}
