using Megastomp.Engine;

namespace Megastomp.Game;

/// <summary>
/// A short burst of glowing or dusty blobs: they fly out from the object, grow, fade and fall or rise,
/// then the object removes itself. <see cref="Play"/> starts the burst again from the object's place.
/// Flashes, fireballs, smoke, sparks, dust and stone chips are all made of these.
/// </summary>
public sealed class EffectBurst : Component
{
    public int particles = 8;
    public Color color = Color.White;
    public Color endColor = new(1, 1, 1, 0);
    public float startSize = 0.6f, endSize = 1.6f;
    public float speed = 4f;
    /// <summary>Extra upward speed (smoke rises, sparks are thrown up before they fall).</summary>
    public float lift;
    public float gravity;
    public float lifetime = 0.8f;
    public bool unlit = true;
    public Mesh mesh = Mesh.Sphere;
    /// <summary>Off: the object stays (and may be played again) after the burst.</summary>
    public bool destroyWhenDone = true;
    public int seed = 1;

    readonly List<(Transform t, MeshRenderer r, Vector3 v)> _bits = new();
    float _age;
    bool _playing;

    public bool IsPlaying => _playing;

    protected override void Awake() => Play();

    public void Play()
    {
        var rng = new System.Random(unchecked(seed * 31 + Time.FrameCount));
        while (_bits.Count < particles)
        {
            var go = new GameObject("Bit", Transform);
            var mr = go.AddComponent<MeshRenderer>();
            mr.Mesh = mesh;
            mr.Unlit = unlit;
            _bits.Add((go.Transform, mr, default));
        }
        for (int i = 0; i < _bits.Count; i++)
        {
            var dir = new Vector3((float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 2 - 1);
            if (dir.LengthSquared() < 1e-4f) dir = Vector3.UnitY;
            dir = Vector3.Normalize(dir);
            var v = dir * speed * (0.4f + 0.6f * (float)rng.NextDouble()) + new Vector3(0, lift, 0);
            var (t, r, _) = _bits[i];
            t.LocalPosition = dir * startSize * 0.3f;
            t.LocalScale = new Vector3(startSize);
            r.Color = color;
            r.GameObject.SetActive(true);
            _bits[i] = (t, r, v);
        }
        _age = 0;
        _playing = true;
    }

    protected override void Update()
    {
        if (!_playing) return;
        float dt = Time.DeltaTime;
        _age += dt;
        float k = lifetime > 0 ? Math.Clamp(_age / lifetime, 0f, 1f) : 1f;
        var c = Color.Lerp(color, endColor, k);
        float size = startSize + (endSize - startSize) * k;
        for (int i = 0; i < _bits.Count; i++)
        {
            var (t, r, v) = _bits[i];
            v.Y -= gravity * dt;
            t.LocalPosition += v * dt;
            t.LocalScale = new Vector3(size);
            r.Color = c;
            _bits[i] = (t, r, v);
        }
        if (k < 1f) return;
        _playing = false;
        if (destroyWhenDone) Destroy(GameObject);
        else foreach (var (t, _, _) in _bits) t.GameObject.SetActive(false);
    }
}
