using System.Collections;

namespace Megastomp.Game;

/// <summary>
/// A helicopter: flies its loop until the monster comes inside <see cref="shooting_distance"/>, then
/// halts, faces the monster, tilts its inner model into the attack pose, shoots at a fixed cadence
/// with a repeating fire sound, and shows its grab button when the monster is close enough.
/// </summary>
public sealed class Helicontrols : Component
{
    /// <summary>Radius of the near layer, whatever the engagement radius.</summary>
    public const float LayerRadius = 50f;

    Transform? player;
    public float shooting_distance;
    public float distance;
    public GameObject? helibutton;
    public bool once;
    public float heli_btn_distance = 6f;
    public Transform? attackposition;
    public Transform? innerheli;
    public Prefab? bullet;
    public Transform? bulletpoint;
    public float bulletspeed;
    public float bulletspowntime = 1f;
    public float bulletfirewaittime = 0.5f;
    public bool is_shoot;
    public AudioSource? bulletsource;
    bool layeronce;

    SplineFollower? _path;
    bool _usable = true, _counted, _engagedOnce, _loggedFire;
    readonly WaitForSeconds _shotWait = new(1f), _soundWait = new(0.5f);
    /// <summary>Shown at the muzzle with each shot (content).</summary>
    public Action? onShot;

    protected override void Start()
    {
        _path = GetComponent<SplineFollower>();
        _usable = ShotChain.Check(this, bullet, bulletpoint, bulletspowntime);
        if (_usable && !(bulletfirewaittime > 0f))
        {
            Debug.LogWarning($"Helicontrols on '{Name}' has a fire-sound interval of {bulletfirewaittime} s; it will not shoot");
            _usable = false;
        }
    }

    protected override void OnEnable()
    {
        is_shoot = true;
        if (FightTally.Current is { } t && !_counted) { _counted = true; t.enemies++; }
    }

    protected override void Update()
    {
        if (player is not null && player.GameObject.IsAlive) attack_onplayer(player);
        else player = GameObject.FindWithTag(Tags.Player)?.Transform;
    }

    void attack_onplayer(Transform monster)
    {
        distance = Vector3.Distance(Transform.Position, monster.Position);
        if (distance < shooting_distance)
        {
            if (innerheli is not null && attackposition is not null) innerheli.Rotation = attackposition.Rotation;
            _path?.Pause(0f);
            if (!once)
            {
                if (!GameManagerScript.donit_look) Transform.LookAt(monster.Position);
                if (is_shoot) startshooting();
                once = true;
                if (_usable && _soundChains < ShotChain.MaxChains) { _soundChains++; StartCoroutine(waitforplayfiresound()); }
                if (!_engagedOnce)
                {
                    _engagedOnce = true;
                    if (FightTally.Current is { } t) t.EnemiesEngaged++;
                }
            }
            helibutton?.SetActive(distance <= heli_btn_distance);
            if (!GameManagerScript.donit_look) Transform.LookAt(monster.Position);
        }
        else
        {
            if (innerheli is not null) innerheli.Rotation = Quaternion.Identity;
            once = false;
            _path?.Resume();
            is_shoot = true;
        }

        if (distance < LayerRadius && !layeronce)
        {
            EnemyLayers.Set(GameObject, EnemyLayers.Near);
            layeronce = true;
        }
        else if (distance >= LayerRadius && layeronce)
        {
            EnemyLayers.Set(GameObject, EnemyLayers.Far);
            layeronce = false;
        }
    }

    public void startshooting()
    {
        if (!is_shoot) return;
        is_shoot = false;
        if (_usable && _shotChains < ShotChain.MaxChains) { _shotChains++; StartCoroutine(shootingenemies()); }
    }

    int _shotChains, _soundChains;

    protected override void OnDisable() => _shotChains = _soundChains = 0;

    // Each chain is one routine, kept going for as long as the helicopter has not been handed its turn back.
    IEnumerator shootingenemies()
    {
        while (true)
        {
            _shotWait.Seconds = bulletspowntime;
            yield return _shotWait;
            ShotChain.Fire(bullet!, bulletpoint!, bulletspeed);
            onShot?.Invoke();
            if (is_shoot) { _shotChains--; yield break; }
        }
    }

    IEnumerator waitforplayfiresound()
    {
        while (true)
        {
            _soundWait.Seconds = bulletfirewaittime;
            yield return _soundWait;
            // The diagnostic line goes out once per helicopter, not with every burst.
            if (!_loggedFire) { _loggedFire = true; Debug.Log($"'{Name}' opens fire"); }
            if (bulletsource is not null)
            {
                bulletsource.Volume = AudioPause.SoundLevel;
                bulletsource.Play();
            }
            if (is_shoot) { _soundChains--; yield break; }
        }
    }
}
