namespace Megastomp.Game;

/// <summary>Builds a level's destruction set: the fracture service and the templates of what breaking leaves behind.</summary>
public static class DestructionSet
{
    static readonly Color Fire = new(1f, 0.62f, 0.18f, 0.95f);
    static readonly Color Smoke = new(0.32f, 0.3f, 0.29f, 0.75f);
    static readonly Color Dust = new(0.7f, 0.64f, 0.55f, 0.7f);

    public static DestructionKit Create(Transform? parent = null)
    {
        var go = new GameObject("Destruction", parent);
        var debris = go.AddComponent<DebrisWorld>();
        debris.PieceMeshes = DestructionMeshes.DebrisPieces;
        debris.MoundMeshes = DestructionMeshes.RubbleMounds;
        var scenes = Runtime.Current.Scenes;
        debris.FindPusher = () => scenes.FindWithTag(Tags.Player);
        var pool = go.AddComponent<EffectPool>();
        var kit = go.AddComponent<DestructionKit>();
        kit.debris = debris;
        kit.destroybuilding = new Prefab("destroybuilding", p => kit.BuildPile(p, small: false));
        kit.destroysmallbuilding = new Prefab("destroysmallbuilding", p => kit.BuildPile(p, small: true));
        kit.buildingexplosion = BuildingExplosion();
        kit.electricexplosion = ElectricExplosion();
        kit.fx_fragexplosion = Burst("fx_fragexplosion", 6, new Color(0.62f, 0.58f, 0.52f), 0.35f, 0.2f, 7f, 2f, 14f, 0.6f);
        kit.hitparticles = Burst("hitparticles", 6, Dust, 1.2f, 3.2f, 2f, 0.6f, 0f, 0.9f, keep: true);
        kit.stoneparticles = Burst("stoneparticles", 7, new Color(0.5f, 0.47f, 0.43f), 0.45f, 0.3f, 6f, 3f, 16f, 0.8f, keep: true);
        // Dust and smoke grow as they fade, so their last, faintest moments covered the most screen,
        // every pixel of it blended: they end sooner (growing and rising at the same pace, fading faster).
        kit.dust = Burst("dust", 8, Dust, 3.5f, 8.4f, 7f, 0.9f, 0f, 1.8f);
        kit.leftpart = HeliHalf("leftpart", front: true);
        kit.rightpart = HeliHalf("rightpart", front: false);
        // About as many as a long fight has out at once (a slam across a block, a flurry of punches).
        pool.KeepReady(kit.buildingexplosion, 8);
        pool.KeepReady(kit.dust, 8);
        pool.KeepReady(kit.hitparticles, 4);
        pool.KeepReady(kit.stoneparticles, 4);
        pool.KeepReady(kit.fx_fragexplosion, 4);
        pool.KeepReady(kit.electricexplosion, 2);
        return kit;
    }

    static EffectBurst AddBurst(GameObject go, int n, Color c, float from, float to, float speed, float lift, float gravity, float life)
    {
        var b = go.AddComponent<EffectBurst>();
        b.particles = n;
        b.color = c;
        b.endColor = c.WithAlpha(0f);
        b.startSize = from;
        b.endSize = to;
        b.speed = speed;
        b.lift = lift;
        b.gravity = gravity;
        b.lifetime = life;
        return b;
    }

    static Prefab Burst(string name, int n, Color c, float from, float to, float speed, float lift, float gravity, float life, bool keep = false) =>
        new(name, p =>
        {
            var go = new GameObject(name, p);
            var b = AddBurst(go, n, c, from, to, speed, lift, gravity, life);
            if (keep)
            {
                // Played again by each shake step; removes itself a while after the last.
                b.destroyWhenDone = false;
                go.AddComponent<Explosion>().lifetime = 2f;
                go.GetComponent<Explosion>()!.shake = 0f;
            }
            return go;
        });

