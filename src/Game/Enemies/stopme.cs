namespace Megastomp.Game;

/// <summary>Releases a carried object when it strikes a "building": its shake stops and it falls.</summary>
public sealed class stopme : Component
{
    public CameraShake? temp;

    protected override void OnCollisionEnter(Collision collision)
    {
        // The touched collider's own object, not its body's.
        if (!collision.Collider.GameObject.CompareTag(Tags.SolidBuilding) || temp is null) return;
        temp.is_move = false;
        temp.stopobject = false;
        var body = temp.player?.GetComponent<Rigidbody>();
        if (body is not null) body.UseGravity = true;
    }
}
