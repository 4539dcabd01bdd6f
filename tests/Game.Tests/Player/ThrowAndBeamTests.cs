/*
 * Drives the fire breath, the dragon's punch attack and the thrown boulder in a headless level,
 * and checks what each strikes. Each test starts a game for one monster, places a target along the
 * monster's forward direction, triggers the attack and then steps the game until the result can be
 * asserted. Targets are placed from the monster's own transform, so the tests do not depend on
 * where the level puts it.
 */
using Megastomp.Engine;
using Megastomp.Engine.Physics;
using Megastomp.Game.Content;

namespace Megastomp.Game.Tests.Player;

public class ThrowAndBeamTests
{
    static GameObject Building(string tag, Vector3 at)
    {
        var b = new GameObject(tag) { Tag = tag };
        b.Transform.Position = at;
        b.Transform.LocalScale = new Vector3(10, 20, 10);
        b.AddComponent<BoxCollider>();
        return b;
    }

    [Fact]
    public void The_beam_breaks_buildings_it_strikes_and_passes_other_things_by()
    {
        using var game = new TestGame("level", monster: 5);
        game.Step(2);
        var monster = game.Gui.players[5]!;
        var attack = monster.GetComponent<attackplayer>()!;
        var beam = attack.fireparticlesp5!.GetComponent<BeamBreath>()!;
        var ahead = monster.Transform.Position + monster.Transform.Forward * 12f;
        // The building's centre lies 11 farther along than the wall's, more than the 10 the boxes
        // are scaled to, so the wall stands wholly in front and meets the ray first.
        var wall = Building("Untagged", ahead + new Vector3(0, 5, 0));
        var building = Building("Building", ahead + monster.Transform.Forward * 11f + new Vector3(0, 5, 0));
        game.Step(3);
        attack.activefireparticlesp5();
        Assert.Equal(1, game.Audio.Count("breath"));
        game.Step(2);
        // Something untagged only stops the ray.
        Assert.True(beam.Hits > 0);
        Assert.True(wall.IsAlive);
        Assert.DoesNotContain(game.Runtime.Log.Lines, l => l.StartsWith(".............1"));

        // With the wall gone, the attack that is already running must reach the building behind
        // it; it is not triggered again.
        Destroy(wall);
        game.Step(3);
        Assert.False(building.IsAlive);
        Assert.Contains(game.Runtime.Log.Lines, l => l == ".............1........Building");
        Assert.Equal(50, game.Gui.TotalPoints);
    }

    static void Destroy(GameObject go) => Component.Destroy(go);

    /// <summary>
    /// The dragon's breath comes from a head some nine units up: it must come down onto the street,
    /// or a soldier or tank standing where the dragon turns on it is left unburnt.
    /// </summary>
    [Theory]
    [InlineData("soldier", 4f)]
    [InlineData("soldier", 7f)]
    [InlineData("soldier", 10f)]
    [InlineData("tank", 2f)]
    [InlineData("tank", 7f)]
    public void The_dragons_breath_burns_an_enemy_in_the_street_before_it(string kind, float gap)
    {
        using var arena = new Arena(monster: 4);
        var game = arena.Game;
        var monster = arena.Monster;
        var ahead = monster.Transform.Forward;
        // Height is dropped and the length restored to 1, so distances along this direction are
        // true distances over the ground.
        ahead.Y = 0;
        ahead = Vector3.Normalize(ahead);
        var t = EnemyBuilder.Tuning;
        var template = kind == "tank" ? EnemyBuilder.Tank(t) : EnemyBuilder.Soldier(t);
        var enemy = template.Instantiate(monster.Transform.Position, Quaternion.Identity, null);
        // Its near side stands the gap off the monster's capsule, as the bot measures it.
        var size = enemy.GetComponent<Collider>()!.WorldBounds.Size;
        // Half the depth of the enemy's box measured along the line of sight. A 2 by 2 footprint
        // seen along (0.6, 0, 0.8) gives (1.2 + 1.6) * 0.5 = 1.4.
        float half = (MathF.Abs(size.X * ahead.X) + MathF.Abs(size.Z * ahead.Z)) * 0.5f;
        float radius = monster.GetComponent<CapsuleCollider>()!.Radius;
        enemy.Transform.Position = monster.Transform.Position + ahead * (radius + gap + half);
        game.Step(2);

        game.Click(game.Gui.playerspunchbtns[4]!.GetComponent<Megastomp.Engine.UI.Button>()!);
        // Ends when the enemy dies or when the punch button is shown again, which marks the end of
        // the attack; the assertion after it tells the two apart.
        game.RunUntil(() => !enemy.IsAlive || game.Gui.playerspunchbtns[4]!.ActiveSelf, 300, "fire over");
        Assert.False(enemy.IsAlive, $"the {kind} {gap} off stood through the fire");
        Assert.True(arena.Points >= (kind == "tank" ? 30 : 10));
        Assert.Equal(0, game.Errors);
    }

    [Fact]
    public void The_apes_boulder_flies_from_the_hand_and_breaks_what_it_hits()
    {
        using var game = new TestGame("level", monster: 2);
        game.Step(2);
        var monster = game.Gui.players[2]!;
        var ahead = monster.Transform.Position + monster.Transform.Forward * 22f;
        Building("Building", ahead + new Vector3(0, 10, 0));
        game.Step(2);
        game.Click(game.Gui.playersspecialbtns[2]!.GetComponent<Megastomp.Engine.UI.Button>()!);
        ThrownBoulder? boulder = null;
        // The boulder does not exist until the throw releases it, so the search repeats until one
        // is found. After that the same object is kept, and its hit count is what ends the wait.
        game.RunUntil(() => (boulder ??= game.Runtime.Scenes.FindObjectOfType<ThrownBoulder>()) is { Hits: > 0 }, 240, "boulder hit");
        Assert.Equal("Building", boulder!.LastStruck);
        Assert.True(game.Gui.TotalPoints >= 50);
        game.RunUntil(() => game.Gui.playersspecialbtns[2]!.ActiveSelf, 240, "controls back");
        Assert.Equal(0, game.Errors);
    }
}
