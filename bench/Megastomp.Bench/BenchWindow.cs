using Megastomp.Desktop;

namespace Megastomp.Bench;

/// <summary>The benches' 1280×720 window, or one line saying why there is none.</summary>
public static class BenchWindow
{
    /// <summary>The interface drawn afresh every frame instead of kept as a picture (to compare with).</summary>
    public static bool UncachedInterface { get; set; }

    public static GameWindow? Open(bool mute = true)
    {
        var window = GameWindow.TryOpen(new WindowSettings { Width = 1280, Height = 720, Mute = mute }, out var problem);
        if (window is null) Console.Error.WriteLine($"megastomp-bench: no window ({problem}); run under xvfb-run -a");
        else window.Interface.Cached = !UncachedInterface;
        return window;
    }
}
