namespace Megastomp.Game;

/// <summary>Where it appears, a burst of fight particles (and a sound), then it is gone.</summary>
public sealed class BurstOnStart : Component
{
    public FightEffect effect;
    public float amount = 1f;
    public FightSound? sound;

    protected override void Start()
    {
        FightEffects.Burst(effect, Transform.Position, amount);
        if (effect == FightEffect.Blast) FightEffects.Burst(FightEffect.Smoke, Transform.Position + new Vector3(0, 1, 0), amount);
        if (sound is { } s) FightAudio.Play(s, Transform.Position);
        Destroy(GameObject);
    }
}
