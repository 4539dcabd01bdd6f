using Megastomp.Engine;
using Megastomp.Engine.Navigation;
using Megastomp.Engine.Physics;
using Megastomp.Game.Content;

namespace Megastomp.Game.Tests;

/// <summary>
/// A level on a small town (<see cref="TestGame.SmallTown"/>) with its own enemies, helicopters, people and traffic taken away, so a test can set out
/// just the pieces it needs round the monster. Far above the town (<see cref="Sky"/>) nothing else
/// stands in a bullet's way.
/// </summary>
sealed class Arena : IDisposable
{
    public static readonly Vector3 Sky = new(0, 300, 0);

    public Arena(int level = 1, int monster = 1)
    {
        Game = new TestGame("level", level: level, monster: monster, smallTown: true);
        Game.Step();
        var fight = Game.Object("Fight").Transform;
        foreach (var name in new[] { "Enemies", "Helicopters", "Pedestrians", "Traffic" })
            Component.Destroy(fight.Find(name)!.GameObject);
        Game.Step();
        Monster = Game.Gui.players[monster]!;
        Health = Monster.GetComponent<playerhealth>()!;
    }

    public TestGame Game { get; }
    public GameObject Monster { get; }
    public playerhealth Health { get; }
    public int Points => Game.Gui.TotalPoints;
    public FightTally Tally => FightTally.Current!;

    /// <summary>Puts the monster at a point (it stays: nothing drives it).</summary>
    public void PlaceMonster(Vector3 at)
    {
        Monster.Transform.Position = at;
        Game.Step();
    }

    public static Prefab TestBullet(float damage = 2f, float life = 5f) => new("TestBullet", parent =>
    {
        var go = new GameObject("TestBullet", parent);
        go.AddComponent<SphereCollider>().Radius = 0.2f;
        go.AddComponent<Rigidbody>().UseGravity = false;
        var b = go.AddComponent<destroyMe>();
        b.bulletDemage = damage;
        b.destryAfter = life;
        return go;
    });

    public int Count(string name)
    {
        var all = new List<GameObject>();
        Game.Runtime.Scenes.CollectAll(all);
        return all.Count(g => g.Name == name && g.IsAlive);
    }

    /// <summary>A soldier-like shooter with no rig: agent, AIMovement, AIShooting with a muzzle on its front, built as a template is.</summary>
    public (AIMovement ai, AIShooting gun, NavMeshAgent agent) Shooter(Vector3 at, bool human = true, bool tank = false,
        float radius = 50f, float close = 10f, float far = 30f, float cadence = 1f, Action<AIShooting>? tweak = null)
    {
        var go = new Prefab("TestShooter", parent =>
        {
            var go = new GameObject("TestShooter", parent) { Tag = "Enemy", Layer = EnemyLayers.Far };
            go.AddComponent<NavMeshAgent>();
            var ai = go.AddComponent<AIMovement>();
            ai.is_human = human;
            ai.is_tank = tank;
            ai.minidistancetoattack = radius;
            var point = new GameObject("bulletpoint", go.Transform);
            point.Transform.LocalPosition = new Vector3(0, 1, 1);
            var gun = go.AddComponent<AIShooting>();
            gun.minimumdistancetoshoot = close;
            gun.maximumdistancetoshoot = far;
            gun.bullet = TestBullet();
            gun.bulletpoint = point.Transform;
            gun.bulletspeed = 1f;
            gun.bulletspowntime = cadence;
            tweak?.Invoke(gun);
            return go;
        }).Instantiate(at, Quaternion.Identity, null);
        return (go.GetComponent<AIMovement>()!, go.GetComponent<AIShooting>()!, go.GetComponent<NavMeshAgent>()!);
    }

    public void Dispose() => Game.Dispose();
}
