namespace Megastomp.Game;

/// <summary>A muzzle flash: shown for a moment with each shot, with the shot's sound.</summary>
public sealed class MuzzleFlash : Component
{
    public float showFor = 0.09f;
    public FightSound sound = FightSound.Gunfire;
    public GameObject? flash;
    float _until;

    public void Shot()
    {
        if (flash is null) return;
        flash.SetActive(true);
        _until = Time.Now + showFor;
        FightAudio.Play(sound, Transform.Position);
    }

    protected override void Update()
    {
        if (flash is not null && flash.ActiveSelf && Time.Now >= _until) flash.SetActive(false);
    }
}
