namespace Megastomp.Game.Content;

/// <summary>
/// The fight's scene values: radii, speeds, damage, cadence, bullet speed and lifetime of every kind.
/// Level 1 against a monster of 400 health: a monster that stands still is worn down in a few
/// minutes, one that keeps moving and crushes what comes at it is rarely in danger.
/// </summary>
public sealed class FightTuning
{
    public float PoliceRadius = 70f, PoliceSpeed = 9f, PoliceRam = 14f;

    public float SoldierRadius = 60f, SoldierSpeed = 3.2f, SoldierTouch = 2f;
    public float SoldierClose = 16f, SoldierFar = 45f;
    public float RifleSpeed = 42f, RifleCadence = 2.0f, RifleDamage = 2f, RifleLife = 2.5f;

    public float TankRadius = 75f, TankSpeed = 2.2f, TankTouch = 10f;
    public float TankClose = 24f, TankFar = 60f;
    public float ShellSpeed = 34f, ShellCadence = 3.2f, ShellDamage = 7f, ShellLife = 3f;

    public float HeliRadius = 38f, HeliSpeed = 9f, HeliGrabDistance = 18f, HeliHeight = 13f;
    public float HeliBulletSpeed = 48f, HeliCadence = 1.4f, HeliDamage = 2f, HeliLife = 2.5f;

    public Prefab SmallBlast, Blast;
    public Prefab RifleBullet, Shell, HeliBullet;

    public FightTuning()
    {
        SmallBlast = EnemyBuilder.Burst("SmallBlast", FightEffect.Blast, 0.4f, FightSound.Crush);
        Blast = EnemyBuilder.Burst("Blast", FightEffect.Blast, 1f, FightSound.TankShot);
        RifleBullet = EnemyBuilder.Bullet("Bullet", RifleDamage, RifleLife, 0.22f, Color.Rgb(255, 230, 120), 1f);
        Shell = EnemyBuilder.Bullet("Shell", ShellDamage, ShellLife, 0.45f, Color.Rgb(255, 170, 80), 3f);
        HeliBullet = EnemyBuilder.Bullet("HeliBullet", HeliDamage, HeliLife, 0.25f, Color.Rgb(255, 240, 150), 1f);
    }
}
