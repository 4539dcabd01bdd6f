/*
 * Breaks buildings near the monster on the real level and checks how it moves through the rubble
 * and what the host's rubble summary reports. Street sets up the game, moves the monster to open
 * ground and places blocks along the camera's forward direction, which is where the W key is
 * expected to take it. The tests then break a block through collisionEffects or leave it standing,
 * hold or release W, and read positions and the Rubble figures as frames pass.
 */
using Megastomp.Engine;
using Megastomp.Engine.Controllers;
using Megastomp.Engine.Effects;
using Megastomp.Engine.Physics;

namespace Megastomp.Game.Tests.Destruction;

/// <summary>Rubble against the monster on the real level: it walks through a fresh collapse, never stuck, never inside a piece.</summary>
public class RubbleTests
{
    sealed class Street : IDisposable
    {
        public readonly TestGame Game = new("level", monster: 1);
        public readonly GameObject Monster;
        public readonly Vector3 Ahead;

        /// <summary>
        /// The steps before and after the move let the level start and the camera settle behind the
        /// monster; Ahead is read last because it comes from the camera.
        /// </summary>
        public Street()
        {
            Game.Step(2);
            Monster = Game.Gui.players[1]!;
            // Somewhere open, far from the town: only what the test puts there stands in the way.
            Monster.Transform.Position = new Vector3(600, 0, 600);
            Game.Step(2);
            var f = ThirdPersonCamera.Instance!.FlatForward;
            // Dropping Y and normalizing again keeps Ahead a unit vector on the ground, so a Block
            // distance is a true ground distance.
            Ahead = Vector3.Normalize(new Vector3(f.X, 0, f.Z));
        }

        /// <summary>
        /// The distance runs from the monster's position to the block's centre, so the near face is
        /// half the depth closer. The box is centred at half its height to stand on the ground at Y
        /// 0.
        /// </summary>
        public GameObject Block(float distance, Vector3 size, string tag = "Building")
        {
            var at = Monster.Transform.Position + Ahead * distance;
            var go = new GameObject("TestBlock") { Tag = tag };
            // Its depth (z) along the way ahead, its width across it.
            go.Transform.SetPositionAndRotation(new Vector3(at.X, size.Y / 2, at.Z), Mathf.LookRotation(Ahead));
            go.Transform.LocalScale = size;
            go.AddComponent<MeshRenderer>().Mesh = Mesh.Box;
            go.AddComponent<BoxCollider>();
            return go;
        }

