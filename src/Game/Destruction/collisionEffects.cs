using System.Collections;

namespace Megastomp.Game;

/// <summary>
/// What the monster's attacks do to what they touch. On a striking part (hand, jaw, tail, axe) a touch
/// counts only while an attack is on: the struck object shakes and, every <see cref="total_coint"/>th
/// completed hit, breaks. In ground-hit mode everything of the right kind breaks at once, and the
/// special attacks break what they hit through <see cref="destroybuildingforspecielattack"/>. A touched
/// helicopter is torn in two and its halves held in the monster's hands for a moment.
/// Templates left unset are taken from the level's <see cref="DestructionKit"/>.
/// </summary>
public sealed class collisionEffects : Component
{
    public Transform? armhitpos;
    public Prefab? destroybuilding;
    public Prefab? destroysmallbuilding;
    public Prefab? buildingexplosion;
    public Prefab? electricexplosion;
    public Prefab? fx_fragexplosion;
    public Prefab? hitparticles;
    public Prefab? stoneparticles;
    public int total_coint;
    public int count;
    public GameObject? hittodestroy;
    public GameObject? hittostone;
    public bool is_groundhiteffect;
    public Prefab? leftpart, rightpart;
    public Transform? leftpos, rightpos;
    public bool is_owncount;
    public int owncount = 2;
    public bool is_heli;

    const float ShakeStep = 0.05f;
    static readonly Vector3 ShakeOffset = new(0, 0.05f, 0);

    DestructionKit? _kit;
    // Reused: a shake allocates only its routine.
    readonly WaitForSecondsRealtime _shakeWait = new(ShakeStep);

    bool _setUp;

    protected override void Start() => SetUp();

