using Megastomp.Engine;
using Megastomp.Game;
using Raylib_cs;

namespace Megastomp.Desktop;

/// <summary>
/// Puts the display settings into the window whenever they change: window mode (windowed, an
/// undecorated borderless window, or fullscreen over the monitor), window size, vertical sync, the
/// frame cap and the frame-rate overlay. F11 and Alt+Enter still flip fullscreen for the moment;
/// the settings win again at their next change.
/// </summary>
public sealed class DisplaySettings
{
    int _version = -1;
    string? _mode;
    (int, int) _size;
    bool? _vsync;

    /// <summary>Frames a second the window holds to: the settings' cap, unless a tool lifted every cap (0).</summary>
    public int FrameCap { get; private set; } = 60;

    public void Apply(GameWindow window, Runtime rt)
    {
        var s = PlayerSettings.Of(rt);
        int version = s.Version;
        FrameCap = rt.TargetFrameRate == 0 ? 0 : s.FrameCap;
        if (version == _version) return;
        _version = version;
        window.ShowFps = s.ShowFps;
        if (_vsync != s.Vsync)
        {
            _vsync = s.Vsync;
            if (s.Vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
        var mode = s.DisplayMode;
        var size = s.WindowSize;
        if (mode == _mode && size == _size) return;
        bool first = _mode is null;
        _mode = mode;
        _size = size;
        bool full = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (mode == "fullscreen")
        {
            if (!full) Raylib.ToggleBorderlessWindowed();
            return;
        }
        if (full) Raylib.ToggleBorderlessWindowed();
        if (mode == "borderless") Raylib.SetWindowState(ConfigFlags.UndecoratedWindow);
        else Raylib.ClearWindowState(ConfigFlags.UndecoratedWindow);
        var (w, h) = size;
        if (first && Raylib.GetScreenWidth() == w && Raylib.GetScreenHeight() == h) return;
        Raylib.SetWindowSize(w, h);
        GameWindow.CentreOnMonitor(w, h);
    }
}
