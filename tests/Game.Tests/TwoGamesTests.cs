using Megastomp.Engine;

namespace Megastomp.Game.Tests;

/// <summary>
/// Two games in one process: the fight's pool, tally, sounds and effects and the ads layer are each
/// game's own, and the game's statics belong to the thread that plays it.
/// </summary>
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

    [Fact]
    public void A_game_started_on_another_thread_leaves_this_threads_game_state_alone()
    {
        using var level = new TestGame("level", level: 1, monster: 1);
        level.Step();
        var gui = ingamegui.instance;
        Assert.NotNull(gui);
        var sound = interactivesound.instance;

        // The other game's start resets the game state on its own thread and plays its own level there.
        (ingamegui? Gui, int Level, int Monster)? other = null;
        Exception? failed = null;
        var thread = new Thread(() =>
        {
            try
            {
                using var second = new TestGame("level", level: 2, monster: 2);
                second.Step();
                other = (ingamegui.instance, GameManagerScript.current_level, GameManagerScript.current_player);
            }
            catch (Exception e) { failed = e; }
        });
        thread.Start();
        thread.Join();
        Assert.Null(failed);
        Assert.NotNull(other!.Value.Gui);
        Assert.NotSame(gui, other.Value.Gui);
        Assert.Equal((2, 2), (other.Value.Level, other.Value.Monster));

        Assert.Same(gui, ingamegui.instance);
        Assert.Same(sound, interactivesound.instance);
        Assert.Equal((1, 1), (GameManagerScript.current_level, GameManagerScript.current_player));
        level.Step(30);
        Assert.Equal(0, level.Errors);
    }
}
