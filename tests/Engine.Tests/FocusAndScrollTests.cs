/*
 * Checks UI focus, scroll views and widget geometry by running a game frame by frame. A test makes
 * a TestGame first, builds widgets with NavCanvas, Add and Strip, then writes raw input and steps,
 * because raw input takes effect only when a frame runs; Press wraps that for a key. Results are
 * read from game.Runtime.UI and the widgets' rects. The expected rects rest on a 1280×720 screen.
 */
using Megastomp.Engine.UI;

namespace Megastomp.Engine.Tests;

public class FocusAndScrollTests
{
    static Canvas NavCanvas()
    {
        var c = new GameObject("canvas").AddComponent<Canvas>();
        c.KeyboardNavigation = true;
        return c;
    }

    /// <summary>
    /// Anchoring at (0, 0) makes x and y the offset from the parent's top-left corner, so a button
    /// at (100, 100) with the default size has its centre at (150, 130).
    /// </summary>
    static T Add<T>(Transform parent, string name, float x, float y, float w = 100, float h = 60) where T : Widget, new()
    {
        var widget = new GameObject(name, parent).AddComponent<T>();
        widget.Anchor(0, 0).Place(x, y, w, h);
        return widget;
    }

    /// <summary>
    /// The second frame lets the key go; without it the key would still be held when the next Press
    /// begins, and two equal arrows would not be two presses.
    /// </summary>
    static void Press(TestGame game, KeyCode key)
    {
        game.Runtime.Input.Raw.SetKey(key, true);
        game.Step();
        game.Runtime.Input.Raw.SetKey(key, false);
        game.Step();
    }

    [Fact]
    public void Arrows_move_the_focus_to_the_nearest_button_that_way_and_enter_presses_it()
    {
        using var game = new TestGame();
        var c = NavCanvas();
        // A 2×2 grid, plus a button far off to the right on the lower row.
        var a = Add<Button>(c.Transform, "a", 100, 100);
        var b = Add<Button>(c.Transform, "b", 300, 100);
        var d = Add<Button>(c.Transform, "d", 100, 300);
        var e = Add<Button>(c.Transform, "e", 300, 300);
        var far = Add<Button>(c.Transform, "far", 1000, 310);
        b.PreferredFocus = true;
        var pressed = new List<string>();
        foreach (var x in new[] { a, b, d, e, far }) { var n = x.Name; x.AddClickHandler(() => pressed.Add(n)); }
        game.Step();
        Assert.Same(b, game.Runtime.UI.Focused);
        Assert.False(game.Runtime.UI.FocusVisible);
        Press(game, KeyCode.LeftArrow); // the first key only shows the focus
        Assert.Same(b, game.Runtime.UI.Focused);
        Assert.True(game.Runtime.UI.FocusVisible);
        var path = new List<string>();
        // From b: left to a, down to d, right to e, right to far, where a further right finds
        // nothing and stays. Up from far must give b: e's centre is only 10 higher but 700 to the
        // side, so it does not count as above.
        foreach (var k in new[] { KeyCode.LeftArrow, KeyCode.DownArrow, KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.RightArrow, KeyCode.UpArrow })
        {
            Press(game, k);
            path.Add(game.Runtime.UI.Focused!.Name);
        }
        Assert.Equal(["a", "d", "e", "far", "far", "b"], path);
        Press(game, KeyCode.Return);
        Press(game, KeyCode.Space);
        Assert.Equal(["b", "b"], pressed);
        Assert.True(b.IsFocused);
        Assert.False(a.IsFocused);

        // The pad's stick moves it too, repeating while held.
        game.Runtime.Input.Raw.PadMove = new Vector2(-1, 0);
        game.Step();
        Assert.Same(a, game.Runtime.UI.Focused);
        game.Runtime.Input.Raw.PadMove = Vector2.Zero;
        game.Step();

        // A mouse press hides the focus and moves it to the button pressed.
        game.Runtime.Input.Raw.MousePosition = e.Rect.Center;
        game.Runtime.Input.Raw.MouseButtons[0] = true;
        game.Step();
        game.Runtime.Input.Raw.MouseButtons[0] = false;
        game.Step();
        Assert.Same(e, game.Runtime.UI.Focused);
        Assert.False(game.Runtime.UI.FocusVisible);
    }

    [Fact]
    public void A_dialog_keeps_the_focus_inside_and_hidden_or_disabled_buttons_never_get_it()
    {
        using var game = new TestGame();
        var c = NavCanvas();
        var behind = Add<Button>(c.Transform, "behind", 100, 100);
        var off = Add<Button>(c.Transform, "off", 300, 100);
        off.Interactable = false;
        var dialog = new GameObject("dialog", c.Transform);
        var backdrop = dialog.AddComponent<Image>();
        backdrop.Stretch();
        backdrop.Modal = true;
        var yes = Add<Button>(dialog.Transform, "yes", 500, 400);
        var no = Add<Button>(dialog.Transform, "no", 700, 400);
        game.Step();
        Assert.Same(yes, game.Runtime.UI.Focused);
        Press(game, KeyCode.UpArrow);
        // The first press only shows the focus. This one and the left arrow point towards off and
        // behind, which lie above and to the left, so a focus that stays on yes shows the modal
        // dialog holding it.
        Press(game, KeyCode.UpArrow);
        Press(game, KeyCode.LeftArrow);
        Assert.Same(yes, game.Runtime.UI.Focused);
        Press(game, KeyCode.RightArrow);
        Assert.Same(no, game.Runtime.UI.Focused);
        dialog.SetActive(false);
        game.Step();
        Assert.Same(behind, game.Runtime.UI.Focused);
        Press(game, KeyCode.RightArrow);
        Assert.Same(behind, game.Runtime.UI.Focused);

        // A canvas without navigation gives its buttons no focus: the level's keys stay the level's.
        c.KeyboardNavigation = false;
        game.Step();
        Assert.Null(game.Runtime.UI.Focused);
    }

