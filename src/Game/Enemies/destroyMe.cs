namespace Megastomp.Game;

/// <summary>A bullet: hurts the monster it hits, vanishes on a building, and by itself after its lifetime.</summary>
public sealed class destroyMe : Component
{
    float timer;
    public float destryAfter = 5f;
    public float bulletDemage = 2f;
    /// <summary>How big a shower of sparks it leaves where it ends on something (0: none).</summary>
    public float impact;
    /// <summary>The template a pooled bullet was made from; it goes back to the pool instead of away.</summary>
    internal Prefab? PooledFrom;

    // A pooled bullet starts its life again each time it is fired.
    protected override void OnEnable()
    {
        timer = 0f;
        _spent = false;
    }

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (destryAfter <= timer) destoy_bullet();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_spent) return;
        var other = collision.Rigidbody?.GameObject ?? collision.GameObject;
        if (other.CompareTag(Tags.Building) || other.CompareTag(Tags.SmallBuilding))
        {
            Impact(collision.Point);
            destoy_bullet();
        }
        else if (other.CompareTag(Tags.Player))
        {
            FightTally.Hurt(other, bulletDemage, Transform.Position);
            Impact(collision.Point);
            destoy_bullet();
        }
    }

    void Impact(Vector3 at)
    {
        if (impact <= 0f) return;
        FightEffects.Burst(FightEffect.Sparks, at, impact);
        FightAudio.Play(FightSound.Impact, at);
    }

    bool _spent;

    public void destoy_bullet()
    {
        if (_spent) return;
        _spent = true;
        if (!BulletPool.Return(GameObject, PooledFrom)) Destroy(GameObject);
    }
}
