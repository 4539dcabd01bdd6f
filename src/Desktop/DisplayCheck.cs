using System.Runtime.InteropServices;

namespace Megastomp.Desktop;

/// <summary>
/// raylib's window creation takes the process down when there is no display, so we ask the display
/// server ourselves first.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>Null when a window can be opened; otherwise why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // GLFW here talks to X11 (Wayland sessions run XWayland and set DISPLAY too).
            return "no display (DISPLAY is not set)";
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) && !NativeLibrary.TryLoad("libX11.so", out x11))
            return "the X11 client library (libX11) is not installed";
        try
        {
            if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
                !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
                return "the X11 client library has no XOpenDisplay";
            var xopen = (delegate* unmanaged<byte*, nint>)open;
            var xclose = (delegate* unmanaged<nint, int>)close;
            var name = System.Text.Encoding.UTF8.GetBytes(display + "\0");
            nint d;
            fixed (byte* p = name) d = xopen(p);
            if (d == 0) return $"cannot open display \"{display}\"";
            xclose(d);
            return null;
        }
        finally
        {
            NativeLibrary.Free(x11);
        }
    }
}
