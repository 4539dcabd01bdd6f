namespace Megastomp.Engine.Physics;

// The kinematic character mover: collide-and-slide against static solids.
public partial class PhysicsWorld
{
    /// <summary>
    /// Where <paramref name="self"/> ends up when moved by <paramref name="delta"/> and pushed out of
    /// static solid colliders (those without a body). <paramref name="grounded"/> tells whether
    /// something below pushed it up, <paramref name="blocked"/> whether something beside it did.
    /// </summary>
    public Vector3 MoveCharacter(Collider self, Vector3 delta, int layerMask, out bool grounded, out bool blocked)
    {
        grounded = false; blocked = false;
        var t = self.Body?.Transform ?? self.Transform;
        var start = t.Position;
        if (self.World != this) { t.Position = start + delta; return t.Position; }
        FlushPending();
        var m = self.Transform.LocalToWorld;
        self.ComputeShape(m, out var shape);
        // Substeps keep a long move from jumping across a thin wall.
        float inner = MathF.Max(0.05f, shape.InnerRadius * 0.5f);
        int steps = Math.Clamp((int)MathF.Ceiling(delta.Length() / inner), 1, 16);
        var offset = Vector3.Zero;
        var part = delta / steps;
        for (int s = 0; s < steps; s++)
        {
            offset += part;
            for (int pass = 0; pass < DepenetrationPasses; pass++)
            {
                var moved = shape;
                moved.Center += offset; moved.P0 += offset; moved.P1 += offset;
                _candidates.Clear();
                _grid.Gather(moved.Bounds(), _candidates, _colliders);
                bool any = false;
                for (int i = 0; i < _candidates.Count; i++)
                {
                    var c = _candidates[i];
                    if (c == self || c.IsTrigger || c.Body is not null || !Detects(c) || c.GameObject == self.GameObject) continue;
                    if (!InMask(c, layerMask) || !LayersCollide(self.GameObject.Layer, c.GameObject.Layer)) continue;
                    if (!Geometry.Overlap(moved, c.Shape, out var n, out float depth, out _)) continue;
                    if (depth <= 1e-5f) continue;
                    if (n.Y > 0.6f) grounded = true; else blocked = true;
                    offset += n * depth;
                    moved.Center += n * depth; moved.P0 += n * depth; moved.P1 += n * depth;
                    any = true;
                }
                if (!any) break;
            }
        }
        t.Position = start + offset;
        return t.Position;
    }
}
