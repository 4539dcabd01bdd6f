/*
 * Runs pooled effects through spawn, put-away and reuse on the real level, and checks that a
 * reused copy behaves like a new one. The explosion test swaps in a counting random source before
 * the first frame, empties the pool of its ready copies, then waits for them to be put away and
 * spawns again. The ground hit test spawns its ring twice and expects the same object to break a
 * building both times. Order matters in both: a copy can be taken out again after enough game time
 * has passed for it to be put away.
 */
using Megastomp.Engine;
using Megastomp.Engine.Effects;
using Megastomp.Engine.Physics;

namespace Megastomp.Game.Tests.Destruction;

/// <summary>Effect copies put away when they end and taken out again: they must play as new ones do.</summary>
public class EffectPoolTests
{
    /// <summary>Counts the numbers the game's random source hands out.</summary>
    sealed class CountingRandom(int seed) : System.Random(seed)
    {
        /// <summary>
        /// Reset by the test before a spawn, so the value read afterwards belongs to that spawn
        /// alone.
        /// </summary>
        public int Draws;
        public override int Next() { Draws++; return base.Next(); }
        public override int Next(int min, int max) { Draws++; return base.Next(min, max); }
        public override double NextDouble() { Draws++; return base.NextDouble(); }
    }

    /// <summary>
    /// Adds up the live particles of the systems found under the object, since one effect is built
    /// from several systems.
    /// </summary>
    static int Particles(GameObject go)
    {
        var systems = new List<ParticleSystem>();
        go.GetComponentsInChildren(systems);
        return systems.Sum(p => p.ParticleCount);
    }

    [Fact]
    public void Explosions_made_ready_and_put_away_go_off_again_as_new_ones_do()
    {
        using var game = new TestGame("level", monster: 1);
        var random = new CountingRandom(5);
        game.Runtime.Random = random;
        game.Step(20); // the level's first frames make its copies ready
        var pool = EffectPool.Current!;
        var template = game.Runtime.Scenes.FindObjectOfType<DestructionKit>()!.buildingexplosion!;
        int ready = pool.Made(template);
        Assert.True(ready >= 4, $"{ready} made ready");
        Assert.Equal(0, game.Audio.Count("blast"));

        // The ready ones are taken first; the next is new. Each draws its flash, fireball, smoke,
        // sparks and dust seeds from the game's source as it comes out, as a new one does.
        var out_ = new List<GameObject>();
        var draws = new List<int>();
        // The bound is inclusive on purpose: with 4 copies ready this spawns 5, and the fifth has
        // to be made new, which raises the made count to 5.
        for (int i = 0; i <= ready; i++)
        {
            random.Draws = 0;
            out_.Add(EffectPool.Spawn(template, new Vector3(300 + i, 0, 300), Quaternion.Identity));
            draws.Add(random.Draws);
        }
        Assert.Equal(ready + 1, pool.Made(template));
        // Equal draws for ready and new copies keep the game's random sequence the same whether or
        // not a copy was pooled.
        Assert.All(draws, d => Assert.Equal(5, d));
        game.Step();
        Assert.All(out_, go => Assert.True(Particles(go) >= 20));
        Assert.Equal(ready + 1, game.Audio.Count("blast"));

        // Long enough for the explosions to end; the copies must then be inactive, not destroyed,
        // or the next spawn would have nothing to reuse.
        game.StepSeconds(3.2f);
        Assert.All(out_, go => Assert.False(go.ActiveSelf));
        var again = EffectPool.Spawn(template, new Vector3(320, 0, 310), Quaternion.Identity);
        Assert.Contains(again, out_);
        game.Step();
        Assert.Equal(new Vector3(320, 0, 310), again.Transform.Position);
        Assert.True(Particles(again) >= 20);
        // One blast per copy from the first round plus one for the reused copy, so its sound has
        // to play again too.
        Assert.Equal(ready + 2, game.Audio.Count("blast"));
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
            // The second building stands 40 further along, at 460, so the reused ring has to act
            // at its new place.
            b.Transform.Position = new Vector3(420 + round * 40, 5, 420);
            b.Transform.LocalScale = new Vector3(6, 10, 6);
            b.AddComponent<MeshRenderer>().Mesh = Mesh.Box;
            b.AddComponent<BoxCollider>();
            var hit = EffectPool.Spawn(ring, b.Transform.Position with { Y = 0 }, Quaternion.Identity);
            // Without this check the second round could pass with a newly made ring and prove
            // nothing about reuse.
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