        /// <summary>Whether the monster's middle lies inside a debris piece (each an oriented box).</summary>
        public bool CentreInsidePiece()
        {
            var capsule = Monster.GetComponent<CapsuleCollider>()!;
            // The position is at the monster's feet, so half the capsule's height is added to
            // reach its middle.
            var centre = Monster.Transform.Position + new Vector3(0, capsule.Height / 2, 0);
            var all = new List<GameObject>();
            Game.Runtime.Scenes.CollectAll(all);
            foreach (var g in all)
            {
                if (!g.CompareTag("Debris") || !g.ActiveInHierarchy) continue;
                // Undoing the piece's position, rotation and scale turns it into a unit box
                // reaching 0.5 from its centre on each axis. For a piece 2 wide, a point 0.8 off
                // centre becomes 0.4 and is inside; one 1.2 off becomes 0.6 and is outside.
                var local = Vector3.Transform(centre - g.Transform.Position, Quaternion.Inverse(g.Transform.Rotation)) / g.Transform.LossyScale;
                if (MathF.Abs(local.X) < 0.5f && MathF.Abs(local.Y) < 0.5f && MathF.Abs(local.Z) < 0.5f) return true;
            }
            return false;
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void The_monster_walks_through_a_fresh_collapse_never_stuck_and_never_inside_a_piece()
    {
        using var s = new Street();
        var cc = s.Monster.GetComponent<ThirdPersonController>()!;
        // A tower right in front: its rubble falls on the monster and fills the way ahead.
        var tower = s.Block(cc.GetComponent<CapsuleCollider>()!.Radius + 5.5f, new Vector3(10, 28, 10));
        s.Game.Step(1);
        var breaker = new GameObject("TestBreaker").AddComponent<collisionEffects>();
        breaker.destroybuildingforspecielattack(tower);
        s.Game.StepSeconds(1.5f);
        Assert.False(s.CentreInsidePiece(), "rubble came to rest in the monster");

        // Taken after the collapse has had 1.5 seconds to fall, so any push from falling rubble is
        // not counted as walking.
        var start = s.Monster.Transform.Position;
        float highest = 0;
        s.Game.Runtime.Input.Raw.SetKey(KeyCode.W, true);
        for (int i = 0; i < 60 * 4; i++)
        {
            s.Game.Step();
            // Checked on every frame, because a look at the end alone would miss a piece the
            // monster had passed through on the way.
            Assert.False(s.CentreInsidePiece(), $"the monster passed through rubble at {s.Monster.Transform.Position}");
            highest = MathF.Max(highest, s.Monster.Transform.Position.Y);
        }
        s.Game.Runtime.Input.Raw.SetKey(KeyCode.W, false);
        var moved = s.Monster.Transform.Position - start;
        // Height is left out so that climbing the heap does not count as progress.
        moved.Y = 0;
        // Asks for 60 percent of the open-ground distance over the four seconds; at a walk speed
        // of 5 that would be 12 of 20.
        Assert.True(moved.Length() >= cc.WalkSpeed * 4f * 0.6f, $"the monster only got {moved.Length():F1} through the rubble");
        Assert.True(s.Game.Host.Rubble.StuckSeconds <= 0.2f, $"stuck for {s.Game.Host.Rubble.StuckSeconds} s");
        // It stepped up onto the heap rather than wading through it.
        Assert.True(highest > 0.5f, $"never above the street ({highest})");
    }

    [Theory]
    [InlineData(false, 0f, 0.21f)]
    [InlineData(true, 1.5f, 2.1f)]
    public void The_summary_counts_time_the_monster_pushes_but_cannot_move(bool wall, float least, float most)
    {
        using var s = new Street();
        // The wall is 4 deep, so its near face starts 1.5 within the capsule's radius and the
        // monster has no run-up before it is held.
        if (wall) s.Block(cc(s).GetComponent<CapsuleCollider>()!.Radius + 0.5f, new Vector3(30, 12, 4));
        s.Game.Step(2);
        s.Game.Runtime.Input.Raw.SetKey(KeyCode.W, true);
        s.Game.StepSeconds(2f);
        s.Game.Runtime.Input.Raw.SetKey(KeyCode.W, false);
        // A further second with the key up must add nothing: with the wall, the count has to stay
        // under 2.1 after two seconds of pushing.
        s.Game.StepSeconds(1f);
        Assert.InRange(s.Game.Host.Rubble.StuckSeconds, least, most);
        var summary = s.Game.Host.Summary(1);
        Assert.Contains("\"stuck_seconds\":", summary);
        Assert.Contains("\"rubble\":{\"tallest_settled\":", summary);

        static ThirdPersonController cc(Street s) => s.Monster.GetComponent<ThirdPersonController>()!;
    }

    [Fact]
    public void The_summary_measures_the_pile_ten_seconds_after_its_break()
    {
        using var s = new Street();
        var block = s.Block(20f, new Vector3(10, 30, 10));
        s.Game.Step(1);
        new GameObject("TestBreaker").AddComponent<collisionEffects>().destroybuildingforspecielattack(block);
        // The two waits straddle the ten-second mark: at 9.5 seconds nothing may be measured yet,
        // and at 10.5 the pile must be.
        s.Game.StepSeconds(9.5f);
        Assert.Null(s.Game.Host.Rubble.TallestSettled);
        s.Game.StepSeconds(1f);
        Assert.Equal(1, s.Game.Host.Rubble.PilesMeasured);
        // TallestSettled is null until a pile has been measured, so its value is read after the
        // count is known to be 1.
        Assert.InRange(s.Game.Host.Rubble.TallestSettled!.Value, 0.05f, 0.5f);
        Assert.Equal(0, s.Game.Errors);
    }
}
