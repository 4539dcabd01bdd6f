/*
 * Steers towards one route corner at a time, wrapping round at the end, and skips all movement
 * while the monster is within the stop radius.
 */
namespace Megastomp.Game;

/// <summary>A car of the traffic: drives its loop of street corners, and stops dead while the monster is close.</summary>
public sealed class TrafficDriver : Component
{
    public Vector3[] route = [];
    public float speed = 7f;
    public float stopRadius = 16f;
    public float turnSpeed = 140f;
    int _next;
    Transform? _monster;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f || route.Length == 0) return;
        if (_monster is null || !_monster.GameObject.IsAlive) _monster = GameObject.FindWithTag(Tags.Player)?.Transform;
        var p = Transform.Position;
        if (_monster is not null && Vector3.DistanceSquared(p, _monster.Position) < stopRadius * stopRadius) return;
        var to = route[_next] - p;
        to.Y = 0;
        if (to.Length() < 1f) { _next = (_next + 1) % route.Length; return; }
        var dir = Vector3.Normalize(to);
        var want = Mathf.LookRotation(dir);
        // Turns by a share of the remaining angle, not a fixed rate: at 60 frames a second, 140 /
        // 60 / 90 is about 0.026 per frame. Position ignores this and heads straight for the
        // corner.
        Transform.Rotation = Quaternion.Slerp(Transform.Rotation, want, Mathf.Clamp01(turnSpeed * dt / 90f));
        Transform.Position = p + dir * speed * dt;
    }
}
