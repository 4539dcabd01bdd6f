using Megastomp.Desktop.Audio;
using Megastomp.Engine;

namespace Megastomp.Desktop.Tests;

/// <summary>Real playback where a device exists (CI points ALSA at its null device); silence where none does.</summary>
[Collection(WindowCollection.Name)]
public sealed class AudioTests
{
    static AudioClip Beep(float seconds)
    {
        int rate = 22050;
        var s = new float[(int)(rate * seconds)];
        for (int i = 0; i < s.Length; i++) s[i] = 0.3f * MathF.Sin(i * 0.1f);
        return new AudioClip("beep", s, rate);
    }

    [Fact]
    public void One_shots_overlap_loops_outlast_their_clip_and_no_device_means_silence_said_once()
    {
        using var audio = RaylibAudio.Open();
        var rt = new Runtime();
        audio.Report(rt.Log);
        audio.Report(rt.Log);
        var clip = Beep(0.25f);
        if (!audio.IsAvailable)
        {
            Assert.Single(rt.Log.Lines, l => l.Contains("no audio device: the game runs silent"));
            int silentLoop = audio.Play(clip, 1, loop: true);
            Assert.True(audio.IsPlaying(silentLoop));
            audio.Stop(silentLoop);
            Assert.False(audio.IsPlaying(silentLoop));
            return;
        }
        Assert.DoesNotContain(rt.Log.Lines, l => l.Contains("audio"));
        // How long a one-shot lasts depends on the device (ALSA's null device drains at once), so
        // this checks what the game relies on: plays never fail, clips upload once, loops last.
        int a = audio.Play(clip, 1, loop: false);
        int b = audio.Play(clip, 0.5f, loop: false);
        Assert.NotEqual(a, b);
        Assert.Equal(1, audio.UploadedClips);

        int loop = audio.Play(clip, 0.4f, loop: true);
        // The device's own clock decides when a clip has been played: step the mixer until both
        // one-shots (started before the loop) have ended, then the loop has outlasted its clip.
        // (The stopwatch only keeps a broken device from holding the run; nothing asserts on it.)
        var guard = System.Diagnostics.Stopwatch.StartNew();
        while ((audio.IsPlaying(a) || audio.IsPlaying(b)) && guard.Elapsed.TotalSeconds < 10) { audio.Update(); Thread.Sleep(1); }
        Assert.False(audio.IsPlaying(a), "a one-shot ends with its clip");
        for (int i = 0; i < 4; i++) audio.Update();
        Assert.True(audio.IsPlaying(loop), "a loop keeps playing past the end of its clip");
        for (int i = 0; i < 20; i++) audio.Play(clip, 1, loop: false); // more than the voices of one clip
        audio.SetVolume(loop, 2f); // clamped, no throw
        audio.Stop(loop);
        Assert.False(audio.IsPlaying(loop));
        Assert.Equal(0, audio.ActiveLoops);
    }

    [Fact]
    public void Muted_sound_never_opens_the_device_and_says_why()
    {
        using var audio = RaylibAudio.Muted();
        var rt = new Runtime();
        audio.Report(rt.Log);
        Assert.False(audio.IsAvailable);
        Assert.Contains(rt.Log.Lines, l => l.Contains("--mute"));
        Assert.False(audio.IsPlaying(audio.Play(Beep(0.1f), 1, false)));
    }
}
