namespace Megastomp.Game;

/// <summary>
/// Keyboard for the level's monster buttons: the punch, special, fire and grab keys (J, K, L, E unless
/// rebound) press them, the speed-up key (T) held speeds time up.
/// Every key goes through the interface's guarded path, so it reaches only what a click could:
/// hidden or disabled controls stay out of reach.
/// </summary>
public sealed class MonsterKeys : Component
{
    public ingamegui? gui;
    public Button? heliButton;
    public Sprint? timeButton;

    protected override void Update()
    {
        if (gui is null) return;
        var ui = Runtime.Current.UI;
        var clock = timeButton?.GetComponent<Button>();
        if (ingamegui.GameKeysBlocked)
        {
            // The panel owns the time scale now; the clock button only stops looking held.
            if (clock is not null) clock.KeyHeld = false;
            return;
        }
        int n = gui.currentplayer;
        if (KeyBindings.Pressed(GameAction.Punch)) Press(At(gui.playerspunchbtns, n));
        bool known = Content.Monsters.IsValid(n);
        if (KeyBindings.Pressed(GameAction.Special))
        {
            // One key, one role: K is every monster's special, the dinosaur's jump attack too, which
            // K presses through the jump key so its cool-down and landing run as for Space.
            if (known && Content.Monsters.Get(n).JumpSpecial) TapJump(At(gui.playersspecialbtns, n));
            else Press(At(gui.playersspecialbtns, n));
        }
        if (KeyBindings.Pressed(GameAction.Fire) && known)
        {
            if (Content.Monsters.Get(n).FireMain) Press(At(gui.playerspunchbtns, n));
            else Hint(SaveKeys.hint_fire, $"Only the dragon breathes fire ({Key(GameAction.Fire)}). {Capital(Content.Monsters.Get(n).Called)} punches with {Key(GameAction.Punch)}.");
        }
        if (KeyBindings.Pressed(GameAction.Jump) && known && !Content.Monsters.Get(n).JumpSpecial)
            Hint(SaveKeys.hint_jump, $"{Key(GameAction.Jump)} is the dinosaur's jump slam. Every monster's special attack is {Key(GameAction.Special)}.");
        if (KeyBindings.Pressed(GameAction.Grab) && heliButton is not null) Press(heliButton.GameObject);
        if (clock is not null && timeButton!.Enabled)
        {
            // Held on the keyboard, the clock button looks held as it does under a finger.
            if (KeyBindings.Pressed(GameAction.SpeedUp)) ui.HoldByKey(clock, down: true);
            else if (KeyBindings.Released(GameAction.SpeedUp)) ui.HoldByKey(clock, down: false);
        }
    }

    /// <summary>The jump key under the special button, pressed for one frame when it is showing (its bar full).</summary>
    static void TapJump(GameObject? special)
    {
        var ui = Runtime.Current.UI;
        if (special?.GetComponent<Button>() is not { } b || !ui.Pressable(b)) return;
        if (special.Transform.Find("JumpKey")?.GameObject.GetComponent<OnScreenKey>() is { } key) ui.TapByKey(key);
    }

    /// <summary>Once per save, for a key whose action this monster lacks: what the key is for, and what to press instead.</summary>
    static void Hint(string shownKey, string text)
    {
        if (PlayerPrefs.GetInt(shownKey) != 0) return;
        PlayerPrefs.SetInt(shownKey, 1);
        Runtime.Current.ShowNotice(text, 4f);
    }

    static string Key(GameAction action) => KeyBindings.KeyName(KeyBindings.KeyFor(action));

    static string Capital(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    static GameObject? At(GameObject?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

    /// <summary>Through the interface's own guarded path, as a click would.</summary>
    static void Press(GameObject? go)
    {
        if (go?.GetComponent<Button>() is { } b) Runtime.Current.UI.PressByKey(b);
    }
}
