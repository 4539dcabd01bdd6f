using System.Runtime.InteropServices;

namespace Megastomp.Desktop;

/// <summary>
/// raylib's window creation takes the process down when there is no display, so we ask the display
/// server ourselves first. The connection that answered stays open while the window lives: an X server
/// started for this one program resets when its last client leaves, and a reset between this check
/// and the window opening its own connection would crash the window library.
/// </summary>
internal static unsafe class DisplayCheck
{
    static readonly object Gate = new();
    static nint _display;

    [DllImport("libX11.so.6")] static extern nint XOpenDisplay(byte* name);
    [DllImport("libX11.so.6")] static extern int XCloseDisplay(nint display);

    /// <summary>The check's open connection to the display, or 0 (not checked yet, released, or no X).</summary>
    public static nint Connection { get { lock (Gate) return _display; } }

    /// <summary>Null when a window can be opened; otherwise why not. A successful check keeps its connection.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        lock (Gate)
        {
            if (_display != 0) return null;
            var display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display))
            {
                // GLFW here talks to X11 (Wayland sessions run XWayland and set DISPLAY too).
                return "no display (DISPLAY is not set)";
            }
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
                return "the X11 client library (libX11) is not installed";
            NativeLibrary.Free(x11);
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            fixed (byte* p = name) _display = XOpenDisplay(p);
            return _display == 0 ? $"cannot open display \"{display}\"" : null;
        }
    }

    /// <summary>Closes the check's connection; call once the window is gone.</summary>
    public static void Release()
    {
        lock (Gate)
        {
            if (_display == 0) return;
            XCloseDisplay(_display);
            _display = 0;
        }
    }
}
