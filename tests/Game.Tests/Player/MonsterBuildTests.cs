/*
 * Checks the monsters as built: their bodies against the Monsters table, their animation clips
 * against their rigs, and the copies used for show. The first class works on monsters inside a
 * loaded level, where gui.players holds them under the numbers 1 to 5. The second builds a
 * showcase copy outside a level and confirms that it only animates.
 */
using Megastomp.Engine;
using Megastomp.Game.Content;

namespace Megastomp.Game.Tests.Player;

public class MonsterBuildTests
{
    [Fact]
    public void Five_distinct_giants_with_their_parts()
    {
        using var game = new TestGame("level", monster: 1, smallTown: true);
        var gui = game.Gui;
        var colours = new HashSet<Color>();
        for (int n = 1; n <= 5; n++)
        {
            var m = gui.players[n]!;
            Assert.Equal("Player", m.Tag);
            // Built from its own row of the table: its number and body are the ones listed for it.
            Assert.Equal("Monster" + n, m.Name);
            // Comparing with the table row catches a monster built from another one's entry, which
            // its name alone would not show.
            var body = Monsters.Get(n).Body;
            var capsule = m.GetComponent<Megastomp.Engine.Physics.CapsuleCollider>()!;
            Assert.Equal((body.Radius, body.Height), (capsule.Radius, capsule.Height));
            Assert.Equal(body.WalkSpeed, m.GetComponent<Megastomp.Engine.Controllers.ThirdPersonController>()!.WalkSpeed);
            Assert.Equal(body.Health, m.GetComponent<playerhealth>()!.totalhealth);
            var parts = new List<MeshRenderer>();
            m.GetComponentsInChildren(parts, includeInactive: true);
            float top = 0, minX = float.MaxValue, maxX = float.MinValue;
            // Hidden parts are left out of the size, though they do count towards the 25 parts
            // required below.
            foreach (var r in parts.Where(r => r.GameObject.ActiveSelf))
            {
                var p = r.Transform.Position - m.Transform.Position;
                // Takes the part as an upright box one unit high before scaling, so half its world
                // scale reaches from centre to top.
                float half = r.Transform.LossyScale.Y / 2;
                top = MathF.Max(top, p.Y + half);
                minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            }
            Assert.InRange(top, 7.5f, 13f);
            Assert.True(parts.Count >= 25, $"monster {n} has {parts.Count} parts");
            // The monster's main colour is the one shared by the largest number of its parts. Five
            // different entries in the set mean that no two monsters look alike.
            colours.Add(parts.GroupBy(r => r.Color).OrderByDescending(g => g.Count()).First().Key);
            Assert.NotNull(m.GetComponent<attackplayer>()!.groundhitParticles);
            var strikers = new List<Megastomp.Engine.Physics.SphereCollider>();
            m.GetComponentsInChildren(strikers, includeInactive: true);
            // At least two trigger spheres must exist, inactive ones included, since strikers may
            // be switched off between attacks.
            Assert.True(strikers.Count(s => s.IsTrigger) >= 2);
        }
        Assert.Equal(5, colours.Count);
    }

    [Fact]
    public void Every_clip_of_every_monster_keys_only_joints_its_rig_has()
    {
        // The level is loaded anew with each monster as the selected one. A clip that keys a
        // missing joint shows up as a log line, so the log is searched instead of the clips.
        for (int n = 1; n <= 5; n++)
        {
            using var game = new TestGame("level", monster: n, smallTown: true);
            game.Step(5);
            Assert.DoesNotContain(game.Runtime.Log.Lines, l => l.Contains("which the rig does not have"));
        }
    }
}

public class MonsterShowcaseTests
{
    [Fact]
    public void A_showcase_copy_animates_but_plays_nothing()
    {
        using var game = new TestGame("startup", start: false);
        game.Runtime.MakeCurrent();
        // Set to true beforehand, so that a copy which hides the cursor as a playable monster
        // might would be noticed.
        Megastomp.Engine.Input.CursorVisible = true;
        var stand = new GameObject("Stand");
        stand.Transform.Position = new Vector3(3, 0, 3);
        var show = MonsterBuilder.BuildShowcase(3, stand.Transform);
        // Jump and walk are held for all 60 frames. A copy that listened to input would leave its
        // stand, make footsteps or drop out of idle.
        game.Runtime.Input.Raw.SetKey(KeyCode.Space, true);
        game.Runtime.Input.Raw.SetKey(KeyCode.W, true);
        for (int i = 0; i < 60; i++) game.Runtime.Step();
        Assert.Equal(new Vector3(3, 0, 3), show.Transform.Position);
        Assert.NotEqual("Player", show.Tag);
        Assert.Null(GameObject.FindWithTag("Player"));
        Assert.False(show.GetComponent<attackplayer>()!.Enabled);
        Assert.True(Megastomp.Engine.Input.CursorVisible);
        Assert.False(GameManagerScript.is_footsound);
        // A copy must add no colliders, so that it cannot block or trigger anything around it.
        Assert.Equal(0, game.Runtime.Physics.ColliderCount);
        Assert.Equal("idle", show.GetComponent<Megastomp.Engine.Animation.Animator>()!.CurrentStateName);
        Assert.Equal(0, game.Errors);
    }
}
