namespace Megastomp.Game;

/// <summary>The great ape's throw: an animation event hurls a boulder from the hand, along the monster's facing.</summary>
public sealed class MonsterThrow : Component
{
    public Prefab? boulder;
    public Transform? hand;
    public float speed = 38f;
    public float lift = 6f;

    public void ThrowBoulder()
    {
        if (boulder is null || hand is null) return;
        var go = Instantiate(boulder, hand.Position + Transform.Forward * 1.5f, Quaternion.Identity);
        var rb = go.GetComponent<Rigidbody>();
        if (rb is not null) rb.Velocity = Transform.Forward * speed + new Vector3(0, lift, 0);
    }
}
