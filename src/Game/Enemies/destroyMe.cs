using Megastomp.Engine;
using Megastomp.Engine.Physics;

namespace Megastomp.Game;

/// <summary>A bullet: hurts the monster it hits, vanishes on a building, and by itself after its lifetime.</summary>
public sealed class destroyMe : Component
{
    float timer;
    public float destryAfter = 5f;
    public float bulletDemage = 2f;
    /// <summary>Made where the bullet strikes something it ends on (not part of the contact rule's order).</summary>
    public Prefab? impact;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (destryAfter <= timer) destoy_bullet();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_spent) return;
        var other = collision.Rigidbody?.GameObject ?? collision.GameObject;
        if (other.CompareTag("Building") || other.CompareTag("SmallBuilding"))
        {
            Impact(collision.Point);
            destoy_bullet();
        }
        else if (other.CompareTag("Player"))
        {
            FightTally.Hurt(other, bulletDemage);
            Impact(collision.Point);
            destoy_bullet();
        }
    }

    void Impact(Vector3 at)
    {
        if (impact is not null) Instantiate(impact, at, Quaternion.Identity);
    }

    bool _spent;

    public void destoy_bullet()
    {
        _spent = true;
        Destroy(GameObject);
    }
}