    /// <summary>Once, before the first frame or the first contact, whichever comes first.</summary>
    void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        total_coint = is_owncount ? owncount : 5;
        _kit = FindObjectOfType<DestructionKit>();
        if (_kit is null) return;
        destroybuilding ??= _kit.destroybuilding;
        destroysmallbuilding ??= _kit.destroysmallbuilding;
        buildingexplosion ??= _kit.buildingexplosion;
        electricexplosion ??= _kit.electricexplosion;
        fx_fragexplosion ??= _kit.fx_fragexplosion;
        hitparticles ??= _kit.hitparticles;
        stoneparticles ??= _kit.stoneparticles;
        leftpart ??= _kit.leftpart;
        rightpart ??= _kit.rightpart;
        if (leftpos is null || rightpos is null)
        {
            var grip = GetComponentInParent<HeliGrip>();
            leftpos ??= grip?.left;
            rightpos ??= grip?.right;
        }
    }

    /// <summary>Still in the scene and not on its way out this frame.</summary>
    static bool Exists(GameObject? o) => o is not null && o.IsAlive && !o.DestroyPending;

    static bool IsBreakable(GameObject o) => o.CompareTag(Tags.Building) || o.CompareTag(Tags.Enemy) || o.CompareTag(Tags.SmallBuilding);

    protected override void OnTriggerEnter(Collider other) => Contact(other.GameObject);

    /// <summary>The contact rule, for the object whose collider entered this trigger.</summary>
    public void Contact(GameObject o)
    {
        SetUp();
        if (!Exists(o)) return;
        if (IsBreakable(o) && !is_heli)
        {
            if (is_groundhiteffect)
            {
                meshreplace.Swap(o, goneThisFrame: true);
                if (o.CompareTag(Tags.Building)) Spawn(buildingexplosion, o);
                if (o.CompareTag(Tags.SmallBuilding)) SpawnDebris(destroysmallbuilding, o);
                else if (o.CompareTag(Tags.Building)) SpawnDebris(destroybuilding, o);
                if (o.CompareTag(Tags.Enemy)) GivePoints(o);
                else Score(50, o);
                Feedback?.Broke(o, slam: true);
                Remove(o);
                return;
            }
            if (!GameManagerScript.is_attack) return;
            meshreplace.Swap(o);
            Feedback?.Struck(o);
            StartCoroutine(startVibrationeffect(o));
            return;
        }
        if (o.CompareTag(Tags.Heli))
        {
            Spawn(electricexplosion, o);
            interactivesound.instance?.playhelidestroy();
            StartCoroutine(destroy_particles(o));
        }
    }

    /// <summary>The hit shake: four steps 0.05 s apart in real time; the last counts the hit.</summary>
    public IEnumerator startVibrationeffect(GameObject o)
    {
        if (armhitpos is not null && fx_fragexplosion is not null) EffectPool.Spawn(fx_fragexplosion, armhitpos.Position, Quaternion.Identity);
        hittostone = Copy(stoneparticles, o);
        hittodestroy = Copy(hitparticles, o);
        if (Exists(o)) o.Transform.Position += ShakeOffset;
        Climb(hittodestroy);
        Play(hittostone);
        yield return _shakeWait;

        Climb(hittodestroy);
        if (Exists(o)) o.Transform.Position -= ShakeOffset;
        Play(hittodestroy);
        Play(hittostone);
        yield return _shakeWait;

        Climb(hittodestroy);
        if (Exists(o)) o.Transform.Position += ShakeOffset;
        Play(hittodestroy);
        Play(hittostone);
        yield return _shakeWait;

        if (Exists(o)) o.Transform.Position -= ShakeOffset;
        Play(hittodestroy);
        count++;
        // A struck object gone by now still counted; the break then waits for the next completed hit.
        if (count >= total_coint && Exists(o))
        {
            Spawn(buildingexplosion, o);
            SpawnDebris(o.CompareTag(Tags.SmallBuilding) ? destroysmallbuilding : destroybuilding, o);
            Score(50, o);
            Feedback?.Broke(o);
            count = 0;
            Remove(o);
        }
    }

    /// <summary>The helicopter break-up, on scaled time: 0.7 s, then the halves in the hands for 1.9 s.</summary>
    public IEnumerator destroy_particles(GameObject h)
    {
        yield return new WaitForSeconds(0.7f);
        Debug.Log("here is something to generating a thing ");
        Score(40, h);
        Feedback?.Broke(h);
        if (h.IsAlive)
        {
            h.SetActive(false);
            HeliButtonOf(h)?.SetActive(false);
            _kit?.Count(h.Tag);
        }
        GameObject? left = null, right = null;
        if (leftpart is not null && leftpos is not null)
            left = Instantiate(leftpart, leftpos.Position, leftpos.Rotation, leftpos);
        if (rightpart is not null && rightpos is not null)
            right = Instantiate(rightpart, rightpos.Position, Quaternion.Identity, rightpos);
        yield return new WaitForSeconds(1.9f);
        Release(left);
        Release(right);
    }

    static void Release(GameObject? half)
    {
        if (half is null || !half.IsAlive) return;
        half.Transform.SetParent(null, worldPositionStays: true);
        half.GetComponent<FallingWreck>()?.Drop();
    }

    /// <summary>The special-attack break: a building, small building or enemy goes at once.</summary>
    public void destroybuildingforspecielattack(GameObject target)
    {
        SetUp();
        Debug.Log("..................2...............");
        if (!Exists(target) || !IsBreakable(target)) return;
        if (target.GetComponent<MeshRenderer>() is not null)
        {
            meshreplace.Swap(target, goneThisFrame: true);
            Debug.Log("collision deduction");
        }
        Spawn(buildingexplosion, target);
        SpawnDebris(target.CompareTag(Tags.SmallBuilding) ? destroysmallbuilding : destroybuilding, target);
        if (target.CompareTag(Tags.Enemy)) GivePoints(target);
        else Score(50, target);
        Feedback?.Broke(target);
        Remove(target);
    }

    void Remove(GameObject o)
    {
        _kit?.Count(o.Tag);
        Destroy(o);
    }

    static void Score(int points, GameObject at) => ingamegui.instance?.calculatepoints(points, at.Transform.Position);

    static HitFeedback? Feedback => ingamegui.instance?.feedback;

    /// <summary>An enemy's own points, when it is a ground enemy.</summary>
    static void GivePoints(GameObject enemy) => enemy.GetComponent<AIMovement>()?.give_points();

    /// <summary>The grab button a helicopter shows while it is in reach.</summary>
    static GameObject? HeliButtonOf(GameObject h) => h.GetComponent<Helicontrols>()?.helibutton;

    static void Spawn(Prefab? template, GameObject at)
    {
        if (template is not null) EffectPool.Spawn(template, at.Transform.Position, Quaternion.Identity);
    }

    /// <summary>A debris template at the object; the pile it builds breaks the object's own shape.</summary>
    void SpawnDebris(Prefab? template, GameObject at)
    {
        if (template is null) return;
        if (_kit is not null) _kit.Subject = at;
        try { Instantiate(template, at.Transform.Position, Quaternion.Identity); }
        finally { if (_kit is not null) _kit.Subject = null; }
    }

    static GameObject? Copy(Prefab? template, GameObject at) =>
        template is null ? null : EffectPool.Spawn(template, at.Transform.Position, Quaternion.Identity);

    /// <summary>The dust climbs one unit and puffs again.</summary>
    static void Climb(GameObject? fx)
    {
        if (!EffectPool.InPlay(fx)) return;
        fx.Transform.Position += Vector3.UnitY;
        Play(fx);
    }

    static void Play(GameObject? fx)
    {
        if (!EffectPool.InPlay(fx)) return;
        fx.SetActive(true);
        fx.GetComponent<EffectBurst>()?.Play();
    }
}
