/*
 * Moves a SplineFollower round a closed square loop, frame by frame, and checks its pace, height
 * and heading, then that a pause holds both its position and Distance. Both moving tests create
 * the TestGame before any object and set Path and Speed before the first step. The last test needs
 * no game, because a bad point list must already fail in the SplinePath constructor.
 */
using Megastomp.Engine.Controllers;

namespace Megastomp.Engine.Tests.Controllers;

public class SplineFollowerTests
{
    static readonly Vector3[] Square = [new(0, 10, 0), new(40, 10, 0), new(40, 10, 40), new(0, 10, 40)];

    [Fact]
    public void It_goes_round_the_loop_at_constant_speed_facing_along_it()
    {
        using var game = new TestGame();
        var path = new SplinePath(Square);
        var go = new GameObject("heli");
        var f = go.AddComponent<SplineFollower>();
        f.Path = path;
        f.Speed = 12f;
        game.Step();
        var steps = new List<float>();
        var last = go.Transform.Position;
        for (int i = 0; i < 600; i++)
        {
            game.Step();
            var p = go.Transform.Position;
            steps.Add(Vector3.Distance(p, last));
            var dir = p - last;
            // A step this short has no usable direction to normalise. The dot product limit of
            // 0.95 allows about 18 degrees between the facing and the chord.
            if (dir.LengthSquared() > 1e-6f)
                Assert.True(Vector3.Dot(Vector3.Normalize(dir), go.Transform.Forward) > 0.95f, "not facing along its way");
            Assert.Equal(10f, p.Y, 2);
            last = p;
        }
        // Chord per frame never strays far from 12/60, on the straights or round the corners.
        Assert.All(steps, s => Assert.InRange(s, 0.17f, 0.201f));
    }

    [Fact]
    public void Pause_halts_where_it_is_and_resume_carries_on_along_the_same_loop()
    {
        using var game = new TestGame();
        var path = new SplinePath(Square);
        var go = new GameObject("heli");
        var f = go.AddComponent<SplineFollower>();
        f.Path = path;
        f.Speed = 10f;
        game.Step(61);
        float before = f.Distance;
        f.Pause(0);
        var held = go.Transform.Position;
        game.Step(120);
        Assert.Equal(held, go.Transform.Position);
        Assert.Equal(before, f.Distance);
        f.Pause(0); // paused twice, one resume is enough
        f.Resume();
        game.Step(60);
        // 60 frames at speed 10 are one second, so Distance must grow by 10, with nothing added
        // for the 120 paused frames.
        Assert.Equal(before + 10f, f.Distance, 1);
        Assert.True(Vector3.Distance(path.PointAt(f.Distance), go.Transform.Position) < 1e-3f, "left the loop");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_loop_needs_two_separate_points(int n)
    {
        // With n = 2 the points coincide, so having two entries is not enough.
        var pts = Enumerable.Repeat(new Vector3(3, 3, 3), n).ToArray();
        Assert.Throws<ArgumentException>(() => new SplinePath(pts));
    }
}
