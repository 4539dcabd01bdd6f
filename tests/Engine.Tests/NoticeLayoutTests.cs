using Megastomp.Engine.UI;

namespace Megastomp.Engine.Tests;

public class NoticeLayoutTests
{
    // A fixed-pitch font: 13 units a character.
    static float Measure(string s) => s.Length * 13f;

    [Fact]
    public void Lines_fit_the_width_and_a_long_address_keeps_its_site_and_its_end()
    {
        const string link = "https://megastomp.example.com/help/privacy/policy/for/every/player/of/the/game/2026/edition.html";
        var lines = NoticeLayout.Lines($"No browser found. Visit {link} (copied to the clipboard)", 520, Measure);
        Assert.All(lines, l => Assert.True(Measure(l) <= 520, $"'{l}' is too wide"));
        var address = Assert.Single(lines, l => l.StartsWith("https://"));
        Assert.StartsWith("https://megastomp.ex", address);
        Assert.EndsWith("edition.html", address);
        Assert.Contains(NoticeLayout.Ellipsis, address);
        Assert.Equal("No browser found. Visit", lines[0]);
        Assert.Equal("(copied to the clipboard)", lines[^1]);
        // What fits stays whole.
        Assert.Equal(["Link copied to the clipboard"], NoticeLayout.Lines("Link copied to the clipboard", 520, Measure));
    }

    [Theory]
    [InlineData(480f, 540f)]  // the pressed button sits where the notice would: it goes below
    [InlineData(600f, 700f)]  // no room below: above
    [InlineData(100f, 200f)]  // clear of it already: where it always is
    public void The_notice_stays_on_screen_and_clear_of_the_pressed_button(float top, float bottom)
    {
        var screen = new Vector2(1280, 720);
        var box = new Vector2(900, 90);
        var pressed = new Rect(400, top, 300, bottom - top);
        var at = NoticeLayout.Place(box, screen, pressed, 12);
        var r = new Rect(at.X, at.Y, box.X, box.Y);
        Assert.True(r.X >= 0 && r.Right <= screen.X && r.Y >= 0 && r.Bottom <= screen.Y, $"{r} is off the screen");
        Assert.False(r.Y < pressed.Bottom && pressed.Y < r.Bottom, $"{r} covers the button at {pressed}");
        if (top == 100f) Assert.Equal(720 * 0.8f - 45, at.Y);
        // Wider than the screen allows: kept inside the margin.
        Assert.Equal(12, NoticeLayout.Place(new Vector2(1300, 90), screen, null, 12).X);
    }
}
