namespace Megastomp.Game;

/// <summary>
/// The shock ring of a landing: grows over a moment and fades. Its trigger is live only for the first
/// instant, so the landing breaks what it lands among but a car driving by later is not swept away.
/// </summary>
public sealed class GroundHitEffect : Component
{
    public float radius = 8f;
    public float liveTime = 0.25f;
    public float lifeTime = 1.2f;

    float _age;
    Transform? _ring, _dust;
    Collider? _trigger;

    protected override void Awake()
    {
        _ring = Transform.Find("Ring");
        _dust = Transform.Find("Dust");
        _trigger = GetComponent<Collider>();
    }

    // A copy from the effect pool lands again from the start: small, its trigger on.
    protected override void OnEnable()
    {
        _age = 0f;
        if (_ring is not null) _ring.LocalScale = new Vector3(1f, 0.15f, 1f);
        if (_dust is not null) _dust.LocalScale = new Vector3(2f, 1f, 2f);
        if (_trigger is not null) _trigger.Enabled = true;
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        float k = Mathf.Clamp01(_age / lifeTime);
        if (_ring is not null) _ring.LocalScale = new Vector3(radius * 2f * (0.3f + 0.9f * k), 0.15f * (1f - k) + 0.01f, radius * 2f * (0.3f + 0.9f * k));
        if (_dust is not null) _dust.LocalScale = new Vector3(radius * (0.5f + k), radius * 0.5f * (0.4f + k), radius * (0.5f + k));
        if (_trigger is not null && _trigger.Enabled && _age > liveTime) _trigger.Enabled = false;
        if (_age >= lifeTime) EffectPool.Finish(GameObject);
    }
}
