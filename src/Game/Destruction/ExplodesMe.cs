/*
 * Polls two public flags in Update. Setting is_move starts one shake coroutine and is cleared at
 * once, so one request gives one shake. Each finished shake raises count until is_destroy is set,
 * and a later Update passes the object to the scene's DebrisWorld, if there is one.
 */
using System.Collections;

namespace Megastomp.Game;

/// <summary>
/// Shakes its own object on request (<see cref="is_move"/>) and, after <see cref="total_coint"/>
/// shakes, hands it to the fracture service, which replaces it by its pieces.
/// </summary>
public sealed class ExplodesMe : Component
{
    public bool is_destroy;
    public bool is_move;
    public GameObject? destroy_effect;
    public int total_coint = 3;
    public int count;
    public GameObject? hitparticles;

    readonly WaitForSecondsRealtime _wait = new(0.05f);

    protected override void Awake()
    {
        hitparticles?.SetActive(false);
        destroy_effect?.SetActive(false);
    }

    protected override void OnEnable()
    {
        if (is_destroy) Break();
    }

    protected override void Update()
    {
        if (is_destroy) Break();
        if (!is_move) return;
        is_move = false;
        StartCoroutine(Shake());
    }

    void Break()
    {
        var service = FindObjectOfType<DebrisWorld>();
        service?.Break(GameObject);
        Debug.Log("here destroy");
    }

    /// <summary>
    /// The four moves are relative and cancel out (+Y, -Y, -X, +X), so the object keeps any other
    /// movement made meanwhile. The three waits run in real time, about 0.15 s in all whatever the
    /// time scale.
    /// </summary>
    IEnumerator Shake()
    {
        var t = Transform;
        t.Position += Vector3.UnitY;
        Puff();
        yield return _wait;
        t.Position -= Vector3.UnitY;
        Puff();
        yield return _wait;
        t.Position -= Vector3.UnitX;
        Puff();
        yield return _wait;
        t.Position += Vector3.UnitX;
        Puff();
        count++;
        // With total_coint at 3, the third shake takes count from 2 to 3 and sets the flag.
        if (count >= total_coint) is_destroy = true;
    }

    void Puff()
    {
        // A destroyed particle object can still be referenced here, so null alone is not enough to
        // test.
        if (hitparticles is null || !hitparticles.IsAlive) return;
        hitparticles.SetActive(true);
        hitparticles.GetComponent<EffectBurst>()?.Play();
    }

    /// <summary>Has no effect.</summary>
    public void Freezme() { }
}
