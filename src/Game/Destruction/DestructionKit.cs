namespace Megastomp.Game;

/// <summary>
/// The level's destruction set: the templates the contact rules copy (debris piles, explosions, dust,
/// stone chips, helicopter halves), the fracture service the piles are made by, and the tally of what
/// broke. Every <see cref="collisionEffects"/> of the level takes the templates it was not given from here,
/// so nothing about destruction is kept outside the scene.
/// </summary>
public sealed class DestructionKit : Component
{
    public Prefab? destroybuilding;
    public Prefab? destroysmallbuilding;
    public Prefab? buildingexplosion;
    public Prefab? electricexplosion;
    public Prefab? fx_fragexplosion;
    public Prefab? hitparticles;
    public Prefab? stoneparticles;
    public Prefab? leftpart, rightpart;
    public DebrisWorld? debris;

    /// <summary>The object breaking while a debris template builds: the pile takes its shape and colour.</summary>
    public GameObject? Subject { get; set; }

    public int BuildingsDestroyed, HelicoptersDestroyed;

    /// <summary>Counts one broken object by its tag.</summary>
    public void Count(string tag)
    {
        switch (tag)
        {
            case Tags.Building or Tags.SmallBuilding: BuildingsDestroyed++; break;
            case Tags.Enemy: FightTally.EnemyDestroyed(); break; // the fight's tally counts them, rams too
            case Tags.Heli: HelicoptersDestroyed++; break;
        }
    }

    protected override void Start()
    {
        EquipBuildings();
        // Room for all the rubble the level can hold, and then some, before the first break.
        var draw = Runtime.Current.Draw;
        draw.Reserve(draw.Components.Count + (debris?.MaxPieces ?? 0) + 512);
    }

    /// <summary>
    /// Gives every destructible building without a damaged look one: the shared damaged block for plain
    /// boxes, a damaged copy of its own mesh (made at its first hit) for the others.
    /// </summary>
    public void EquipBuildings()
    {
        var all = new List<MeshRenderer>();
        Runtime.Current.Scenes.FindObjectsOfType(all);
        foreach (var r in all)
        {
            var go = r.GameObject;
            if (!(go.CompareTag(Tags.Building) || go.CompareTag(Tags.SmallBuilding)) || go.GetComponent<meshreplace>() is not null) continue;
            var rep = go.AddComponent<meshreplace>();
            if (r.Mesh.Kind != PrimitiveKind.Custom) { rep.replacemesh = DestructionMeshes.DamagedBox; continue; }
            var source = r.Mesh;
            float height = go.GetComponent<BoxCollider>() is { } box ? box.Size.Y : 0f;
            int seed = (int)(go.Transform.Position.X * 31 + go.Transform.Position.Z * 17);
            rep.MakeOnDemand(() => DestructionMeshes.Damage(source, height, seed));
        }
    }

    /// <summary>
    /// Under the loading bar: the fracture service's pools and solver made ready, and one real break of
    /// a building far out of sight (its explosion, crumble, dust and rubble), so the level's first break
    /// runs code already compiled and stalls nothing. Scores and counts nothing.
    /// </summary>
    public void WarmUp()
    {
        foreach (var _ in WarmUpSteps()) { }
    }

    /// <summary><see cref="WarmUp"/> in steps of a few milliseconds, one a frame under the loading bar.</summary>
    public IEnumerable<int> WarmUpSteps()
    {
        var world = debris ??= FindObjectOfType<DebrisWorld>();
        foreach (var t in new[] { typeof(collisionEffects), typeof(EffectBurst), typeof(Explosion), typeof(AudioPause), typeof(AudioSource),
            typeof(meshreplace), typeof(DestructionKit), typeof(FallingWreck) })
        {
            DebrisWorld.Prepare(t);
            yield return 0;
        }
        if (world is null) yield break;
        foreach (var step in world.WarmUpSteps(alsoBreak: BreakOutOfSight)) yield return step;
    }

