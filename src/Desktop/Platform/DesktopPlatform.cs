using System.Diagnostics;
using Megastomp.Engine;
using Raylib_cs;

namespace Megastomp.Desktop.Platform;

/// <summary>The operating system's services for the windowed game.</summary>
public sealed class DesktopPlatform : IPlatform
{
    bool _cursorVisible = true;
    NetworkReachability _reach;
    long _reachCheckedAt = long.MinValue;

    /// <summary>Opens an http(s) link with the desktop's opener, started directly (never through a shell).</summary>
    public void OpenUrl(Uri url)
    {
        if (!url.IsAbsoluteUri || (url.Scheme != Uri.UriSchemeHttp && url.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"only http and https links open: {url}");
        ProcessStartInfo psi;
        if (OperatingSystem.IsWindows())
            psi = new ProcessStartInfo(url.AbsoluteUri) { UseShellExecute = true };
        else
        {
            psi = new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false };
            psi.ArgumentList.Add(url.AbsoluteUri);
            psi.RedirectStandardOutput = true;
            psi.RedirectStandardError = true;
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

    public bool CursorVisible
    {
        get => _cursorVisible;
        set
        {
            if (_cursorVisible == value) return;
            _cursorVisible = value;
            if (value) Raylib.ShowCursor(); else Raylib.HideCursor();
        }
    }
}
