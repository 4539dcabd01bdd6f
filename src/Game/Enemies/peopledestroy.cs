/*
 * On first contact with the monster, awards points, counts the kill, plays the effects and removes
 * its own object.
 */
namespace Megastomp.Game;

/// <summary>A pedestrian: crushed by the monster's body for 20 points, leaving a small effect.</summary>
public sealed class peopledestroy : Component
{
    public Prefab? hitparticles;
    public bool is_trafic;
    bool _crushed;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_crushed) return;
        // Prefers the rigidbody's object, so a hit on a child collider is still judged by the tag
        // on the body that owns it.
        var other = collision.Rigidbody?.GameObject ?? collision.GameObject;
        if (!other.CompareTag(Tags.Player)) return;
        _crushed = true;
        ingamegui.instance?.calculatepoints(20, Transform.Position);
        if (FightTally.Current is { } t) t.PedestriansCrushed++;
        if (hitparticles is not null) Instantiate(hitparticles, Transform.Position, Quaternion.Identity);
        FightAudio.Play(FightSound.Crush, Transform.Position);
        Destroy(GameObject);
    }
}
