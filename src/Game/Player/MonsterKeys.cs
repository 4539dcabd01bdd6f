using Megastomp.Engine;
using Megastomp.Engine.UI;

namespace Megastomp.Game;

/// <summary>
/// Keyboard for the level's monster buttons: the punch, special, fire and grab keys (J, K, L, E unless
/// rebound) press them, the speed-up key (T) held speeds time up.
/// A key works only while its button is shown, so hidden controls stay out of reach.
/// </summary>
public sealed class MonsterKeys : Component
{
    public ingamegui? gui;
    public Button? heliButton;
    public Sprint? timeButton;

    protected override void Update()
    {
        if (gui is null) return;
        int n = gui.currentplayer;
        if (KeyBindings.Pressed(GameAction.Punch)) Press(At(gui.playerspunchbtns, n));
        if (KeyBindings.Pressed(GameAction.Special)) Press(At(gui.playersspecialbtns, n));
        if (KeyBindings.Pressed(GameAction.Fire) && Content.Monsters.IsValid(n) && Content.Monsters.Get(n).FireMain) Press(At(gui.playerspunchbtns, n));
        if (KeyBindings.Pressed(GameAction.Grab) && heliButton is not null) Press(heliButton.GameObject);
        if (timeButton is not null && timeButton.IsActiveAndEnabled)
        {
            if (KeyBindings.Pressed(GameAction.SpeedUp)) timeButton.PointerDown();
            else if (KeyBindings.Released(GameAction.SpeedUp)) timeButton.PointerUp();
        }
    }

    static GameObject? At(GameObject?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

    /// <summary>Through the interface's own guarded path, as a click would.</summary>
    static void Press(GameObject? go)
    {
        if (go is null || !go.ActiveInHierarchy || go.GetComponent<Button>() is not { } b) return;
        Runtime.Current.UI.PressByKey(b);
    }
}
