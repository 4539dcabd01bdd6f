/*
 * Plays wins in the level scene and checks what they leave in the saved prefs, the static game
 * state and the panel texts: coins, the open level, unlocked monsters and the doubled reward. A
 * test seeds the prefs, builds a TestGame on a chosen level and then drives ingamegui by scoring
 * the target, by calling wingame directly or by clicking a button. Expected sums come from
 * Levels.TargetOf, because a win pays the target of the level just played. A win also moves
 * current_level on, so the tests keep the played number themselves.
 */
using Megastomp.Engine;
using Megastomp.Game.Content;

namespace Megastomp.Game.Tests.Rewards;

public class PayoutTests
{
    /// <summary>
    /// Character 1 is written as open and selected. The others get a key only when named in
    /// unlocked; a missing key reads as 0, which means locked. Prefs(1250, 1, 2) gives coins 1250,
    /// "unlock_level" 1, and both character1 and character2 at 1.
    /// </summary>
    static Dictionary<string, int> Prefs(int coins = 0, int unlock = 1, params int[] unlocked)
    {
        var p = new Dictionary<string, int> { ["coins"] = coins, ["unlock_level"] = unlock, ["character1"] = 1, ["selectedcharacter"] = 1 };
        foreach (var n in unlocked) p["character" + n] = 1;
        return p;
    }

    static int Int(TestGame game, string key) => game.Runtime.Prefs.GetInt(key);