    /// <summary>Flash, fireball, a smoke column and flying sparks, with the blast and a short shake.</summary>
    static Prefab BuildingExplosion() => new("buildingexplosion", p =>
    {
        var go = new GameObject("BuildingExplosion", p);
        go.AddComponent<AudioSource>();
        go.AddComponent<AudioPause>().is_sound = true;
        var ex = go.AddComponent<Explosion>();
        ex.blast = DestructionSounds.Blast();
        // A building stands on its place: the blast goes up from its lower floors, not from the street.
        Part(go, "Flash", 1, new Color(1f, 0.97f, 0.85f, 0.9f), 4f, 14f, 0f, 0f, 0f, 0.18f).Transform.LocalPosition = new Vector3(0, 4f, 0);
        Part(go, "Fireball", 8, Fire, 2.5f, 6f, 5f, 2f, 0f, 0.8f).Transform.LocalPosition = new Vector3(0, 4f, 0);
        Part(go, "Smoke", 10, Smoke, 3f, 6.85f, 2.5f, 3.85f, 0f, 2f).Transform.LocalPosition = new Vector3(0, 6f, 0);
        Part(go, "Sparks", 14, new Color(1f, 0.86f, 0.4f), 0.3f, 0.15f, 14f, 6f, 12f, 1.1f).Transform.LocalPosition = new Vector3(0, 4f, 0);
        Part(go, "Dust", 8, Dust, 2.5f, 6f, 6f, 0.39f, 0f, 1.4f).Transform.LocalPosition = new Vector3(0, 1f, 0);
        return go;
    });

    static Prefab ElectricExplosion() => new("electricexplosion", p =>
    {
        var go = new GameObject("ElectricExplosion", p);
        var ex = go.AddComponent<Explosion>();
        ex.shake = 0.2f;
        ex.lifetime = 1.5f;
        Part(go, "Flash", 1, new Color(0.8f, 0.92f, 1f, 0.9f), 2f, 7f, 0f, 0f, 0f, 0.2f);
        Part(go, "Arcs", 12, new Color(0.55f, 0.85f, 1f), 0.25f, 0.1f, 10f, 2f, 6f, 0.7f);
        Part(go, "Smoke", 5, Smoke, 1.2f, 3.5f, 1.5f, 2.5f, 0f, 1.4f);
        return go;
    });

    static GameObject Part(GameObject root, string name, int n, Color c, float from, float to, float speed, float lift, float gravity, float life)
    {
        var go = new GameObject(name, root.Transform);
        AddBurst(go, n, c, from, to, speed, lift, gravity, life).destroyWhenDone = false;
        return go;
    }

    /// <summary>One half of a torn helicopter: the cabin with its nose, or the tail boom with the rotor mast.</summary>
    static Prefab HeliHalf(string name, bool front) => new(name, p =>
    {
        var go = new GameObject(name, p);
        go.AddComponent<FallingWreck>();
        var body = Color.Rgb(74, 86, 70);
        var glass = Color.Rgb(60, 80, 96);
        var burnt = Color.Rgb(40, 36, 34);
        if (front)
        {
            Shape(go, "Cabin", Mesh.Sphere, new Vector3(0, 0, 0.6f), new Vector3(2.2f, 2.0f, 2.6f), body);
            Shape(go, "Canopy", Mesh.Sphere, new Vector3(0, 0.3f, 1.4f), new Vector3(1.6f, 1.2f, 1.2f), glass);
            Shape(go, "Torn", Mesh.Box, new Vector3(0, 0, -0.6f), new Vector3(2.0f, 1.8f, 0.3f), burnt);
        }
        else
        {
            Shape(go, "Boom", Mesh.Box, new Vector3(0, 0.2f, -1.8f), new Vector3(0.6f, 0.6f, 3.6f), body);
            Shape(go, "Fin", Mesh.Box, new Vector3(0, 0.9f, -3.5f), new Vector3(0.15f, 1.4f, 0.8f), body);
            Shape(go, "Mast", Mesh.Cylinder, new Vector3(0, 0.9f, -0.2f), new Vector3(0.3f, 1.0f, 0.3f), burnt);
            Shape(go, "Blade", Mesh.Box, new Vector3(0, 1.4f, -0.2f), new Vector3(5.5f, 0.08f, 0.35f), burnt);
        }
        return go;
    });

    static void Shape(GameObject root, string name, Mesh mesh, Vector3 at, Vector3 size, Color c)
    {
        var go = new GameObject(name, root.Transform);
        go.Transform.LocalPosition = at;
        go.Transform.LocalScale = size;
        var mr = go.AddComponent<MeshRenderer>();
        mr.Mesh = mesh;
        mr.Color = c;
    }
}
