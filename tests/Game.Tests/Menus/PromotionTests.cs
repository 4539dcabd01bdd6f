using Megastomp.Engine;
using Megastomp.Engine.UI;

namespace Megastomp.Game.Tests.Menu;

public class PromotionTests
{
    /// <summary>A strip with stops at x = 0, −100, −200 and its content at 0, inactive until started.</summary>
    static (Cross_Promotion promo, Widget content) Strip()
    {
        var canvas = new GameObject("PromoCanvas");
        canvas.AddComponent<Canvas>();
        var content = new GameObject("Content", canvas.Transform).AddComponent<Widget>();
        var stops = new Widget[3];
        for (int i = 0; i < 3; i++)
        {
            stops[i] = new GameObject("Stop" + i, canvas.Transform).AddComponent<Widget>();
            stops[i].Position = new Vector2(-100 * i, 0);
        }
        var go = new GameObject("Promo", canvas.Transform);
        go.SetActive(false);
        var promo = go.AddComponent<Cross_Promotion>();
        promo.content = content;
        promo.Button_positions = stops;
        return (promo, content);
    }

    /// <summary>Seconds until the content is at <paramref name="x"/> (within a frame's step), stepping frames.</summary>
    static float Until(TestGame game, Widget content, Func<float, bool> test, float max = 20)
    {
        float t = 0;
        while (!test(content.Position.X) && t < max) { game.Step(); t += Runtime.HeadlessFrame; }
        Assert.True(t < max, $"content stuck at {content.Position.X}");
        return t;
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0f)] // a paused game does not stop or slow it: it runs on real time
    public void The_strip_waits_steps_left_with_pauses_and_glides_back(float timeScale)
    {
        using var game = new TestGame("mainmenu");
        var (promo, content) = Strip();
        promo.GameObject.SetActive(true);
        Time.TimeScale = timeScale;
        game.StepSeconds(1.95f);
        Assert.Equal(0f, content.Position.X);
        float toFirst = Until(game, content, x => x <= -100);
        Assert.InRange(toFirst, 0.05f + 1.6f, 0.05f + 1.75f);   // 100 units at 60 per second after the 2 s wait
        game.StepSeconds(1.9f);
        Assert.Equal(-100f, content.Position.X, 0);              // paused 2 s at the stop (it overshoots by under a frame)
        Assert.InRange(Until(game, content, x => x <= -200), 1.7f, 1.95f);
        Assert.True(promo.repeat);
        game.StepSeconds(1.9f);
        Assert.InRange(content.Position.X, -202f, -199f);
        Assert.InRange(Until(game, content, x => x >= 0), 1.7f, 1.95f); // 200 units at 120 per second after the pause
        Assert.False(promo.repeat);
        Assert.Equal(1, promo.counter);
        game.StepSeconds(1.9f);
        Assert.InRange(content.Position.X, -0.01f, 2f);
        Assert.InRange(Until(game, content, x => x <= -100), 0.05f, 1.8f); // heading for stop 1 again
    }

    [Fact]
    public void A_restart_in_the_return_phase_arrives_at_once_and_heads_for_stop_2()
    {
        using var game = new TestGame("mainmenu");
        var (promo, content) = Strip();
        promo.GameObject.SetActive(true);
        Until(game, content, x => x <= -200);
        game.StepSeconds(2.5f); // gliding back
        Assert.True(promo.repeat);
        promo.GameObject.SetActive(false);
        promo.GameObject.SetActive(true);
        Assert.Equal(0f, content.Position.X);
        Assert.True(promo.StartingWait); // kept from before: it moves at once
        game.Step();
        Assert.False(promo.repeat);
        Assert.Equal(2, promo.counter);
        // A stop that is not left of the content counts as reached in the first moving frame.
        game.StepSeconds(2.1f);
        Assert.InRange(Until(game, content, x => x <= -200), 3f, 3.6f);
    }

    [Fact]
    public void The_menu_strip_buttons_open_their_links()
    {
        using var game = new TestGame("mainmenu");
        var promo = game.Find<Cross_Promotion>();
        promo.Main_Menu_Game_2_Button_Pressed();
        promo.GamePlay_Game_3_Button_Pressed();
        Assert.Equal([promo.Cp_MM_Button_2_Link, promo.Cp_Gp_Button_3_Link], game.Platform.OpenedLinks.TakeLast(2));
        Assert.All(game.Platform.OpenedLinks, l => Assert.StartsWith("https://", l));
    }
}
