namespace Megastomp.Game;

/// <summary>Makes a glowing effect (flames, beam) flicker by jittering its scale a little every frame.</summary>
public sealed class Flicker : Component
{
    public float amount = 0.18f;
    public float speed = 22f;
    Vector3 _base;
    float _phase;

    protected override void Awake()
    {
        _base = Transform.LocalScale;
        _phase = Rand.Range(0f, 10f);
    }

    protected override void Update()
    {
        _phase += Time.DeltaTime * speed;
        float k = 1f + amount * (MathF.Sin(_phase) * 0.6f + MathF.Sin(_phase * 2.7f) * 0.4f);
        Transform.LocalScale = new Vector3(_base.X * k, _base.Y * (2f - k), _base.Z * k);
    }
}
