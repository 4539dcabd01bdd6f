/*
 * Steps a real scene once and inspects the ShadowCaster components on its active objects. The
 * level is checked both ways: each tagged character has one caster of the right radius, and no
 * enabled caster sits on an object with another tag. The menu scene must have none enabled.
 */
using Megastomp.Engine;
using Megastomp.Game.Content;

namespace Megastomp.Game.Tests;

public sealed class ShadowCasterTests
{
    static List<GameObject> All(TestGame game)
    {
        var objects = new List<GameObject>();
        game.Runtime.Scenes.CollectAll(objects, activeOnly: true);
        return objects;
    }

    static List<ShadowCaster> Casting(TestGame game) =>
        All(game).SelectMany(o => o.Components.OfType<ShadowCaster>()).Where(c => c.IsActiveAndEnabled).ToList();

    [Fact]
    public void The_monster_ground_enemies_and_helicopters_each_cast_one_shadow_of_their_size_and_nothing_else_does()
    {
        using var game = new TestGame("level", level: 3, monster: 1);
        game.Step(1);
        var sizes = new Dictionary<string, float>
        {
            [Tags.Player] = ShadowSizes.Monster, [Tags.Enemy] = ShadowSizes.GroundEnemy, [Tags.Heli] = ShadowSizes.Helicopter,
        };
        var casters = Casting(game);
        foreach (var (tag, radius) in sizes)
        {
            // Keeps only the topmost object of each character: child parts may carry the same tag
            // and must not be asked for a shadow of their own. An object with no parent gives null
            // here, which also passes.
            var tops = All(game).Where(o => o.CompareTag(tag) && o.Transform.Parent?.GameObject.CompareTag(tag) != true).ToList();
            Assert.True(tops.Count > 0, $"no \"{tag}\" in the level");
            Assert.All(tops, o => Assert.Equal(radius, Assert.Single(o.Components.OfType<ShadowCaster>()).Radius));
        }
        Assert.All(casters, c => Assert.Contains(c.GameObject.Tag, sizes.Keys));
    }

    [Fact]
    public void The_menus_showcase_monster_casts_none()
    {
        using var game = new TestGame("mainmenu");
        game.Step(1);
        Assert.Contains(All(game), o => o.Name.StartsWith("Showcase", StringComparison.Ordinal));
        Assert.Empty(Casting(game));
    }
}
