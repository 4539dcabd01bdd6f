/*
 * Puts one soldier, tank or helicopter, built by the game's own EnemyBuilder with its own tuning,
 * in front of a monster that nobody drives. After twelve seconds it compares health, shots fired
 * and errors, which shows that the enemy can find its range, aim and hit without help from the
 * test.
 */
using Megastomp.Engine;
using Megastomp.Engine.Controllers;
using Megastomp.Game.Content;

namespace Megastomp.Game.Tests;

public class ContentFightTests
{
    [Theory]
    [InlineData("soldier")]
    [InlineData("tank")]
    [InlineData("helicopter")]
    public void Each_shooter_of_the_city_hits_a_monster_that_stands_in_the_open(string kind)
    {
        using var arena = new Arena();
        var game = arena.Game;
        var t = EnemyBuilder.Tuning;
        // The monster at its start, the shooter up the street ahead of it.
        var m = arena.Monster.Transform.Position;
        var ahead = arena.Monster.Transform.Forward;
        // A quarter turn of the forward direction on the ground: (0, 0, 1) gives (1, 0, 0). It
        // puts the helicopter's third path point to the side, so its route is not a straight line.
        var side = new Vector3(ahead.Z, 0, -ahead.X);
        GameObject shooter = kind switch
        {
            "soldier" => EnemyBuilder.Soldier(t).Instantiate(m + ahead * 30, Quaternion.Identity, null),
            "tank" => EnemyBuilder.Tank(t).Instantiate(m + ahead * 40, Quaternion.Identity, null),
            _ => EnemyBuilder.Helicopter(t, new SplinePath([m + ahead * 30 + Vector3.UnitY * 13, m + ahead * 90 + Vector3.UnitY * 13,
                m + ahead * 90 + side * 40 + Vector3.UnitY * 13]), 0f).Instantiate(null),
        };
        float before = arena.Health.totalhealth;
        game.StepSeconds(12f);

        // A shooter that died against the monster could also have cost it health, so it has to be
        // alive for the damage to count as shooting.
        Assert.True(shooter.IsAlive, "it rammed instead of shooting");
        Assert.True(arena.Tally.BulletsFired >= 3, $"{arena.Tally.BulletsFired} shots; " + string.Join(" / ", game.Runtime.Log.Lines.Where(l => l.Contains("error") || l.Contains("warning"))));
        float hurt = before - arena.Health.totalhealth;
        // The monster must lose at least 4 health, so firing alone is not enough: shots have to
        // land.
        Assert.True(hurt >= 2f * 2f, $"only {hurt} damage from {arena.Tally.BulletsFired} shots");
        Assert.Equal(0, game.Errors);
    }
}