    /// <summary>
    /// The target is also the pay, so the second row reads 100 + 250 = 350. In these rows
    /// "unlock_level" only rises: 6 stays 6 after a win on level 1, while 3 becomes 6 after a win
    /// on level 5.
    /// </summary>
    [Theory]
    // level, "unlock_level" before, coins before → level after, "unlock_level" after, coins after
    [InlineData(1, 1, 0, 2, 2, 250)]
    [InlineData(1, 6, 100, 2, 6, 350)]        // a level already open further on stays open
    [InlineData(5, 3, 0, 6, 6, 850)]          // "unlock_level" below the level is raised to the next
    [InlineData(29, 29, 0, 30, 29, 4450)]     // the next level is the last: played, not written
    [InlineData(30, 30, 0, 30, 30, 4600)]
    [InlineData(30, 34, 0, 30, 34, 4600)]     // "unlock_level" past the last level: the level still holds at 30
    [InlineData(1, 1, int.MaxValue - 100, 2, 2, int.MaxValue)] // the balance holds at the 32-bit maximum
    [InlineData(1, 1, -40, 2, 2, 250)]        // a negative balance on disk counts as 0
    public void A_win_pays_the_target_and_opens_the_next_level(int level, int unlock, int coins, int levelAfter, int unlockAfter, int coinsAfter)
    {
        using var game = new TestGame("level", Prefs(coins, unlock), level: level, smallTown: true);
        var gui = game.Gui;
        gui.calculatepoints(Levels.TargetOf(level));
        // Frames run until the complete panel is up, because the texts and prefs below are read
        // from the finished win; 200 is the limit before the wait counts as failed.
        game.RunUntil(() => gui.completepanel!.ActiveSelf, 200, "win");
        Assert.Equal(Levels.TargetOf(level).ToString(), gui.coinstxt!.Text);
        Assert.Equal(coinsAfter.ToString(), gui.BalanceText!.Text);
        Assert.Equal(levelAfter, GameManagerScript.current_level);
        Assert.Equal(unlockAfter, Int(game, "unlock_level"));
        Assert.Equal(coinsAfter, Int(game, "coins"));
        // One win sends one event, and its GamePlay value is the level moved on to, not the level
        // won.
        var done = Assert.Single(game.Events("LevelComplete"));
        Assert.Equal(levelAfter, done.GetProperty("params").GetProperty("GamePlay").GetInt32());
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-3, 1)]
    [InlineData(31, 30)]
    [InlineData(999, 30)]
    public void A_level_number_outside_the_levels_is_clamped_at_the_start(int asked, int played)
    {
        using var game = new TestGame("level", start: false, smallTown: true);
        game.Host.Start();
        game.Step(); // the first level start has already run; change the number and start again
        GameManagerScript.current_level = asked;
        // Switching Enabled off and on runs the level start again on the same scene, this time
        // with the number set above. The clamped number must be written back to current_level, not
        // just shown.
        game.Gui.Enabled = false;
        game.Gui.Enabled = true;
        Assert.Equal(played, GameManagerScript.current_level);
        Assert.Equal("LEVEL " + played, game.Gui.level_txt!.Text);
        Assert.Equal("0/" + Levels.TargetOf(played), game.Gui.gainedtxt!.Text);
        Assert.Equal(0, game.Errors);
    }

    [Theory]
    // coins before the level 1 win (+250), monsters already unlocked → unlocked after, selected after
    [InlineData(1249, new int[0], new int[0], 1)]
    [InlineData(1250, new int[0], new[] { 2 }, 2)]
    [InlineData(3750, new[] { 2, 3 }, new[] { 2, 3 }, 1)]           // reached, but already unlocked: not reselected
    [InlineData(7750, new[] { 4 }, new[] { 2, 3, 4 }, 3)]           // several in one win: the highest new one is selected
    [InlineData(14750, new int[0], new[] { 2, 3, 4, 5 }, 5)]
    public void A_win_unlocks_every_monster_whose_price_the_balance_reached_without_spending(
        int coins, int[] before, int[] after, int selected)
    {
        // Level 1 pays 250, so 1249 ends at 1499 and opens nothing, while 1250 ends at 1500 and
        // opens monster 2.
        using var game = new TestGame("level", Prefs(coins, 1, before), level: 1, monster: 1, smallTown: true);
        game.Gui.wingame();
        for (int n = 2; n <= 5; n++) Assert.Equal(after.Contains(n) ? 1 : 0, Int(game, "character" + n));
        Assert.Equal(selected, Int(game, "selectedcharacter"));
        // The saved choice and the one the running game uses must agree, or the next level would
        // start with another monster than the one on disk.
        Assert.Equal(selected, GameManagerScript.current_player);
        Assert.Equal(coins + 250, Int(game, "coins"));
    }

    [Fact]
    public void The_new_monster_notice_shows_once_per_monster()
    {
        // 1300 + 250 = 1550 passes the 1500 where monster 2 opens. The win sets notice2, and that
        // flag keeps the second win from showing the panel again.
        using var game = new TestGame("level", Prefs(1300), level: 1, smallTown: true);
        var gui = game.Gui;
        gui.wingame();
        Assert.True(gui.charcterpanel!.ActiveSelf);
        Assert.Equal("GREAT APE IS YOURS", gui.CharacterNameText!.Text);
        Assert.Equal(1, Int(game, "notice2"));
        gui.charcterpanel.SetActive(false);
        gui.wingame(); // 1950 + 400: still between the ape's and the beast's price
        Assert.False(gui.charcterpanel.ActiveSelf);
    }

    [Fact]
    public void The_double_reward_pays_the_coins_just_won_once_and_hides_its_button()
    {
        using var game = new TestGame("level", Prefs(100), level: 4, smallTown: true);
        var gui = game.Gui;
        gui.wingame();
        // The level stops a moment after the win, so the click below happens at time scale 0 and
        // the reward must not depend on game time.
        game.StepSeconds(0.6f);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(gui.TwoXBTN!.ActiveInHierarchy);
        game.Click("TwoXButton", gui.completepanel);
        game.Step(2);
        int won = Levels.TargetOf(4);
        Assert.Equal(100 + 2 * won, Int(game, "coins"));
        Assert.Equal((2 * won).ToString(), gui.coinstxt!.Text);
        Assert.Equal((100 + 2 * won).ToString(), gui.BalanceText!.Text);
        Assert.False(gui.TwoXBTN.ActiveSelf);
    }

    [Fact]
    public void After_a_win_at_the_last_level_the_double_reward_pays_that_level_again()
    {
        using var game = new TestGame("level", Prefs(0, 30), level: 30, smallTown: true);
        game.Gui.wingame();
        // The level holds at 30 after this win, so the level won cannot be found as current_level
        // minus one; the double must still pay level 30, 4600 + 4600 = 9200.
        game.Gui.doublereward();
        Assert.Equal(2 * Levels.TargetOf(30), Int(game, "coins"));
    }

    [Fact]
    public void One_win_is_doubled_once_however_often_the_video_is_reported_and_the_next_win_again()
    {
        using var game = new TestGame("level", Prefs(0, 5), level: 4, smallTown: true);
        var gui = game.Gui;
        gui.wingame();
        // Its restart plays the next level, and says so.
        Assert.Equal("PLAY ON", gui.completepanel!.Transform.FindDeep("RestartButton")!.Find("Caption")!.GameObject.GetComponent<Engine.UI.Label>()!.Text);
        gui.doublereward();
        gui.doublereward();
        // TwoXScore shares the once-per-win limit with doublereward: three reports in a row add a
        // single extra payment.
        gui.TwoXScore();
        Assert.Equal(2 * Levels.TargetOf(4), Int(game, "coins"));
        // A new win makes the double available again, and for its own level's amount.
        gui.wingame(); // level 5
        gui.doublereward();
        gui.doublereward();
        Assert.Equal(2 * Levels.TargetOf(4) + 2 * Levels.TargetOf(5), Int(game, "coins"));
    }

    [Fact]
    public void TwoXScore_doubles_the_amount_of_its_level()
    {
        using var game = new TestGame("level", Prefs(10), level: 2, smallTown: true);
        var gui = game.Gui;
        // The amount follows temp, not the level in play: with level 2 running and temp at 5, the
        // text shows 2 * 850 = 1700 and the balance grows by 850 to 860.
        gui.temp = 5;
        gui.TwoXBTN!.SetActive(true);
        gui.TwoXScore();
        Assert.Equal((2 * Levels.TargetOf(5)).ToString(), gui.coinstxt!.Text);
        Assert.Equal(10 + Levels.TargetOf(5), Int(game, "coins"));
        Assert.False(gui.TwoXBTN.ActiveSelf);
    }

    [Fact]
    public void Add500Coins_refreshes_the_balance_and_holds_at_the_maximum()
    {
        // The balance starts 10 below the maximum, so a plain 32-bit addition would wrap to a
        // negative number.
        using var game = new TestGame("level", Prefs(int.MaxValue - 10), smallTown: true);
        game.Gui.Add500Coins();
        Assert.Equal(int.MaxValue, Int(game, "coins"));
        Assert.Equal(int.MaxValue.ToString(), game.Gui.CoinsText!.Text);
    }
}
