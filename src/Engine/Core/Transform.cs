using System.Runtime.CompilerServices;

namespace Megastomp.Engine;

/// <summary>Position, rotation and scale of an object, relative to its parent.</summary>
public sealed class Transform
{
    readonly List<Transform> _children = new();
    int _childCount;
    Vector3 _localPosition;
    Quaternion _localRotation = Quaternion.Identity;
    Vector3 _localScale = Vector3.One;
    Transform? _parent;
    bool _worldDirty = true;  // set here and below on any local change
    Matrix4x4 _world;
    // The local matrix, kept while only something above moves (a walker's parts as it walks).
    bool _localDirty = true;
    Matrix4x4 _local;
    // The world matrix inverted, for placing children by world position; stale once the world matrix is
    // rebuilt. Kept apart, made only for transforms that have children placed so (a crowd's group).
    bool _inverseValid;
    Matrix4x4[]? _worldInverse;
    // Colliders on this object, told when the world matrix goes stale, so physics syncs only what moved.
    Physics.Collider[] _colliders = [];
    int _colliderCount;
    // Mesh renderers drawn on this object, told likewise, so sight lines remeasure only what moved: the
    // first (most objects have one at most) held here, the others in the array.
    MeshRenderer? _renderer;
    MeshRenderer[] _renderers = [];
    int _rendererCount;

    internal Transform(GameObject owner) => GameObject = owner;

