namespace Megastomp.Game;

/// <summary>Plays a fight sound where its object appears.</summary>
public sealed class SoundOnStart : Component
{
    public FightSound sound;
    protected override void Start() => FightAudio.Play(sound, Transform.Position);
}