    /// <summary>A building broken for real far away: its explosion, crumble, dust and rubble, and nothing scored.</summary>
    void BreakOutOfSight(Vector3 at)
    {
        var block = new GameObject("WarmUpBlock") { Tag = Tags.Building };
        block.Transform.Position = at + new Vector3(0, 6f, 0);
        block.Transform.LocalScale = new Vector3(10f, 12f, 10f);
        block.AddComponent<MeshRenderer>();
        block.AddComponent<BoxCollider>();
        block.AddComponent<meshreplace>().replacemesh = DestructionMeshes.DamagedBox;
        meshreplace.Swap(block, goneThisFrame: true);
        if (buildingexplosion is not null) Destroy(Instantiate(buildingexplosion, block.Transform.Position, Quaternion.Identity));
        Subject = block;
        try { if (destroybuilding is not null) Destroy(Instantiate(destroybuilding, block.Transform.Position, Quaternion.Identity)); }
        finally { Subject = null; }
        Destroy(block);
    }

    /// <summary>Dust that rolls out along the street from a break (its size follows the building's).</summary>
    public Prefab? dust;

    /// <summary>
    /// The pile of a broken object: its box crumbles into rubble that falls where it stood and settles
    /// into a low mound, with a crumble of stone and a cloud of dust rolling out from its foot.
    /// </summary>
    internal GameObject BuildPile(Transform? parent, bool small)
    {
        var pile = new GameObject(small ? "SmallBuildingDebris" : "BuildingDebris", parent);
        var world = debris ??= FindObjectOfType<DebrisWorld>();
        var o = Subject;
        if (world is null || o is null || !o.IsAlive) return pile;
        float width;
        if (BoxOf(o, out var center, out var rotation, out var size, out var color))
        {
            world.Spawn(center, rotation, size, color, unchecked((int)(center.X * 7 + center.Z * 13) * 31 + 5), o);
            width = MathF.Max(size.X, size.Z);
        }
        else
        {
            // An enemy or something without a block shape: a small heap of rubble.
            var at = o.Transform.Position;
            world.Spawn(new Vector3(at.X, 1f, at.Z), Quaternion.Identity, new Vector3(2.5f, 2f, 2.5f), new Color(0.45f, 0.43f, 0.4f),
                unchecked((int)(at.X * 131 + at.Z * 17)), o);
            width = 2.5f;
        }
        if (o.CompareTag(Tags.Enemy)) return pile;
        var source = pile.AddComponent<AudioSource>();
        pile.AddComponent<AudioPause>().is_sound = true;
        source.PlayOneShot(DestructionSounds.Crumble(), small ? 0.7f : 1f);
        if (dust is not null)
        {
            // From this level's pool once it runs; under the loading bar (the scene not running yet) a copy
            // of its own that wakes with the scene.
            var at = new Vector3(pile.Transform.Position.X, 0.6f, pile.Transform.Position.Z);
            var cloud = GetComponent<EffectPool>() is { Ready: true } pool ? pool.Take(dust, at, Quaternion.Identity)
                : Instantiate(dust, at, Quaternion.Identity, pile.Transform);
            cloud.Transform.LocalScale = new Vector3(Math.Clamp(width / 10f, 0.5f, 2f));
        }
        return pile;
    }

    /// <summary>The block an object occupies: its box collider if it has one, else its own drawn box.</summary>
    static bool BoxOf(GameObject o, out Vector3 center, out Quaternion rotation, out Vector3 size, out Color color)
    {
        var m = o.Transform.LocalToWorld;
        var scale = new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
        rotation = o.Transform.Rotation;
        var mr = o.GetComponent<MeshRenderer>() ?? o.GetComponentInChildren<MeshRenderer>();
        color = mr is null ? new Color(0.6f, 0.58f, 0.55f) : DestructionMeshes.MainColor(mr.Mesh, mr.Color);
        if (o.CompareTag(Tags.Enemy)) { center = default; size = default; return false; }
        if (o.GetComponent<BoxCollider>() is { } box)
        {
            center = Vector3.Transform(box.Center, m);
            size = box.Size * scale;
            return size.X > 0.2f && size.Y > 0.2f && size.Z > 0.2f;
        }
        center = o.Transform.Position;
        size = scale;
        return mr is not null && size.X > 0.2f && size.Y > 0.2f && size.Z > 0.2f;
    }
}