    public GameObject GameObject { get; }
    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int i) => _children[i];
    public Transform Root => _parent is null ? this : _parent.Root;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; _localDirty = true; Touch(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); _localDirty = true; Touch(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; _localDirty = true; Touch(); } }
    public Vector3 LocalEulerAngles { set => LocalRotation = Mathf.Euler(value); }

    /// <summary>Local-to-world matrix (row vectors, System.Numerics convention).</summary>
    public Matrix4x4 LocalToWorld => World;

    /// <summary>
    /// <see cref="LocalToWorld"/> without copying it out: the hot loops over thousands of parts (drawing,
    /// sight-line bounds) read it in place. Clean (the common case) it is one test.
    /// </summary>
    internal ref readonly Matrix4x4 World
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (_worldDirty) Rebuild();
            return ref _world;
        }
    }

    void Rebuild()
    {
        if (_localDirty)
        {
            _local = LocalMatrix(_localPosition, _localRotation, _localScale);
            _localDirty = false;
        }
        if (_parent is null) _world = _local;
        else _world = _local * _parent.World;
        _worldDirty = false;
        _inverseValid = false;
    }

    /// <summary>The inverse of <see cref="LocalToWorld"/> (NaN where it has none), worked out once for each placement.</summary>
    ref readonly Matrix4x4 WorldToLocal
    {
        get
        {
            ref readonly var world = ref World; // rebuilt first: that is what makes a kept inverse stale
            _worldInverse ??= new Matrix4x4[1];
            if (!_inverseValid)
            {
                Matrix4x4.Invert(world, out _worldInverse[0]);
                _inverseValid = true;
            }
            return ref _worldInverse[0];
        }
    }

    /// <summary>
    /// Scale, then rotation, then translation, built straight from the rotation's rows: the same numbers,
    /// bit for bit, as multiplying the three matrices out (their zero products only turn a -0 into 0,
    /// which the + 0f does here), at a third of the cost. Values that are not finite take the long way,
    /// so they spread through the matrix as they always did.
    /// </summary>
    internal static Matrix4x4 LocalMatrix(Vector3 p, Quaternion q, Vector3 s)
    {
        if (!float.IsFinite(p.X + p.Y + p.Z + s.X + s.Y + s.Z + q.X + q.Y + q.Z + q.W))
            return Matrix4x4.CreateScale(s) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
        var r = Matrix4x4.CreateFromQuaternion(q);
        return new Matrix4x4(
            r.M11 * s.X + 0f, r.M12 * s.X + 0f, r.M13 * s.X + 0f, 0f,
            r.M21 * s.Y + 0f, r.M22 * s.Y + 0f, r.M23 * s.Y + 0f, 0f,
            r.M31 * s.Z + 0f, r.M32 * s.Z + 0f, r.M33 * s.Z + 0f, 0f,
            p.X + 0f, p.Y + 0f, p.Z + 0f, 1f);
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.World);
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            LocalPosition = Vector3.Transform(value, _parent.WorldToLocal);
        }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, World);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);
    public void LookAt(Vector3 target, Vector3 up)
    {
        var d = target - Position;
        if (d.LengthSquared() > 1e-12f) Rotation = Mathf.LookRotation(d, up);
    }

    /// <summary>Turns by Euler degrees, about the object's own axes or the world axes.</summary>
    public void Rotate(Vector3 eulerDegrees, bool self = true)
    {
        var q = Mathf.Euler(eulerDegrees);
        Rotation = self ? Rotation * q : q * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, bool self = true)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);
        Rotation = self ? Rotation * q : q * Rotation;
    }

    /// <summary>Re-parents; keeps the world placement unless told otherwise.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{GameObject.Name}' cannot be parented under itself.");
        var pos = Position; var rot = Rotation;
        _parent?.RemoveChild(this);
        _parent = parent;
        parent?.AddChild(this);
        if (worldPositionStays)
        {
            Position = pos;
            Rotation = rot;
        }
        Touch();
        GameObject.OnParentChanged();
    }

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (c.GameObject.Name == name) return c;
        return null;
    }

    /// <summary>Depth-first search of the hierarchy below for a name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.GameObject.Name == name) return c;
            var r = c.FindDeep(name);
            if (r is not null) return r;
        }
        return null;
    }

    void Touch()
    {
        if (_worldDirty) return; // children of a dirty node are dirty already, and were reported
        _worldDirty = true;
        for (int i = 0; i < _colliderCount; i++) _colliders[i].TransformMoved();
        _renderer?.BoundsChanged();
        for (int i = 0; i < _rendererCount; i++) _renderers[i].BoundsChanged();
        // The count kept here: a leaf (most parts) never reads its child list.
        if (_childCount == 0) return;
        var children = _children;
        for (int i = 0; i < children.Count; i++) children[i].Touch();
    }

    internal void Watch(Physics.Collider c)
    {
        if (_colliderCount == _colliders.Length) Array.Resize(ref _colliders, Math.Max(2, _colliderCount * 2));
        _colliders[_colliderCount++] = c;
    }

    internal void Unwatch(Physics.Collider c)
    {
        int i = Array.IndexOf(_colliders, c, 0, _colliderCount);
        if (i < 0) return;
        _colliders[i] = _colliders[--_colliderCount];
        _colliders[_colliderCount] = null!;
    }

    internal void Watch(MeshRenderer r)
    {
        if (_renderer is null) { _renderer = r; return; }
        if (_rendererCount == _renderers.Length) Array.Resize(ref _renderers, Math.Max(1, _rendererCount * 2));
        _renderers[_rendererCount++] = r;
    }

    internal void Unwatch(MeshRenderer r)
    {
        if (ReferenceEquals(_renderer, r))
        {
            _renderer = null;
            if (_rendererCount == 0) return;
            _renderer = _renderers[--_rendererCount];
            _renderers[_rendererCount] = null!;
            return;
        }
        int i = Array.IndexOf(_renderers, r, 0, _rendererCount);
        if (i < 0) return;
        _renderers[i] = _renderers[--_rendererCount];
        _renderers[_rendererCount] = null!;
    }

    internal void DetachFromParent()
    {
        _parent?.RemoveChild(this);
        _parent = null;
    }

    void AddChild(Transform child)
    {
        _children.Add(child);
        _childCount = _children.Count;
    }

    void RemoveChild(Transform child)
    {
        _children.Remove(child);
        _childCount = _children.Count;
    }
}
