using Megastomp.Engine;

namespace Megastomp.Game.Tests;

/// <summary>Two games in one process: the fight's pool, tally, sounds and effects and the ads layer are each game's own.</summary>
public class TwoGamesTests
{
    [Fact]
    public void What_one_game_does_with_its_fight_and_ads_never_shows_in_the_other()
    {
        using var a = new TestGame("level", level: 1, monster: 1);
        a.Step();
        using var b = new TestGame("level", level: 1, monster: 1);
        b.Step();

        a.Runtime.MakeCurrent();
        var (tallyA, poolA, audioA, effectsA, adsA) = (FightTally.Current, BulletPool.Current, FightAudio.Current, FightEffects.Current, AdsLayer.Videos);
        b.Runtime.MakeCurrent();
        var (tallyB, poolB, audioB, effectsB, adsB) = (FightTally.Current, BulletPool.Current, FightAudio.Current, FightEffects.Current, AdsLayer.Videos);
        Assert.All(new object?[] { tallyA, poolA, audioA, effectsA, adsA, tallyB, poolB, audioB, effectsB, adsB }, Assert.NotNull);
        Assert.NotSame(tallyA, tallyB);
        Assert.NotSame(poolA, poolB);
        Assert.NotSame(audioA, audioB);
        Assert.NotSame(effectsA, effectsB);
        Assert.Same(a.Host.Ads, adsA);
        Assert.Same(b.Host.Ads, adsB);
        Assert.Same(a.Host.Ads, (object?)a.Runtime.Services.Get<IRewardedInterstitialSdk>());

        // Game a hurts its monster and puts a bullet back in its pool; game b sees neither.
        a.Runtime.MakeCurrent();
        FightTally.Hurt(a.Find<playerhealth>().GameObject, 3f);
        var bullet = Arena.TestBullet();
        var shot = BulletPool.Spawn(bullet, Vector3.Zero, Quaternion.Identity);
        Assert.True(BulletPool.Return(shot, bullet));
        Assert.Equal(3f, tallyA!.DamageTaken);
        b.Runtime.MakeCurrent();
        Assert.Equal(0f, tallyB!.DamageTaken);
        Assert.NotSame(shot, BulletPool.Spawn(bullet, Vector3.Zero, Quaternion.Identity));

        // Game b's level ending leaves game a's fight where it was.
        b.Runtime.Scenes.LoadNow(Content.MainMenuScene.BuildIndex);
        b.Step();
        Assert.Null(FightTally.Current);
        a.Runtime.MakeCurrent();
        Assert.Same(tallyA, FightTally.Current);
        Assert.Same(poolA, BulletPool.Current);
    }
}
