/*
 * Drives a ground enemy from Update: it finds the object tagged as player, measures the distance,
 * and inside the trigger range runs the attack routine of each kind flag that is set. Police cars
 * only chase, while soldiers and tanks share one routine that also steers the gun in AIShooting
 * through its is_shoot flag. Collision with the player is a separate path that deals damage,
 * scores and destroys the enemy. OnEnable must have fetched the agent and gun before Update uses
 * them.
 */
namespace Megastomp.Game;

/// <summary>
/// A ground enemy (police car, soldier or tank, by its flags): dormant until the monster comes
/// inside <see cref="minidistancetoattack"/>, then it faces the monster and drives or walks at it;
/// soldiers and tanks stop at close range and shoot. Touching the monster hurts it, scores and
/// removes the enemy.
/// </summary>
public sealed class AIMovement : Component
{
    public bool is_policecar;
    public bool is_human;
    public bool is_tank;
    public GameObject? player;
    public float distance;
    public float minidistancetoattack = 50f;
    public float movespeed = 2f;
    public Prefab? hitparticles;
    NavMeshAgent? navagent;
    AIShooting? aishooting;
    public float playerdemage = 2f;
    /// <summary>
    /// True while the monster is in range; it makes the layer change run only on crossing the
    /// boundary, not every frame.
    /// </summary>
    bool layeronce;
    bool _engagedOnce, _spent, _kindless;

    public bool IsActive => layeronce;

    protected override void Start()
    {
        if (!is_policecar && !is_human && !is_tank)
        {
            _kindless = true;
            Debug.LogWarning($"AIMovement on '{Name}' has no kind (police car, soldier or tank); it will stand still");
        }
    }

    protected override void OnEnable()
    {
        navagent = GetComponent<NavMeshAgent>();
        if (navagent is not null) navagent.Speed = movespeed;
        aishooting = GetComponent<AIShooting>();
        // OnEnable runs again on each reactivation, so _counted keeps one enemy from being tallied
        // twice. With no current tally it stays false and the next activation tries again.
        if (FightTally.Current is { } t && !_counted) { _counted = true; t.enemies++; }
    }

    bool _counted;

    protected override void Update()
    {
        // A lost player is looked up again by tag, and pursuit resumes the frame after one is
        // found.
        if (player is not null && player.IsAlive) movetowardsplyer(player);
        else player = GameObject.FindWithTag(Tags.Player);
    }

    void movetowardsplyer(GameObject monster)
    {
        distance = Vector3.Distance(Transform.Position, monster.Transform.Position);
        // The comparison is strict: with the default 50, an enemy at 49.9 is active and one at
        // exactly 50 is dormant.
        if (distance < minidistancetoattack)
        {
            if (!layeronce)
            {
                EnemyLayers.Set(GameObject, EnemyLayers.Near);
                layeronce = true;
                if (!_engagedOnce && !_kindless)
                {
                    _engagedOnce = true;
                    if (FightTally.Current is { } t) t.EnemiesEngaged++;
                }
            }
            attackonplayer(monster);
        }
        else if (layeronce)
        {
            EnemyLayers.Set(GameObject, EnemyLayers.Far);
            layeronce = false;
        }
    }

    void attackonplayer(GameObject monster)
    {
        if (is_policecar) policecar_attack(monster);
        if (is_human) human_attack(monster);
        if (is_tank) tank_attack(monster);
    }

    void Face(GameObject monster)
    {
        if (!GameManagerScript.donit_look) Transform.LookAt(monster.Transform.Position);
    }

    // Said once per enemy rather than every frame it would steer.
    void MissingAgent()
    {
        if (_saidMissing) return;
        _saidMissing = true;
        Debug.Log($"'{Name}' has no navigation agent");
    }

    bool _saidMissing;

    void policecar_attack(GameObject monster)
    {
        Face(monster);
        if (navagent is null) { MissingAgent(); return; }
        navagent.Destination = monster.Transform.Position;
    }

    void human_attack(GameObject monster) => ShooterAttack(monster, soldier: true);

    void tank_attack(GameObject monster) => ShooterAttack(monster, soldier: false);

    void ShooterAttack(GameObject monster, bool soldier)
    {
        var gun = aishooting;
        if (gun is null) return;
        // This branch returns before the firing lines below, so a shot chain already running
        // carries on while the shooter stands still.
        if (distance < gun.minimumdistancetoshoot)
        {
            if (soldier) gun.aianimator?.SetBool("idleshooting", true);
            Face(monster);
            if (navagent is not null) navagent.IsStopped = true; else MissingAgent();
            return;
        }
        Face(monster);
        if (navagent is not null)
        {
            if (soldier || gun.aianimator is not null) gun.aianimator?.SetBool("idleshooting", false);
            navagent.IsStopped = false;
            navagent.Destination = monster.Transform.Position;
        }
        else MissingAgent();
        // Shooting starts only between the two distances. With a minimum of 10 and a maximum of
        // 30, 35 re-arms the gun, which ends a running chain after its next shot, and 20 starts
        // one chain; startshooting clears is_shoot, so later frames add none.
        if (distance >= gun.maximumdistancetoshoot) gun.is_shoot = true;
        else if (gun.is_shoot) gun.startshooting();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        // Destroy does not take effect at once, so further contacts in the meantime must not hurt
        // or score again.
        if (_spent) return;
        // Prefers the object holding the rigidbody, since the collider touched may sit on a child
        // without the player tag.
        var other = collision.Rigidbody?.GameObject ?? collision.GameObject;
        if (!other.CompareTag(Tags.Player)) return;
        _spent = true;
        FightTally.Hurt(other, playerdemage, Transform.Position);
        give_points();
        if (hitparticles is not null) Instantiate(hitparticles, Transform.Position, Quaternion.Identity);
        FightTally.EnemyDestroyed();
        Destroy(GameObject);
    }

    /// <summary>Scores this enemy's kind with the level controller: police car 25, soldier 10, tank 30.</summary>
    public void give_points()
    {
        var gui = ingamegui.instance;
        if (gui is null) return;
        // The first flag set wins, so a police car also marked as tank scores 25; with no flag the
        // result is 0 and nothing is scored.
        int points = is_policecar ? 25 : is_human ? 10 : is_tank ? 30 : 0;
        if (points > 0) gui.calculatepoints(points, Transform.Position);
    }
}
