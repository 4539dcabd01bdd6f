using Megastomp.Game;

namespace Megastomp.Desktop.Tests;

/// <summary>The windowed frame loop over a long run.</summary>
[Collection(WindowCollection.Name)]
public sealed class FrameLoopTests
{
    readonly WindowFixture _fx;

    public FrameLoopTests(WindowFixture fx) => _fx = fx;

    [WindowFact]
    public void The_windowed_loop_makes_no_garbage_per_frame_on_a_still_screen()
    {
        using var dir = new TempDir();
        long allocated = _fx.Run(() =>
        {
            var w = _fx.Window;
            var host = new GameHost(new LaunchOptions { DataDir = dir.Path, Mute = true }, w.Platform, w.Audio);
            w.Attach(host.Runtime);
            host.Start();
            int until = 120;
            DesktopGame.RunFrames(w, host, () => host.Frames >= until); // warm up
            until = 720;
            long before = GC.GetAllocatedBytesForCurrentThread();
            DesktopGame.RunFrames(w, host, () => host.Frames >= until);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            host.Runtime.Shutdown();
            return used;
        });
        // 600 frames; a delegate made every frame alone would be 38 KB
        Assert.True(allocated < 2048, $"{allocated} bytes in 600 frames");
    }
}
