/*
 * Plays the first monster in a real level from input to result: walking, punching and the jump
 * attack. Each test loads level 1, steps two frames, then holds raw keys or clicks a button and
 * watches positions, static flags, sound counts and objects as frames pass. Timings are converted
 * from frames at 60 to the second, and their ranges leave a few frames of slack.
 */
using Megastomp.Engine;
using Megastomp.Engine.Controllers;
using Megastomp.Engine.UI;

namespace Megastomp.Game.Tests.Player;

/// <summary>The first monster in a real level, played through the keyboard and the on-screen buttons.</summary>
public class MonsterPlayTests
{
    [Fact]
    public void Monster_1_walks_with_footsteps_and_stops_at_buildings()
    {
        using var game = new TestGame("level", level: 1, monster: 1, smallTown: true);
        game.Step(2);
        var monster = game.Gui.players[1]!;
        var start = monster.Transform.Position;
        var raw = game.Runtime.Input.Raw;
        raw.SetKey(KeyCode.W, true);
        game.StepSeconds(2f);
        var walked = monster.Transform.Position - start;
        Assert.True(new Vector2(walked.X, walked.Z).Length() > 8f, $"walked {walked}");
        // Two seconds of walking give three to five steps, roughly one every half second.
        Assert.InRange(game.Audio.Count("footstep"), 3, 5);
        Assert.True(monster.GetComponent<Megastomp.Engine.Animation.Animator>()!.IsInState("walk"));

        // Off the street, diagonally into the block ahead and to the right: it slides along the
        // buildings and is never inside one.
        var buildings = new List<MeshRenderer>();
        game.Runtime.Scenes.FindObjectsOfType(buildings);
        // Only objects with one of the two building tags are kept; other meshes may overlap the
        // monster.
        buildings.RemoveAll(r => !r.CompareTag("Building") && !r.CompareTag("SmallBuilding"));
        var cc = monster.GetComponent<ThirdPersonController>()!;
        bool blocked = false;
        raw.SetKey(KeyCode.D, true);
        // 480 frames are eight seconds. The position is tested after each one, so passing through
        // a building for a moment fails too.
        for (int f = 0; f < 480; f++)
        {
            game.Step();
            blocked |= cc.Blocked;
            var p = monster.Transform.Position;
            foreach (var b in buildings)
            {
                // Half the world scale is the box's reach from its centre. Only X and Z are
                // compared, so being above a building would also count as inside, and it is the
                // monster's centre that is tested, not its width.
                var c = b.Transform.Position; var half = b.Transform.LossyScale / 2;
                Assert.False(MathF.Abs(p.X - c.X) < half.X && MathF.Abs(p.Z - c.Z) < half.Z, $"monster at {p} inside {b.Name} at {c}");
            }
        }
        // Without a real collision the loop above would prove nothing, so at least one frame must
        // have been blocked.
        Assert.True(blocked);
        raw.SetKey(KeyCode.W, false);
        raw.SetKey(KeyCode.D, false);
        game.Step(30);
        Assert.Equal(0f, monster.Transform.Position.Y, 2);
        int before = game.Audio.Count("footstep");
        // At the walking pace above, 1.5 s would bring two or more steps, so an unchanged count
        // means the footsteps have stopped.
        game.StepSeconds(1.5f);
        Assert.Equal(before, game.Audio.Count("footstep"));
    }

    [Fact]
    public void Monster_1_punch_makes_the_hands_dangerous_from_the_press_until_1_7_s_after_the_combination()
    {
        using var game = new TestGame("level", level: 1, monster: 1, smallTown: true);
        game.Step(2);
        var punch = game.Gui.playerspunchbtns[1]!.GetComponent<Button>()!;
        game.Click(punch);
        // One frame is taken off so that the frame of the click itself is included in the measured
        // time.
        int pressed = game.Frame - 1;
        Assert.True(GameManagerScript.is_attack);
        Assert.False(punch.GameObject.ActiveSelf);
        // The button returns before the hands calm down: about 2.8 s after the press, against 1.6
        // + 1.7 = 3.3 s. The + 1 below again counts the frame of the click.
        int back = game.RunUntil(() => punch.GameObject.ActiveSelf, 400, "punch button back");
        game.RunUntil(() => !GameManagerScript.is_attack, 100, "hands calm");
        float dangerous = (game.Frame - pressed) / 60f;
        // The combination lasts 1.6 s; then 1.7 s more.
        Assert.InRange(dangerous, 3.2f, 3.45f);
        Assert.InRange((back + 1) / 60f, 2.7f, 2.95f);
        Assert.Equal(0, game.Errors);
    }

