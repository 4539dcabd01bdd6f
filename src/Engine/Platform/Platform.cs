using System.Net.NetworkInformation;

namespace Megastomp.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>What the operating system offers the game. Headless runs use <see cref="HeadlessPlatform"/>.</summary>
public interface IPlatform
{
    /// <summary>Opens an http(s) address; the caller has already checked it.</summary>
    void OpenUrl(Uri url);
    void CopyToClipboard(string text);
    NetworkReachability Reachability { get; }
    bool CursorVisible { get; set; }
}

/// <summary>Records links and clipboard text instead of acting on them.</summary>
public sealed class HeadlessPlatform : IPlatform
{
    public List<string> OpenedLinks { get; } = new();
    public string Clipboard { get; private set; } = "";
    public NetworkReachability Reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public bool CursorVisible { get; set; } = true;
    public void OpenUrl(Uri url) => OpenedLinks.Add(url.AbsoluteUri);
    public void CopyToClipboard(string text) => Clipboard = text;

    /// <summary>Reachability as the operating system's interface list reports it.</summary>
    public static NetworkReachability FromSystem()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up) continue;
                if (ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                return ni.NetworkInterfaceType is NetworkInterfaceType.Wman or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                    ? NetworkReachability.ReachableViaCarrierDataNetwork
                    : NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException) { }
        return NetworkReachability.NotReachable;
    }
}

/// <summary>Application services: links, share, quit, reachability, frame-rate cap.</summary>
public static class Application
{
    static Runtime R => Runtime.Current;

    /// <summary>Opens a link in the desktop's browser. Only absolute http and https addresses are opened.</summary>
    public static bool OpenURL(string url)
    {
        if (!TryParseWebLink(url, out var uri))
        {
            R.Log.Warning($"link refused (only http and https open): \"{url}\"");
            return false;
        }
        R.OpenedLinks.Add(uri.AbsoluteUri);
        try { R.Platform.OpenUrl(uri); }
        catch (Exception ex)
        {
            // No opener on this system: the player still gets the address, on screen and on the clipboard.
            R.Log.Warning($"could not open {uri.AbsoluteUri}: {ex.Message}");
            try { R.Platform.CopyToClipboard(uri.AbsoluteUri); } catch (Exception) { }
            R.ShowNotice($"No browser found. Visit {uri.AbsoluteUri} (copied to the clipboard)", 6);
            return false;
        }
        return true;
    }

    public static bool TryParseWebLink(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host)) return false;
        uri = u;
        return true;
    }

    /// <summary>Copies a title and link to the clipboard and shows a short notice.</summary>
    public static void Share(string title, string link)
    {
        R.Platform.CopyToClipboard($"{title} {link}".Trim());
        R.ShowNotice("Link copied to the clipboard");
    }

    public static void Quit() => R.RequestQuit();
    public static bool IsQuitting => R.QuitRequested;
    public static NetworkReachability InternetReachability => R.Platform.Reachability;
    /// <summary>Frames per second the window aims for; 0 or less means uncapped.</summary>
    public static int TargetFrameRate { get => R.TargetFrameRate; set => R.TargetFrameRate = value; }
    public static bool IsHeadless => R.Options.Headless;
}
