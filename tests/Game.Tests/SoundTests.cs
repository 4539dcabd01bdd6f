/*
 * Checks which sounds a headless game plays, and when, by reading the plays its recording audio
 * has logged. Each test builds its own game on the level scene with a small town, acts on it
 * directly or through keys and clicks, and then compares counts by clip name. The footstep tests
 * hold W through Walk and let StepFrames turn the growing count into frame numbers, so timing is
 * measured in frames.
 */
using Megastomp.Engine;
using Megastomp.Engine.UI;

namespace Megastomp.Game.Tests;

public class SoundTests
{
    /// <summary>
    /// The new player becomes interactivesound.instance on activation, so its clip is set before
    /// anything clicks. A distinct clip name lets a test tell which player sounded.
    /// </summary>
    static interactivesound AddSoundPlayer(string name, string clickClip)
    {
        var go = new GameObject(name);
        go.AddComponent<AudioSource>();
        var s = go.AddComponent<interactivesound>();
        s.clicksound = new AudioClip(clickClip, new float[10], 1000);
        return s;
    }

    [Fact]
    public void Each_sound_plays_its_own_clip_once_as_a_one_shot()
    {
        using var game = new TestGame("level", smallTown: true);
        var s = interactivesound.instance!;
        Assert.Same(s.GetComponent<AudioSource>(), s.adsource);
        var calls = new (Action play, AudioClip? clip)[]
        {
            (s.Click, s.clicksound), (s.footplay, s.footsound), (s.helifireplay, s.helifiresound), (s.dragonplay, s.dragon),
            (s.zaurakplaycharge, s.zaurakacharge), (s.zaurakbriage, s.zaurakbrig), (s.playbrontorjump, s.brontorjump),
            (s.playhelidestroy, s.helidestroysound),
        };
        foreach (var (play, clip) in calls)
        {
            Assert.NotNull(clip);
            // Earlier plays stay in the recording, so only those past this mark belong to the
            // current pair.
            int before = game.Audio.Plays.Count;
            play();
            play(); // overlapping plays are fine
            var plays = game.Audio.Plays.Skip(before).ToList();
            Assert.Equal(2, plays.Count);
            Assert.All(plays, p => { Assert.Equal(clip!.Name, p.Clip); Assert.False(p.Loop); });
        }
    }

    [Fact]
    public void The_sound_player_activated_last_is_the_one_used()
    {
        using var game = new TestGame("level", smallTown: true);
        var second = AddSoundPlayer("Second", "click-b");
        Assert.Same(second, interactivesound.instance);
        game.Click("PauseButton");
        Assert.Equal(1, game.Audio.Count("click-b"));
        Assert.Equal(0, game.Audio.Count("click"));
    }

    [Fact]
    public void Without_a_sound_player_buttons_still_work_silently()
    {
        using var game = new TestGame("level", smallTown: true);
        Component.Destroy(interactivesound.instance!.GameObject);
        // The destruction gets a frame to take effect before the instance is read.
        game.Step();
        Assert.Null(interactivesound.instance);
        game.Click("PauseButton");
        Assert.Equal(0f, Time.TimeScale);
        // The level's own loops (rotors, sirens) play; the button makes no sound.
        Assert.DoesNotContain(game.Audio.Plays, p => p.Clip == "click");
        Assert.Equal(0, game.Errors);
    }

    static void Walk(TestGame game, bool on) => game.Runtime.Input.Raw.SetKey(KeyCode.W, on);

    /// <summary>
    /// Returns the numbers of the frames in which the footstep count rose. Two footsteps within one
    /// frame would give a single entry.
    /// </summary>
    static List<int> StepFrames(TestGame game, int frames)
    {
        var at = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            int before = game.Audio.Count("footstep");
            game.Step();
            if (game.Audio.Count("footstep") > before) at.Add(game.Frame);
        }
        return at;
    }

    /// <summary>
    /// Half a second of scaled time at 60 frames a second is 30 frames at scale 1, and 0.5 / 1.5 ×
    /// 60 = 20 frames at scale 1.5.
    /// </summary>
    [Theory]
    [InlineData(1f, 30)]
    [InlineData(1.5f, 20)]
    public void Footsteps_sound_every_half_second_of_scaled_time_while_walking(float timeScale, int framesApart)
    {
        using var game = new TestGame("level", smallTown: true);
        game.Step(2);
        Time.TimeScale = timeScale;
        Assert.Empty(StepFrames(game, 90)); // standing still: silent, but the loop runs on

        Walk(game, true); // the monster's movement step turns the footstep flag on
        var at = StepFrames(game, 200);
        // game.Frame - 200 is the frame on which walking began. The loop was already running, so
        // the first footstep may fall anywhere within one interval.
        Assert.InRange(at[0] - (game.Frame - 200), 1, framesApart + 1);
        var gaps = at.Zip(at.Skip(1), (a, b) => b - a).ToList();
        Assert.True(gaps.Count >= 5);
        Assert.All(gaps, g => Assert.InRange(g, framesApart - 1, framesApart + 1));
        // Each gap may be a frame off, but the average may not: steady gaps of 31 would pass the
        // check above and fail here, which catches drift.
        Assert.InRange(gaps.Average(), framesApart - 0.2, framesApart + 0.2);

        Walk(game, false);
        // A footstep already due may still sound after the key is released, so one interval passes
        // unchecked.
        StepFrames(game, framesApart + 1);
        Assert.Empty(StepFrames(game, 100));
    }

    [Fact]
    public void Footsteps_stand_still_at_time_scale_0_and_stop_with_their_object()
    {
        using var game = new TestGame("level", smallTown: true);
        Walk(game, true);
        Time.TimeScale = 0f;
        Assert.Empty(StepFrames(game, 120));
        Time.TimeScale = 1f;
        Assert.NotEmpty(StepFrames(game, 40));
        var monster = game.Gui.players[1]!;
        monster.SetActive(false);
        Assert.Empty(StepFrames(game, 120));

        // A new activation starts a fresh loop: the first step comes a full interval later.
        monster.SetActive(true);
        // W is still held, so 60 frames fit two footsteps, near frames 30 and 60. A loop resumed
        // midway would put the first one earlier.
        var at = StepFrames(game, 60);
        Assert.Equal(2, at.Count);
        Assert.InRange(at[0] - (game.Frame - 60), 29, 31);
    }

    [Fact]
    public void Camera_shake_keeps_its_settings_and_setbool_raises_is_move()
    {
        using var game = new TestGame("level", smallTown: true);
        var shake = game.Find<CameraShake>();
        Assert.Equal((0.7f, 1f, 0.5f), (shake.shakeAmount, shake.decreaseFactor, shake.speed));
        shake.setbool();
        Assert.True(shake.is_move);
        Assert.Contains("here is something ", game.Runtime.Log.Lines);
    }
}