    [Fact]
    public void Monster_1_jump_attack_lands_with_a_ground_hit_and_leaves_time_running_normally()
    {
        using var game = new TestGame("level", level: 1, monster: 1, smallTown: true);
        game.Step(2);
        var monster = game.Gui.players[1]!;
        var cc = monster.GetComponent<ThirdPersonController>()!;
        var attack = monster.GetComponent<attackplayer>()!;
        // A building beside the landing point hears the shock ring's trigger.
        var nearby = new GameObject("Target") { Tag = "Building" };
        // Relative to the landing point the box spans 5 to 9 along X and 0 to 10 in height. It is
        // clear of the point itself, so only something that spreads outwards can touch it.
        nearby.Transform.Position = attack.groundhitposition!.Position + new Vector3(7, 5, 0);
        nearby.Transform.LocalScale = new Vector3(4, 10, 4);
        nearby.AddComponent<Megastomp.Engine.Physics.BoxCollider>();
        var heard = nearby.AddComponent<TriggerProbe>();
        // Starting from a raised time scale makes the later check for 1 meaningful: the attack has
        // to reset it.
        Time.TimeScale = 1.5f; // the time button held
        game.Press(KeyCode.Space);
        Assert.True(cc.IsJumping);
        float peak = 0;
        GameObject? hit = null;
        // Stops on the frame in which GroundHit first appears, so the position checks below
        // compare the monster at the moment of landing. The limit of 200 frames turns a missing
        // hit into a failed assertion, not an endless loop.
        for (int i = 0; i < 200 && hit is null; i++)
        {
            game.Step();
            peak = MathF.Max(peak, monster.Transform.Position.Y);
            var found = new List<GameObject>();
            game.Runtime.Scenes.CollectAll(found);
            hit = found.FirstOrDefault(g => g.Name == "GroundHit");
        }
        Assert.NotNull(hit);
        // Height is sampled each frame on the way, which proves a real leap and not just a ground
        // hit played on the spot.
        Assert.True(peak > 2f, $"peak {peak}");
        // Created where the monster came down, at the landing point in front of it.
        Assert.InRange(monster.Transform.Position.Y, 0f, 0.6f);
        Assert.Equal(attack.groundhitposition!.Position.X, hit!.Transform.Position.X, 2);
        Assert.Equal(attack.groundhitposition.Position.Z, hit.Transform.Position.Z, 2);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(GameManagerScript.donit_look);
        Assert.True(game.Gui.playerspunchbtns[1]!.ActiveSelf);
        Assert.All(attack.handsparticles, h => Assert.False(h!.ActiveSelf));
        Assert.Equal(1, game.Audio.Count("jump"));
        // The ring needs a few frames to grow and for physics to report the overlap to the probe.
        game.Step(3);
        Assert.Contains("GroundHit", heard.From);
        game.StepSeconds(2f);
        // Either outcome is accepted, destroyed or merely inactive, and IsAlive is asked first so
        // that a destroyed object is not queried further.
        Assert.False(hit.IsAlive && hit.ActiveInHierarchy); // the shock ring fades away (put away for the next landing)
        Assert.Equal(0, game.Errors);
    }

    /// <summary>
    /// Records the name of whatever enters its trigger, so the test can ask whether GroundHit
    /// reached the building.
    /// </summary>
    sealed class TriggerProbe : Component
    {
        public readonly List<string> From = new();
        protected override void OnTriggerEnter(Megastomp.Engine.Physics.Collider other) => From.Add(other.Name);
    }
}
