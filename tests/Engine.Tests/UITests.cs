/*
 * Plays the user against the on-screen interface: raw mouse, touch and key state goes in, and
 * clicks, axes and key states come out. Hud builds a canvas and places widgets on it; Mouse sets
 * the raw state and then steps, so the asserts after it see the frame that handled that state. The
 * headless screen matches the reference size, so pointer positions and widget positions use the
 * same numbers. Positions grow rightwards and downwards from the top left corner.
 */
using Megastomp.Engine.UI;

namespace Megastomp.Engine.Tests;

public class UITests
{
    /// <summary>A canvas with widgets placed in reference units (the headless screen is 1280×720).</summary>
    sealed class Hud
    {
        public readonly Canvas Canvas;
        public Hud(int sortOrder = 0)
        {
            var go = new GameObject("canvas");
            Canvas = go.AddComponent<Canvas>();
            Canvas.SortOrder = sortOrder;
        }

        /// <summary>
        /// Without a parent the widget goes straight onto the canvas. With one, x and y count from
        /// the parent's corner: the icon at (10, 10) in a button at (100, 100) starts at (110,
        /// 110).
        /// </summary>
        public T Add<T>(string name, float x, float y, float w, float h, Transform? parent = null) where T : Widget, new()
        {
            var go = new GameObject(name, parent ?? Canvas.Transform);
            var widget = go.AddComponent<T>();
            widget.Anchor(0, 0).Place(x, y, w, h);
            return widget;
        }
    }

    static void Mouse(TestGame game, float x, float y, bool down, int frames = 1)
    {
        // Raw state stays as set until it is written again, so a held button remains held through
        // all the frames stepped here and in later calls.
        game.Runtime.Input.Raw.MousePosition = new Vector2(x, y);
        game.Runtime.Input.Raw.MouseButtons[0] = down;
        game.Step(frames);
    }

    static void Tap(TestGame game, float x, float y)
    {
        // Press and release need a frame each: set and cleared before a single step, the press
        // would never be seen.
        Mouse(game, x, y, true);
        Mouse(game, x, y, false);
    }

