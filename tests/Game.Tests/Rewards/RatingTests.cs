/*
 * Checks the rating prompt that a win can open over the complete panel: when it appears, how its
 * stars light up, and what a rating leaves behind. Both tests win a level through wingame and then
 * press the panel's buttons. The stars run on real time, since the level is stopped by then, and
 * the "rated" pref is what keeps the prompt from coming back.
 */
using Megastomp.Engine;
using Megastomp.Game.Content;

namespace Megastomp.Game.Tests.Rewards;

public class RatingTests
{
    /// <summary>
    /// Stars in order from left to right, so that a gap in the row shows up in the comparison and
    /// not just a wrong count.
    /// </summary>
    static bool[] Lit(ingamegui g) => [g.star1!.ActiveSelf, g.star2!.ActiveSelf, g.star3!.ActiveSelf, g.star4!.ActiveSelf, g.star5!.ActiveSelf];
    static int LitCount(ingamegui g) => Lit(g).Count(x => x);

    [Theory]
    // rating → stars lit after 0.15 s, stars lit at the end, panel still open, store page opened
    [InlineData(1, 1, 1, false, false)]
    [InlineData(2, 1, 2, false, false)]
    [InlineData(3, 2, 3, false, false)]
    [InlineData(4, 2, 4, false, true)]
    [InlineData(5, 2, 5, false, true)]
    [InlineData(0, 1, 1, true, false)]
    [InlineData(9, 1, 1, true, false)]
    public void Stars_light_one_by_one_on_real_time_while_paused(int no, int litEarly, int litAtEnd, bool staysOpen, bool store)
    {
        // Level 3 is used because a win there opens the prompt.
        using var game = new TestGame("level", level: 3, smallTown: true);
        var gui = game.Gui;
        gui.wingame();
        game.StepSeconds(0.6f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(gui.rate_us_panel!.ActiveInHierarchy);
        // Ratings 0 and 9 have no button, so they go straight to the method. They must leave the
        // panel open and "rated" unset.
        if (no is >= 1 and <= 5) game.Click("StarButton" + no, gui.rate_us_panel);
        else gui.rate_us_btn_pressed(no);
        game.StepSeconds(0.12f);
        Assert.Equal(litEarly, LitCount(gui));
        game.StepSeconds(1f);
        Assert.Equal(Enumerable.Range(1, 5).Select(i => i <= litAtEnd).ToArray(), Lit(gui));
        Assert.Equal(staysOpen, gui.rate_us_panel.ActiveSelf);
        Assert.Equal(store ? [GameSettings.StorePage] : Array.Empty<string>(), game.Platform.OpenedLinks.ToArray());
        Assert.Equal(no is >= 1 and <= 5 ? 1 : 0, game.Runtime.Prefs.GetInt("rated"));
        Assert.True(game.Audio.Count("click") >= 1);
    }

    [Theory]
    [InlineData(3, 0, true)]
    [InlineData(8, 0, true)]
    [InlineData(15, 0, true)]
    [InlineData(4, 0, false)]
    [InlineData(8, 1, false)] // already rated
    public void The_prompt_opens_after_the_wins_of_levels_3_8_and_15(int level, int rated, bool asked)
    {
        using var game = new TestGame("level", new Dictionary<string, int> { ["rated"] = rated }, level: level, smallTown: true);
        var gui = game.Gui;
        gui.wingame();
        Assert.Equal(asked, gui.rate_us_panel!.ActiveInHierarchy);
        if (!asked) return;
        // Level 15 also pays enough for the great ape: its notice sits over the prompt.
        Assert.Equal(level == 15, gui.charcterpanel!.ActiveSelf);
        if (level == 15) game.Click("OkButton", gui.charcterpanel);
        game.Click("LaterButton", gui.rate_us_panel);
        Assert.False(gui.rate_us_panel.ActiveSelf);
        game.Click("NextButton", gui.completepanel);
        // The next level brings a new ingamegui, so a changed instance marks the end of the load;
        // gui still points to the old one.
        game.RunUntil(() => ingamegui.instance is { } g && g != gui, 260, "next level");
        Assert.False(game.Gui.rate_us_panel!.ActiveInHierarchy);
        Assert.Equal(0, LitCount(game.Gui));
    }
}
