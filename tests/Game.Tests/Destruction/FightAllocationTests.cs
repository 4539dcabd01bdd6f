using Megastomp.Engine;
using Megastomp.Engine.Physics;

namespace Megastomp.Game.Tests.Destruction;

/// <summary>
/// A long fight must not stutter on collections: once the level has run a while, a hand hit and a
/// building break reuse their effects instead of making new ones.
/// </summary>
public class FightAllocationTests
{
    sealed class Fight : IDisposable
    {
        public readonly TestGame Game = new("level", monster: 1, smallTown: true);
        int _x;

        public Fight() => Game.Step(30); // the level's effects are made ready in its first frames

        public void Dispose() => Game.Dispose();

        public collisionEffects Striker(bool ground)
        {
            var go = new GameObject("TestStriker");
            go.Transform.Position = new Vector3(0, -50, 0);
            var fx = go.AddComponent<collisionEffects>();
            fx.is_groundhiteffect = ground;
            fx.is_owncount = true;
            fx.owncount = 1_000_000; // hits count, nothing breaks
            return fx;
        }

        public GameObject Building()
        {
            var go = new GameObject("Building") { Tag = "Building" };
            go.Transform.Position = new Vector3(300 + 25 * (_x % 8), 5, 300 + 25 * (_x / 8 % 8));
            _x++;
            go.Transform.LocalScale = new Vector3(8, 10, 8);
            go.AddComponent<MeshRenderer>().Mesh = Mesh.Box;
            go.AddComponent<BoxCollider>();
            go.AddComponent<meshreplace>().replacemesh = DestructionMeshes.DamagedBox;
            return go;
        }
    }

    /// <summary>Bytes this thread allocates in <paramref name="frames"/> frames, with <paramref name="each"/> run before every one.</summary>
    static long Allocated(TestGame game, int frames, Action<int> each)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            each(i);
            game.Step();
        }
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Fact]
    public void Hand_hits_reuse_their_dust_and_stone()
    {
        using var f = new Fight();
        var fx = f.Striker(ground: false);
        var targets = Enumerable.Range(0, 4).Select(_ => f.Building()).ToList();
        GameManagerScript.is_attack = true;
        // A hit every quarter second, each shake's dust and stone out for two.
        void Hit(int frame) { if (frame % 15 == 0) fx.Contact(targets[frame / 15 % targets.Count]); }
        Allocated(f.Game, 600, Hit); // warm: routines, the pool at its size
        // The runtime's recompiles of library code lag on a loaded machine: a few tries, apart. A copy
        // made anew for every hit shows in every one of them.
        long hits = long.MaxValue;
        int rounds = 1;
        for (int attempt = 0; attempt < 3 && hits >= 24 * 1024; attempt++, rounds++)
        {
            if (attempt > 0) Thread.Sleep(250);
            long quiet = Allocated(f.Game, 600, _ => { });
            hits = Allocated(f.Game, 600, Hit) - quiet;
        }
        Assert.Equal(40 * rounds, fx.count);
        // A new dust or stone copy is kilobytes; the routine of a hit a few hundred bytes.
        Assert.True(hits < 24 * 1024, $"{hits} bytes for 40 hits");
        Assert.Equal(0, f.Game.Errors);
    }

    [Fact]
    public void A_building_broken_in_a_long_fight_allocates_under_sixteen_kilobytes()
    {
        using var f = new Fight();
        var ground = f.Striker(ground: true);
        for (int i = 0; i < 6; i++) // the first breaks of a level size its lists and pools
        {
            ground.Contact(f.Building());
            f.Game.StepSeconds(1f);
        }
        var worst = 0L;
        for (int i = 0; i < 6; i++)
        {
            var b = f.Building();
            worst = Math.Max(worst, Allocated(f.Game, 1, _ => ground.Contact(b)));
            Assert.False(b.IsAlive);
            f.Game.StepSeconds(1f);
        }
        Assert.True(worst < 16 * 1024, $"worst break {worst} bytes");
        Assert.Equal(0, f.Game.Errors);
    }
}
