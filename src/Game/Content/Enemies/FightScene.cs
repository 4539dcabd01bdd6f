using Megastomp.Engine;
using Megastomp.Engine.Controllers;
using Megastomp.Engine.Navigation;

namespace Megastomp.Game.Content;

/// <summary>
/// Puts a level's fight into the level scene: the walkable ground, the tally and the fight's
/// sound player, then the level's mix of police cars, soldiers, tanks and helicopters, its
/// pedestrians and its traffic, all placed from the level's seed on the street plan.
/// </summary>
public static class FightScene
{
    /// <summary>Ground enemies put near the start so that a level is a fight from its first minute.</summary>
    public static int NearStart(int level) => Math.Min(3 + level / 4, 8);

    public static void Build(int level, StreetPlan plan, Vector3 start, GameObject? grabButton)
    {
        var def = Levels.Get(level);
        var t = EnemyBuilder.Tuning;
        Engine.Physics.Physics.IgnoreLayerCollision(EnemyLayers.Far, EnemyLayers.Far);

        var root = new GameObject("Fight");
        root.AddComponent<NavMeshSurface>();
        root.AddComponent<FightTally>();
        root.AddComponent<AudioSource>();
        root.AddComponent<FightAudio>();
        if (grabButton is not null) root.AddComponent<GrabButtonRelay>().button = grabButton;

        var rng = new System.Random(def.Seed);
        var mix = def.Enemies;
        var enemies = new GameObject("Enemies", root.Transform).Transform;
        var kinds = new List<Prefab>();
        // The first ones placed stand near the start: a soldier, a police car, then the rest in turn.
        var police = EnemyBuilder.PoliceCar(t);
        var soldier = EnemyBuilder.Soldier(t);
        var tank = EnemyBuilder.Tank(t);
        int p = mix.PoliceCars, s = mix.Soldiers, k = mix.Tanks;
        while (p + s + k > 0)
        {
            if (s > 0) { kinds.Add(soldier); s--; }
            if (p > 0) { kinds.Add(police); p--; }
            if (s > 0) { kinds.Add(soldier); s--; }
            if (k > 0) { kinds.Add(tank); k--; }
        }
        int near = NearStart(level);
        for (int i = 0; i < kinds.Count; i++)
        {
            var at = Spot(rng, plan, start, i < near ? 32f : 45f, i < near ? 55f : 400f);
            var go = kinds[i].Instantiate(at, Mathf.Euler(0, rng.Next(4) * 90f, 0), enemies);
            go.Name = kinds[i].Name + i;
        }

        var helis = new GameObject("Helicopters", root.Transform).Transform;
        for (int i = 0; i < mix.Helicopters; i++)
        {
            var path = HeliLoop(rng, plan, i == 0 ? start : (Vector3?)null, t.HeliHeight);
            var heli = EnemyBuilder.Helicopter(t, path, (float)rng.NextDouble() * path.Length).Instantiate(helis);
            heli.Name = "Helicopter" + i;
        }

        var people = new GameObject("Pedestrians", root.Transform).Transform;
        var splat = EnemyBuilder.Splat();
        for (int i = 0; i < mix.Pedestrians; i++)
        {
            var ring = BlockRing(rng, plan, plan.HalfWidth + 0.9f, 0f);
            var route = Rotate(ring, rng.Next(ring.Length));
            var ped = EnemyBuilder.Pedestrian(people, route, rng.Next(64), splat);
            ped.Transform.Position = Vector3.Lerp(route[^1], route[0], (float)rng.NextDouble());
        }

        var traffic = new GameObject("Traffic", root.Transform).Transform;
        for (int i = 0; i < mix.TrafficCars; i++)
        {
            var ring = BlockRing(rng, plan, 2.5f, 0f);
            var route = Rotate(ring, rng.Next(ring.Length));
            var car = EnemyBuilder.TrafficCar(traffic, route, i, t.SmallBlast);
            car.Transform.Position = Vector3.Lerp(route[^1], route[0], (float)rng.NextDouble());
            car.Transform.Rotation = Mathf.LookRotation(route[0] - route[^1]);
        }
    }

    /// <summary>A street point between <paramref name="min"/> and <paramref name="max"/> from the start.</summary>
    static Vector3 Spot(System.Random rng, StreetPlan plan, Vector3 start, float min, float max)
    {
        for (int tries = 0; tries < 200; tries++)
        {
            var q = plan.OnStreet(rng, plan.HalfWidth - 1.5f);
            float d = Vector3.Distance(q, start);
            if (d >= min && d <= max) return q;
        }
        return plan.Snap(start + new Vector3(min, 0, 0));
    }

    static Vector3[] BlockRing(System.Random rng, StreetPlan plan, float inset, float y)
    {
        int i = rng.Next(plan.AlongZ.Length - 1), j = rng.Next(plan.AlongX.Length - 1);
        return plan.Ring(i, i + 1, j, j + 1, inset, y);
    }

    static Vector3[] Rotate(Vector3[] a, int by)
    {
        var r = new Vector3[a.Length];
        for (int i = 0; i < a.Length; i++) r[i] = a[(i + by) % a.Length];
        return r;
    }

    /// <summary>
    /// A loop over the streets round one or two blocks, its corners rounded tightly so it keeps
    /// over the street; through the street corner nearest <paramref name="via"/> when given.
    /// </summary>
    public static SplinePath HeliLoop(System.Random rng, StreetPlan plan, Vector3? via, float height)
    {
        int nx = plan.AlongZ.Length, nz = plan.AlongX.Length;
        int i0, j0;
        if (via is { } v)
        {
            i0 = Math.Clamp(Nearest(plan.AlongZ, v.X), 0, nx - 2);
            j0 = Math.Clamp(Nearest(plan.AlongX, v.Z), 0, nz - 2);
        }
        else { i0 = rng.Next(nx - 1); j0 = rng.Next(nz - 1); }
        int i1 = Math.Min(nx - 1, i0 + 1 + rng.Next(2)), j1 = Math.Min(nz - 1, j0 + 1);
        var corners = plan.Ring(i0, i1, j0, j1, 0f, height);
        var pts = new List<Vector3>();
        const float round = 5f;
        for (int c = 0; c < 4; c++)
        {
            var a = corners[c];
            var prev = corners[(c + 3) % 4];
            var next = corners[(c + 1) % 4];
            pts.Add(a + Vector3.Normalize(prev - a) * round);
            pts.Add(a + Vector3.Normalize(next - a) * round);
            pts.Add(Vector3.Lerp(a, next, 0.5f));
        }
        return new SplinePath(pts);
    }

    static int Nearest(float[] lines, float v)
    {
        int best = 0;
        for (int i = 1; i < lines.Length; i++) if (MathF.Abs(lines[i] - v) < MathF.Abs(lines[best] - v)) best = i;
        return best;
    }
}
