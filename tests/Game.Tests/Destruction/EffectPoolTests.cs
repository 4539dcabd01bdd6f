using Megastomp.Engine;
using Megastomp.Engine.Effects;
using Megastomp.Engine.Physics;

namespace Megastomp.Game.Tests.Destruction;

/// <summary>Effect copies put away when they end and taken out again: they must play as new ones do.</summary>
public class EffectPoolTests
{
    /// <summary>Counts the seeds the game's random source hands out.</summary>
    sealed class CountingRandom(int seed) : System.Random(seed)
    {
        public int Draws;
        public override int Next() { Draws++; return base.Next(); }
    }

    static DestructionKit Kit(TestGame game) => game.Runtime.Scenes.FindObjectOfType<DestructionKit>()!;

    static int Particles(GameObject go)
    {
        var systems = new List<ParticleSystem>();
        go.GetComponentsInChildren(systems);
        return systems.Sum(p => p.ParticleCount);
    }

    [Fact]
    public void A_finished_explosion_is_put_away_and_goes_off_again_when_taken_out()
    {
        using var game = new TestGame("level", monster: 1);
        game.Step(2);
        var random = new CountingRandom(5);
        game.Runtime.Random = random;
        var template = Kit(game).buildingexplosion!;
        var first = EffectPool.Spawn(template, new Vector3(300, 0, 300), Quaternion.Identity);
        int freshDraws = random.Draws;
        string blast = first.GetComponent<Explosion>()!.blast!.Name;
        game.Step();
        Assert.True(Particles(first) >= 20);
        Assert.Equal(1, game.Audio.Count(blast));
        game.StepSeconds(3.2f);
        Assert.True(first.IsAlive);
        Assert.False(first.ActiveSelf);

        random.Draws = 0;
        var again = EffectPool.Spawn(template, new Vector3(320, 0, 310), Quaternion.Identity);
        Assert.Same(first, again);
        // The same seeds drawn as by a new copy: the game's random sequence runs on unchanged.
        Assert.Equal(freshDraws, random.Draws);
        game.Step();
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(320, 0, 310), again.Transform.Position);
        Assert.True(Particles(again) >= 20);
        Assert.Equal(2, game.Audio.Count(blast));
        // A second copy while the first is out is a new one.
        Assert.NotSame(again, EffectPool.Spawn(template, Vector3.Zero, Quaternion.Identity));
        Assert.Equal(0, game.Errors);
    }

    [Fact]
    public void A_ground_hit_taken_out_again_breaks_what_it_lands_among()
    {
        using var game = new TestGame("level", monster: 1);
        game.Step(2);
        var ring = game.Runtime.Scenes.FindObjectOfType<attackplayer>()!.groundhitParticles!;
        GameObject? used = null;
        for (int round = 0; round < 2; round++)
        {
            var b = new GameObject("Building") { Tag = "Building" };
            b.Transform.Position = new Vector3(420 + round * 40, 5, 420);
            b.Transform.LocalScale = new Vector3(6, 10, 6);
            b.AddComponent<MeshRenderer>().Mesh = Mesh.Box;
            b.AddComponent<BoxCollider>();
            var hit = EffectPool.Spawn(ring, b.Transform.Position with { Y = 0 }, Quaternion.Identity);
            if (round == 1) Assert.Same(used, hit);
            used = hit;
            game.Step(3);
            Assert.False(b.IsAlive, $"round {round}: the building still stands");
            game.StepSeconds(1.4f);
            Assert.False(hit.ActiveSelf);
        }
        Assert.Equal(0, game.Errors);
    }
}
