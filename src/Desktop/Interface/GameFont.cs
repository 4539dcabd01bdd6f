using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using Raylib_cs;

namespace Megastomp.Desktop.Interface;

/// <summary>
/// The interface font: a bold TTF from the system (found with fc-match), mipmapped so it stays crisp
/// when drawn small; raylib's built-in font when none loads.
/// </summary>
internal sealed unsafe class GameFont : IDisposable
{
    const int AtlasSize = 96;
    readonly bool _owned;

    GameFont(Font font, bool owned, string source)
    {
        Font = font;
        _owned = owned;
        Source = source;
    }

    public Font Font { get; }
    public bool IsTrueType => _owned;
    /// <summary>The font file, or "raylib default".</summary>
    public string Source { get; }

    public static GameFont Load()
    {
        foreach (var pattern in new[] { "DejaVu Sans:bold", "sans-serif:bold", "sans-serif" })
        {
            var path = FindFontFile(pattern);
            if (path is null) continue;
            var codepoints = Codepoints();
            var font = Raylib.LoadFontEx(path, AtlasSize, codepoints, codepoints.Length);
            if (Raylib.IsFontValid(font) && font.Texture.Id != 0 && font.GlyphCount > 0 && font.Texture.Id != Raylib.GetFontDefault().Texture.Id)
            {
                var tex = font.Texture;
                Raylib.GenTextureMipmaps(ref tex);
                Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
                font.Texture = tex;
                return new GameFont(font, true, path);
            }
        }
        return new GameFont(Raylib.GetFontDefault(), false, "raylib default");
    }

    /// <summary>Asks fontconfig for a font file; null when fc-match is missing or finds nothing usable.</summary>
    internal static string? FindFontFile(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match") { RedirectStandardOutput = true, UseShellExecute = false };
            psi.ArgumentList.Add("-f");
            psi.ArgumentList.Add("%{file}");
            psi.ArgumentList.Add(pattern);
            using var p = Process.Start(psi);
            if (p is null) return null;
            // fc-match answers at once and exits; reading to the end waits for that.
            var output = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit();
            if (output.Length == 0 || !File.Exists(output)) return null;
            var ext = Path.GetExtension(output).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? output : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    static int[] Codepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++) list.Add(c);
        for (int c = 160; c < 256; c++) list.Add(c);
        list.AddRange(new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2606, 0x2665, 0x2713, 0x2715, 0x00D7 });
        return list.ToArray();
    }

    public void Dispose()
    {
        if (_owned) Raylib.UnloadFont(Font);
    }
}

/// <summary>
/// Null-terminated UTF-8 copies of the strings the interface draws, kept per owner, so a label whose
/// text did not change costs no allocation and no conversion.
/// </summary>
internal sealed class TextCache
{
    sealed class Entry
    {
        public string Text = "";
        public byte[] Utf8 = [0];
    }

    readonly ConditionalWeakTable<object, Entry> _entries = new();

    public byte[] Get(object owner, string text)
    {
        var e = _entries.GetValue(owner, static _ => new Entry());
        if (!ReferenceEquals(e.Text, text) && e.Text != text)
        {
            e.Text = text;
            int n = Encoding.UTF8.GetByteCount(text);
            if (e.Utf8.Length < n + 1 || e.Utf8.Length > 4 * (n + 16)) e.Utf8 = new byte[n + 1];
            Encoding.UTF8.GetBytes(text, 0, text.Length, e.Utf8, 0);
            e.Utf8[n] = 0;
        }
        else e.Text = text;
        return e.Utf8;
    }
}
