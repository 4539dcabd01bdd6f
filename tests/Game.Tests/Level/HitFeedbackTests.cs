using Megastomp.Engine;
using Megastomp.Engine.Controllers;
using Megastomp.Engine.Physics;

namespace Megastomp.Game.Tests.Level;

/// <summary>What the player feels of blows on the real level: flash, shake, hit-stop, the damage wash, the warning, the points.</summary>
public class HitFeedbackTests
{
    static GameObject Building(Vector3 at, Color color)
    {
        var go = new GameObject("Building") { Tag = "Building" };
        go.Transform.Position = at;
        go.Transform.LocalScale = new Vector3(8, 10, 8);
        go.AddComponent<MeshRenderer>().Color = color;
        go.AddComponent<BoxCollider>();
        go.AddComponent<meshreplace>().replacemesh = DestructionMeshes.DamagedBox;
        return go;
    }

    [Fact]
    public void A_struck_building_flashes_back_to_its_own_colour_and_the_breaking_blow_shakes_and_holds_the_picture_not_the_clock()
    {
        using var game = new TestGame("level", monster: 1, smallTown: true);
        game.Step(2);
        var striker = new GameObject("TestStriker").AddComponent<collisionEffects>();
        striker.is_owncount = true;
        striker.owncount = 2;
        var own = new Color(0.3f, 0.4f, 0.5f);
        var b = Building(new Vector3(400, 5, 400), own);
        var look = b.GetComponent<MeshRenderer>()!;
        var cam = ThirdPersonCamera.Instance!;
        GameManagerScript.is_attack = true;

        striker.Contact(b);
        Assert.NotEqual(own, look.Color); // lit up by the blow
        Assert.True(cam.ShakeLeft > 0f);
        Assert.Equal(0, game.Runtime.HitStopFrames); // a plain hit does not stop the picture
        game.StepSeconds(0.3f);
        Assert.Equal(own, look.Color);

        striker.Contact(b);
        game.StepSeconds(0.25f); // the shake runs out and the second hit breaks it
        Assert.False(b.IsAlive);
        Assert.InRange(game.Runtime.HitStopFrames, 3, 6);
        Assert.Equal(1f, game.Runtime.Clock.TimeScale);
        // Headless, a hit-stop holds nothing: the frames run on.
        int frame = game.FrameCount;
        game.Step(3);
        Assert.Equal(frame + 3, game.FrameCount);
    }

    [Fact]
    public void A_hit_on_the_monster_flashes_red_and_marks_the_side_it_came_from()
    {
        using var game = new TestGame("level", monster: 1, smallTown: true);
        game.Step(2);
        var feedback = game.Gui.feedback!;
        var overlay = feedback.overlay!;
        var monster = game.Gui.players[1]!;
        var cam = ThirdPersonCamera.Instance!;
        game.Step(1);
        Assert.Equal(0f, overlay.Flash);
        // A shot from the camera's right.
        var right = Vector3.Transform(Vector3.UnitX, Mathf.Euler(0, cam.Yaw, 0));
        FightTally.Hurt(monster, 5f, monster.Transform.Position + right * 20f);
        game.Step(1);
        Assert.True(overlay.Flash > 0f);
        int marker = Array.FindIndex(overlay.MarkerStrength, s => s > 0.5f);
        Assert.True(marker >= 0, "no marker");
        float angle = ((overlay.MarkerAngle[marker] % 360f) + 360f) % 360f;
        Assert.InRange(angle, 80f, 100f);
        game.StepSeconds(1.5f);
        Assert.Equal(0f, overlay.Flash);
        Assert.All(overlay.MarkerStrength, s => Assert.Equal(0f, s));
    }

    [Theory]
    [InlineData(400f, false)]
    [InlineData(150f, true)]  // near the revive threshold of 100
    [InlineData(40f, true)]
    public void Low_health_warns_with_a_vignette_and_a_heartbeat(float health, bool warns)
    {
        using var game = new TestGame("level", monster: 1, smallTown: true);
        game.Step(2);
        var feedback = game.Gui.feedback!;
        game.Gui.players[1]!.GetComponent<playerhealth>()!.totalhealth = health;
        game.StepSeconds(3f);
        int beats = game.Audio.Plays.Count(p => p.Clip == "heartbeat");
        if (!warns)
        {
            Assert.Equal(0, beats);
            Assert.Equal(0f, feedback.overlay!.Glow);
            return;
        }
        Assert.True(feedback.overlay!.Glow > 0.2f, $"glow {feedback.overlay.Glow}");
        // Faster the lower it is: about one a second near the threshold, two a second near the end.
        Assert.InRange(beats, health > 100 ? 2 : 4, 7);
    }

    [Fact]
    public void Points_pop_where_they_were_earned()
    {
        using var game = new TestGame("level", monster: 1, smallTown: true);
        game.Step(2);
        var cam = ThirdPersonCamera.Instance!;
        var ahead = cam.Target!.Position + cam.FlatForward * 10f;
        game.Gui.calculatepoints(50, ahead);
        game.Step(1);
        var pop = game.Gui.feedback!.pops.Single(l => l.GameObject.ActiveSelf);
        Assert.Equal("+50", pop.Text);
        Assert.Equal(50, game.Gui.TotalPoints);
        // Ahead of the monster: in the middle of the screen across, in its upper half.
        var canvas = game.Runtime.UI.ScreenToCanvas(game.Runtime.UI.ScreenSize);
        Assert.InRange(pop.Position.X, canvas.X * 0.4f, canvas.X * 0.6f);
        Assert.InRange(pop.Position.Y, 0f, canvas.Y * 0.6f);
        game.StepSeconds(1.5f);
        Assert.False(pop.GameObject.ActiveSelf);
    }
}
