using System.Diagnostics;
using Megastomp.Engine;
using Raylib_cs;

namespace Megastomp.Desktop.Platform;

/// <summary>The operating system's services for the windowed game.</summary>
public sealed class DesktopPlatform : IPlatform
{
    NetworkReachability _reach;
    long _reachCheckedAt = long.MinValue;

    /// <summary>The program that opens links: the desktop's own opener unless a test sets another.</summary>
    internal string Opener { get; set; } = OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    /// <summary>
    /// Opens an http(s) link with the desktop's opener, started directly (never through a shell).
    /// Throws when there is no opener, so the caller can give the player the address instead.
    /// </summary>
    public void OpenUrl(Uri url)
    {
        if (!url.IsAbsoluteUri || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"only http and https links open: {url}");
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
            psi = new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(Opener) { UseShellExecute = false };
            psi.ArgumentList.Add(url.AbsoluteUri);
        }
        using var p = Process.Start(psi);
    }

    public void CopyToClipboard(string text) => Raylib.SetClipboardText(text);

    /// <summary>From the interface list, checked at most every two seconds.</summary>
    public NetworkReachability Reachability
    {
        get
        {
            long now = Environment.TickCount64;
            if (now - _reachCheckedAt > 2000)
            {
                _reach = HeadlessPlatform.FromSystem();
                _reachCheckedAt = now;
            }
            return _reach;
        }
    }

    /// <summary>
    /// The game's wish, kept for its own logic. The window shows the pointer wherever the interface
    /// takes it and hides it only while the mouse drags the camera (see <see cref="GameWindow"/>).
    /// </summary>
    public bool CursorVisible { get; set; } = true;
}
