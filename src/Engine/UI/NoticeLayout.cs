using System.Text;

namespace Megastomp.Engine.UI;

/// <summary>
/// Where the on-screen notice goes and how its text breaks: lines that fit the window, a long web
/// address shortened in the middle, and a box that keeps clear of the button that was pressed.
/// Sizes are in whatever unit <c>measure</c> returns (pixels on the desktop).
/// </summary>
public static class NoticeLayout
{
    public const string Ellipsis = "…";

    /// <summary>The notice's lines, none wider than <paramref name="maxWidth"/> unless a single word is.</summary>
    public static List<string> Lines(string text, float maxWidth, Func<string, float> measure)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var raw in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var word = IsAddress(raw) ? Shorten(raw, maxWidth, measure) : raw;
            string tryLine = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && measure(tryLine) > maxWidth)
            {
                lines.Add(line.ToString());
                line.Clear().Append(word);
            }
            else line.Clear().Append(tryLine);
        }
        if (line.Length > 0) lines.Add(line.ToString());
        return lines;
    }

    static bool IsAddress(string word) =>
        word.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || word.StartsWith("https://", StringComparison.OrdinalIgnoreCase);

    /// <summary>An address that fits <paramref name="maxWidth"/>: its start (the site) and its end kept, the middle cut.</summary>
    public static string Shorten(string address, float maxWidth, Func<string, float> measure)
    {
        if (measure(address) <= maxWidth) return address;
        // Keep about three fifths from the start and the rest from the end, dropping one character at a time.
        for (int keep = address.Length - 1; keep >= 8; keep--)
        {
            int head = (keep * 3 + 4) / 5, tail = keep - head;
            var s = address[..head] + Ellipsis + address[^tail..];
            if (measure(s) <= maxWidth) return s;
        }
        return address[..Math.Min(address.Length, 8)] + Ellipsis;
    }

    /// <summary>
    /// The box's top-left: centred, at four fifths of the screen's height, inside the screen, and moved
    /// below (or, without room there, above) <paramref name="avoid"/> when it would cover it.
    /// </summary>
    public static Vector2 Place(Vector2 box, Vector2 screen, Rect? avoid, float margin)
    {
        float x = MathF.Max(margin, (screen.X - box.X) / 2);
        float y = Clamp(screen.Y * 0.8f - box.Y / 2, screen.Y, box.Y, margin);
        if (avoid is { } a && Overlaps(new Rect(x, y, box.X, box.Y), a))
        {
            float below = a.Bottom + margin, above = a.Y - margin - box.Y;
            if (below + box.Y <= screen.Y - margin) y = below;
            else if (above >= margin) y = above;
            else y = a.Y > screen.Y - a.Bottom ? margin : screen.Y - margin - box.Y; // the roomier side
        }
        return new Vector2(x, y);
    }

    static float Clamp(float y, float screen, float h, float margin) => MathF.Max(margin, MathF.Min(y, screen - margin - h));

    static bool Overlaps(Rect a, Rect b) => a.X < b.Right && b.X < a.Right && a.Y < b.Bottom && b.Y < a.Bottom;
}