    [Fact]
    public void A_click_is_a_press_and_release_over_the_same_interactable_button()
    {
        using var game = new TestGame();
        var hud = new Hud();
        var b = hud.Add<Button>("play", 100, 100, 200, 80);
        int clicks = 0;
        b.AddClickHandler(() => clicks++);

        Mouse(game, 150, 130, true);
        Assert.True(b.IsPressed);
        Assert.Equal(0, clicks);
        Mouse(game, 150, 130, false);
        Assert.Equal(1, clicks);

        // pressed, dragged off, released elsewhere: no click
        Mouse(game, 150, 130, true);
        // The button covers x 100 to 300 and y 100 to 180, so this point is well outside. Leaving
        // it ends the pressed look while the mouse is still down.
        Mouse(game, 600, 600, true);
        Assert.False(b.IsPressed);
        Mouse(game, 600, 600, false);
        Assert.Equal(1, clicks);

        // pressed elsewhere and released over the button: no click
        Mouse(game, 600, 600, true);
        // Sliding onto the button with the mouse already down doesn't count as a press, because
        // the press began on free screen.
        Mouse(game, 150, 130, true);
        Mouse(game, 150, 130, false);
        Assert.Equal(1, clicks);

        b.Interactable = false;
        Tap(game, 150, 130);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Pointer_events_go_to_the_topmost_widget_and_hidden_panels_take_none()
    {
        using var game = new TestGame();
        var hud = new Hud();
        var under = hud.Add<Button>("under", 100, 100, 200, 200);
        var over = hud.Add<Button>("over", 150, 150, 200, 200); // later sibling: drawn on top
        // Lies over both buttons and is drawn last, so the taps below only reach them if labels
        // are skipped when looking for a target.
        var label = hud.Add<Label>("caption", 100, 100, 400, 400); // text never takes pointers
        label.Text = "caption";
        var hits = new List<string>();
        under.AddClickHandler(() => hits.Add("under"));
        over.AddClickHandler(() => hits.Add("over"));
        game.Step();

        Tap(game, 200, 200); // both overlap here
        Tap(game, 120, 120); // only the lower one
        Assert.Equal(["over", "under"], hits);

        // a panel on top blocks; hidden, it takes nothing
        var panel = hud.Add<Image>("panel", 0, 0, 1280, 720);
        game.Step();
        Tap(game, 120, 120);
        Assert.Equal(["over", "under"], hits);
        panel.GameObject.SetActive(false);
        game.Step();
        Tap(game, 120, 120);
        Assert.Equal(["over", "under", "under"], hits);

        // a higher canvas wins even when its widget came first in the scene
        var top = new Hud(sortOrder: 10);
        var topButton = top.Add<Button>("top", 100, 100, 50, 50);
        topButton.AddClickHandler(() => hits.Add("top"));
        // a button inside a hidden panel takes nothing
        var menu = hud.Add<Image>("menu", 600, 0, 600, 600);
        var inMenu = hud.Add<Button>("inMenu", 10, 10, 100, 100, menu.Transform);
        inMenu.AddClickHandler(() => hits.Add("inMenu"));
        // Keeps the menu itself from taking the tap. It is also hidden, so inMenu, which spans x
        // 610 to 710, must miss the tap at (650, 50) because its parent is inactive.
        menu.RaycastTarget = false;
        menu.GameObject.SetActive(false);
        game.Step();
        Tap(game, 110, 110);
        Tap(game, 650, 50);
        Assert.Equal(["over", "under", "under", "top"], hits);
        // Hiding the parent removes the child from drawing as well as from pointer hits.
        Assert.DoesNotContain(inMenu, game.Runtime.UI.DrawList);
    }

    [Fact]
    public void An_image_inside_a_button_passes_the_press_to_the_button_and_canvas_order_can_change_later()
    {
        using var game = new TestGame();
        var hud = new Hud();
        var b = hud.Add<Button>("buy", 100, 100, 200, 100);
        // A child of the button, so a press that lands on the icon is passed up to it. The sheet
        // added later has no button above it and keeps the press.
        var icon = hud.Add<Image>("coin", 10, 10, 40, 40, b.Transform);
        icon.Icon = "star";
        int clicks = 0;
        b.AddClickHandler(() => clicks++);
        game.Step();
        Tap(game, 120, 120); // over the icon
        Assert.Equal(1, clicks);

        // a panel that is not inside the button still blocks it
        var blocker = new Hud();
        blocker.Add<Image>("sheet", 0, 0, 1280, 720);
        game.Step();
        Tap(game, 120, 120);
        Assert.Equal(1, clicks);
        // moved below the button's canvas after both were enabled: the button takes presses again
        blocker.Canvas.SortOrder = -1;
        game.Step();
        Tap(game, 120, 120);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Pointer_down_and_up_events_reach_hold_buttons_and_a_throwing_handler_is_contained()
    {
        using var game = new TestGame();
        var hud = new Hud();
        var b = hud.Add<Button>("speed", 0, 0, 100, 100);
        var pe = b.GameObject.AddComponent<PointerEvents>();
        var seen = new List<string>();
        pe.OnPointerDown.Add(() => seen.Add("down"));
        // Throws during the press. The release in the next frame must still deliver both click and
        // up, and the failure shows as exactly one logged error.
        pe.OnPointerDown.Add(() => throw new InvalidOperationException("handler"));
        pe.OnPointerUp.Add(() => seen.Add("up"));
        b.AddClickHandler(() => seen.Add("click"));
        game.Step();
        Tap(game, 50, 50);
        // On release the button's click comes before the pointer-up event.
        Assert.Equal(["down", "click", "up"], seen);
        Assert.Equal(1, game.Log.Errors);
    }

    [Fact]
    public void The_joystick_feeds_the_movement_axes_while_held()
    {
        using var game = new TestGame();
        var hud = new Hud();
        var stick = hud.Add<Joystick>("stick", 100, 400, 200, 200); // centre (200, 500), radius 100
        game.Step();
        Mouse(game, 200, 500, true);
        Assert.Equal(0f, Input.GetAxis("Horizontal"));
        // 50 units right of the centre over a radius of 100 gives 0.5.
        Mouse(game, 250, 500, true);
        Assert.Equal(0.5f, Input.GetAxis("Horizontal"), 3);
        Assert.Equal(0f, Input.GetAxis("Vertical"), 3);
        // 200 units up would be 2, clamped to 1. Up is the smaller y but reads as positive
        // Vertical. The point lies outside the widget, which keeps the pointer because the press
        // began on it.
        Mouse(game, 200, 300, true); // far above the centre: full forward, clamped
        Assert.Equal(1f, Input.GetAxis("Vertical"), 3);
        Assert.Equal(0f, Input.GetAxis("Horizontal"), 3);
        // Released outside the stick, which must still let go and return its axes to zero;
        // otherwise the player would keep walking.
        Mouse(game, 200, 300, false);
        Assert.Equal(0f, Input.GetAxis("Vertical"));
        Assert.False(stick.IsHeld);

        // keys and sticks add up and stay within −1..1
        game.Runtime.Input.Raw.SetKey(KeyCode.D, true);
        // D and the right arrow both drive Horizontal, so two held keys would add up to 2 without
        // the limit.
        game.Runtime.Input.Raw.SetKey(KeyCode.RightArrow, true);
        game.Step();
        Assert.Equal(1f, Input.GetAxis("Horizontal"));
        // An unknown name reads as zero and doesn't throw.
        Assert.Equal(0f, Input.GetAxis("unknown axis"));
    }

    [Fact]
    public void An_on_screen_key_emits_its_key_code_down_on_the_first_frame_then_held_then_up()
    {
        using var game = new TestGame();
        var hud = new Hud();
        var key = hud.Add<OnScreenKey>("jump", 1000, 500, 100, 100);
        key.Key = KeyCode.Space;
        game.Step();

        Mouse(game, 1050, 550, true);
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        // Same position and still down: only the frame in which the press began reports a key
        // going down.
        Mouse(game, 1050, 550, true);
        Assert.False(Input.GetKeyDown(KeyCode.Space));
        Assert.True(Input.GetKey(KeyCode.Space));
        Mouse(game, 1050, 550, false);
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        Assert.False(Input.GetKey(KeyCode.Space));
        // The release is reported for one frame only, even though nothing new was written to the
        // input.
        game.Step();
        Assert.False(Input.GetKeyUp(KeyCode.Space));

        // the keyboard key reads the same way
        game.Runtime.Input.Raw.SetKey(KeyCode.Space, true);
        game.Step();
        Assert.True(Input.GetKeyDown(KeyCode.Space));
        // None is not down even while another key is, and a code outside the known keys reads as
        // not held instead of failing.
        Assert.False(Input.GetKeyDown(KeyCode.None));
        Assert.False(Input.GetKey((KeyCode)9999));
    }

    [Fact]
    public void A_touch_works_as_the_mouse_does_and_a_vanished_touch_releases()
    {
        using var game = new TestGame();
        var hud = new Hud();
        var b = hud.Add<Button>("punch", 0, 0, 100, 100);
        var key = hud.Add<OnScreenKey>("sprint", 200, 0, 100, 100);
        key.Key = KeyCode.LeftShift;
        int clicks = 0;
        b.AddClickHandler(() => clicks++);
        game.Step();
        var touches = game.Runtime.Input.Raw.Touches;
        touches.Add(new Touch { FingerId = 1, Position = new(50, 50), Phase = TouchPhase.Began });
        // A second finger on another widget: both are held in the same frame, each followed by its
        // own finger id.
        touches.Add(new Touch { FingerId = 2, Position = new(250, 50), Phase = TouchPhase.Began });
        game.Step();
        Assert.True(Input.GetKey(KeyCode.LeftShift));
        // The changed copy is written back into the list. The end comes at the same position, over
        // the button, so it counts as a click; the second finger stays down.
        touches[0] = touches[0] with { Phase = TouchPhase.Ended };
        game.Step();
        Assert.Equal(1, clicks);
        touches.Clear(); // the second finger's touch disappears without an end
        game.Step();
        // Without this release a touch lost by the system would leave the sprint key stuck down.
        Assert.False(Input.GetKey(KeyCode.LeftShift));
        Assert.False(key.IsHeld);
    }

    [Fact]
    public void A_drag_on_free_screen_turns_the_camera_and_a_drag_from_a_button_does_not()
    {
        using var game = new TestGame();
        var hud = new Hud();
        hud.Add<Button>("b", 0, 0, 100, 100);
        game.Step();
        // The first frame only sets where the drag starts; the 50 units moved in the second are
        // what turns the camera.
        Mouse(game, 600, 300, true);
        Mouse(game, 650, 300, true);
        Assert.True(Input.GetAxis("Mouse X") > 0);
        Mouse(game, 650, 300, false);
        Mouse(game, 50, 50, true);
        // What counts is where the press began, not where the pointer is now, so a finger sliding
        // off a button doesn't swing the view.
        Mouse(game, 100, 50, true);
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
    }

    [Fact]
    public void Layout_follows_anchors_and_the_window_scale()
    {
        using var game = new TestGame();
        var hud = new Hud();
        var corner = hud.Add<Image>("corner", 0, 0, 100, 50);
        // Anchor 1 lines up the widget's far edge with the screen's: 1280 - 10 - 100 = 1170 and
        // 720 - 10 - 50 = 660.
        corner.Anchor(1, 1).Place(-10, -10, 100, 50);
        var full = hud.Add<Image>("full", 0, 0, 0, 0);
        // A margin of 20 on every side leaves 1280 - 40 by 720 - 40, whatever size was given
        // before.
        full.Stretch(20);
        var screen = new Vector2(1280, 720);
        Assert.Equal(new Rect(1170, 660, 100, 50), corner.GetRect(screen));
        Assert.Equal(new Rect(20, 20, 1240, 680), full.GetRect(screen));
        // a wider window keeps the height in reference units and widens the canvas
        var wide = new Vector2(2560, 1080);
        // Scale comes from the height alone: 1080 / 720 = 1.5, and the width becomes 2560 / 1.5 =
        // 1706.67 units.
        Assert.Equal(1.5f, Canvas.ScaleFor(wide));
        Assert.Equal(1706.6666f, Canvas.RectFor(wide).Width, 3);
        var img = corner;
        img.FillAmount = 2f;
        Assert.Equal(1f, img.FillAmount);
        // NaN passes through an ordinary clamp, so it needs its own case; here it empties the
        // image.
        img.FillAmount = float.NaN;
        Assert.Equal(0f, img.FillAmount);
    }
}
