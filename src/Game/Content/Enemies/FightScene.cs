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

    public static void Build(int level, CityLayout city, GameObject? grabButton)
    {
        var def = Levels.Get(level);
        var t = EnemyBuilder.Tuning;
        var start = city.StartPoints[0].Position;
        Engine.Physics.Physics.IgnoreLayerCollision(EnemyLayers.Far, EnemyLayers.Far);

        var root = new GameObject("Fight");
        root.AddComponent<NavMeshSurface>();
        root.AddComponent<FightTally>();
        root.AddComponent<AudioSource>();
        root.AddComponent<AudioPause>().is_sound = true;
        root.AddComponent<FightAudio>();
        root.AddComponent<BulletPool>();
        root.AddComponent<FightEffects>();
        if (grabButton is not null) root.AddComponent<GrabButtonRelay>().button = grabButton;

        var rng = new System.Random(def.Seed);
        var mix = def.Enemies;
        var enemies = new GameObject("Enemies", root.Transform).Transform;
        var kinds = new List<Prefab>();
        // The first ones placed stand nearest the start: a soldier, a police car, then the rest in turn.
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
        var spots = Spots(city, city.StartPoints[0], NearStart(level));
        for (int i = 0; i < kinds.Count; i++)
        {
            // Several to a spot when the town has fewer spots than enemies: spread them out round it.
            var at = spots[i % spots.Count];
            float a = (float)rng.NextDouble() * MathF.Tau;
            float r = i < spots.Count ? (float)rng.NextDouble() * 2.5f : 3f + (float)rng.NextDouble() * 3f;
            at += new Vector3(MathF.Cos(a), 0, MathF.Sin(a)) * r;
            var go = kinds[i].Instantiate(at, Mathf.Euler(0, rng.Next(4) * 90f, 0), enemies);
            go.Name = kinds[i].Name + i;
        }

        var helis = new GameObject("Helicopters", root.Transform).Transform;
        for (int i = 0; i < mix.Helicopters; i++)
        {
            var path = HeliLoop(rng, city, i == 0 ? start : null, i, t.HeliHeight + (i % 3) * 2f);
            var heli = EnemyBuilder.Helicopter(t, path, (float)rng.NextDouble() * path.Length).Instantiate(helis);
            heli.Name = "Helicopter" + i;
        }

        var people = new GameObject("Pedestrians", root.Transform).Transform;
        var splat = EnemyBuilder.Splat();
        var walks = city.PedestrianRoutes;
        for (int i = 0; i < mix.Pedestrians && walks.Count > 0; i++)
        {
            var route = Rotate(walks[rng.Next(walks.Count)], rng);
            var ped = EnemyBuilder.Pedestrian(people, route, rng.Next(64), splat);
            ped.Transform.Position = Vector3.Lerp(route[^1], route[0], (float)rng.NextDouble());
        }

        var traffic = new GameObject("Traffic", root.Transform).Transform;
        var drives = city.TrafficRoutes;
        for (int i = 0; i < mix.TrafficCars && drives.Count > 0; i++)
        {
            var route = Rotate(drives[rng.Next(drives.Count)], rng);
            var car = EnemyBuilder.TrafficCar(traffic, route, i, t.SmallBlast);
            car.Transform.Position = Vector3.Lerp(route[^1], route[0], (float)rng.NextDouble());
            var dir = route[0] - route[^1];
            if (dir.LengthSquared() > 1e-4f) car.Transform.Rotation = Mathf.LookRotation(dir);
        }
    }

    /// <summary>
    /// The town's spawn points: first the <paramref name="near"/> nearest the start, those up the street
    /// ahead of it preferred, so the fight comes into view at once; then the rest as the town shuffled them.
    /// </summary>
    static List<Vector3> Spots(CityLayout city, StartPoint start, int near)
    {
        var all = city.EnemySpawns.ToList();
        if (all.Count == 0) return [start.Position + start.Forward * 50f];
        float Score(Vector3 q)
        {
            var d = q - start.Position;
            float len = d.Length();
            float ahead = len > 1e-3f ? Vector3.Dot(d / len, start.Forward) : 1f;
            return len + (1f - ahead) * 40f;
        }
        var first = all.OrderBy(Score).Take(near).ToList();
        return [.. first, .. all.Where(q => !first.Contains(q))];
    }

    static Vector3[] Rotate(Vector3[] a, System.Random rng)
    {
        int by = rng.Next(a.Length);
        var r = new Vector3[a.Length];
        for (int i = 0; i < a.Length; i++) r[i] = a[(i + by) % a.Length];
        return r;
    }

    /// <summary>
    /// A loop over the streets at <paramref name="height"/>, its corners rounded tightly so it keeps
    /// over the street: the town's helicopter ring <paramref name="index"/>, or, with
    /// <paramref name="via"/>, a ring of one block through the street corner nearest it.
    /// </summary>
    public static SplinePath HeliLoop(System.Random rng, CityLayout city, Vector3? via, int index, float height)
    {
        float x0, z0, x1, z1;
        var xs = city.StreetX;
        var zs = city.StreetZ;
        if (via is { } v || city.HelicopterPaths.Count == 0)
        {
            var at = via ?? Vector3.Zero;
            int i = Math.Clamp(Nearest(xs, at.X), 0, xs.Length - 2), j = Math.Clamp(Nearest(zs, at.Z), 0, zs.Length - 2);
            x0 = xs[i]; x1 = xs[i + 1]; z0 = zs[j]; z1 = zs[j + 1];
        }
        else
        {
            var ring = city.HelicopterPaths[index % city.HelicopterPaths.Count];
            x0 = ring.Min(q => q.X); x1 = ring.Max(q => q.X); z0 = ring.Min(q => q.Z); z1 = ring.Max(q => q.Z);
        }
        var corners = new[] { new Vector3(x0, height, z0), new Vector3(x1, height, z0), new Vector3(x1, height, z1), new Vector3(x0, height, z1) };
        if (rng.Next(2) == 0) Array.Reverse(corners);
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