    /// <summary>
    /// Ten items, 80 wide and 100 apart, in a view 400 wide. At offset 0 item i starts at screen x
    /// 110 + 100·i, so items 0 to 3 lie within the view's 100 to 500 and item 4, at 510, is
    /// outside.
    /// </summary>
    static (ScrollView view, List<Button> items) Strip(Transform parent)
    {
        var view = Add<ScrollView>(parent, "view", 100, 100, 400, 120);
        view.ContentLength = 1000;
        var items = new List<Button>();
        for (int i = 0; i < 10; i++)
        {
            var b = Add<Button>(view.Content.Transform, "item" + i, i * 100 + 10, 30, 80, 60);
            items.Add(b);
        }
        return (view, items);
    }

    [Fact]
    public void A_scroll_view_drags_wheels_clamps_and_clips_its_content()
    {
        using var game = new TestGame();
        var c = NavCanvas();
        var (view, items) = Strip(c.Transform);
        int clicks = 0;
        items[1].AddClickHandler(() => clicks++);
        var raw = game.Runtime.Input.Raw;
        game.Step();
        Assert.Equal(600, view.MaxOffset);

        // A tap on an item clicks it.
        raw.MousePosition = items[1].Rect.Center;
        raw.MouseButtons[0] = true; game.Step();
        raw.MouseButtons[0] = false; game.Step();
        Assert.Equal(1, clicks);

        // A press that travels drags the content and clicks nothing.
        raw.MousePosition = items[1].Rect.Center;
        raw.MouseButtons[0] = true; game.Step();
        // Five moves of 40 to the left make an offset of 200. The pointer goes from x 250 to 50,
        // past the view's left edge at 100, and the drag still counts.
        for (int i = 0; i < 5; i++) { raw.MousePosition += new Vector2(-40, 0); game.Step(); }
        raw.MouseButtons[0] = false; game.Step();
        Assert.Equal(1, clicks);
        Assert.Equal(200, view.Offset, 1);
        Assert.Equal(new Vector2(-200, 0), view.Content.Position);

        // The wheel scrolls over the view only, and the ends hold.
        raw.MousePosition = new Vector2(300, 160);
        raw.Scroll = -10; game.Step(); raw.Scroll = 0;
        Assert.Equal(600, view.Offset);
        raw.MousePosition = new Vector2(900, 600);
        raw.Scroll = 3; game.Step(); raw.Scroll = 0;
        Assert.Equal(600, view.Offset);
        view.ScrollTo(-50);
        Assert.Equal(0, view.Offset);
        // NaN must not get into the offset, since it would spread to the content's position and
        // the rects computed from it.
        view.ScrollTo(float.NaN);
        Assert.Equal(0, view.Offset);

        // Content scrolled out of the view takes no pointer, even where it would lie on screen.
        var outside = items[6].Rect.Center;
        Assert.True(outside.X > view.Rect.Right);
        Assert.Null(game.Runtime.UI.HitTest(outside));
        Assert.False(game.Runtime.UI.InView(items[6]));
        Assert.True(game.Runtime.UI.InView(items[1]));
    }

    [Fact]
    public void Moving_the_focus_onto_an_item_out_of_sight_scrolls_it_into_view()
    {
        using var game = new TestGame();
        var c = NavCanvas();
        var (view, items) = Strip(c.Transform);
        items[0].PreferredFocus = true;
        game.Step();
        Press(game, KeyCode.RightArrow);
        // The press before only showed the focus, so these six go from item 0 to item 6.
        for (int i = 0; i < 6; i++) Press(game, KeyCode.RightArrow);
        Assert.Same(items[6], game.Runtime.UI.Focused);
        // Time for the scrolling to settle. Item 6 ends at 690 in the content, so the offset must
        // reach at least 290 to bring its right edge inside.
        game.Step(60);
        Assert.True(view.Rect.Contains(items[6].Rect.Center));
        Assert.True(items[6].Rect.Right <= view.Rect.Right);
    }

    [Fact]
    public void A_widgets_transform_scale_grows_it_and_everything_inside_about_its_pivot()
    {
        using var game = new TestGame();
        var c = new GameObject("canvas").AddComponent<Canvas>();
        var box = new GameObject("box", c.Transform).AddComponent<Widget>();
        box.Anchor(0.5f, 0.5f).Place(0, 0, 200, 100);
        var child = new GameObject("child", box.Transform).AddComponent<Widget>();
        child.Anchor(0, 0).Place(20, 10, 40, 20);
        Assert.Equal(new Rect(540, 310, 200, 100), box.Rect);
        box.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1);
        // The centre stays at (640, 360) while the size halves: 640 − 50 = 590 and 360 − 25 = 335.
        Assert.Equal(new Rect(590, 335, 100, 50), box.GetRect(game.Runtime.UI.ScreenSize, out var s));
        Assert.Equal(new Vector2(0.5f), s);
        // The child's own scale is 1, yet it takes the box's half: its offset (20, 10) becomes
        // (10, 5) from the box's corner, and its size halves too.
        Assert.Equal(new Rect(600, 340, 20, 10), child.GetRect(game.Runtime.UI.ScreenSize, out var cs));
        Assert.Equal(new Vector2(0.5f), cs);
    }
}
