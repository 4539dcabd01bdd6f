namespace Megastomp.Game;

/// <summary>
/// The sound and shake of an explosion: the blast plays once and the camera trembles for a moment,
/// fading out. The flash, fireball, smoke and sparks are bursts on child objects. A copy from the
/// <see cref="EffectPool"/> goes off again each time it is taken out.
/// </summary>
public sealed class Explosion : Component
{
    public AudioClip? blast;
    public float shake = 0.35f;
    public float shakeTime = 0.35f;
    /// <summary>How long the object stays, for its slowest burst to finish.</summary>
    public float lifetime = 3f;

    float _age;
    Transform? _camera;
    Vector3 _offset;

    protected override void OnEnable()
    {
        _age = 0f;
        _offset = Vector3.Zero;
        if (blast is not null) GetComponent<AudioSource>()?.PlayOneShot(blast);
        _camera = Engine.Camera.Main?.Transform;
    }

    protected override void LateUpdate()
    {
        float dt = Time.DeltaTime;
        _age += dt;
        if (_camera is not null && _camera.GameObject.IsAlive)
        {
            // Undo last frame's offset before the next one, so the camera never drifts.
            _camera.Position -= _offset;
            _offset = Vector3.Zero;
            if (_age < shakeTime)
            {
                float k = shake * (1f - _age / shakeTime);
                int f = Time.FrameCount;
                _offset = new Vector3(MathF.Sin(f * 2.1f) * k, MathF.Sin(f * 3.7f + 1f) * k * 0.6f, MathF.Sin(f * 1.3f + 2f) * k);
                _camera.Position += _offset;
            }
        }
        if (_age >= lifetime) EffectPool.Finish(GameObject);
    }

    protected override void OnDisable()
    {
        if (_camera is not null && _camera.GameObject.IsAlive) _camera.Position -= _offset;
        _offset = Vector3.Zero;
    }
}
