using Megastomp.Engine;
using Megastomp.Engine.UI;

namespace Megastomp.Game;

/// <summary>
/// Keyboard for the level's monster buttons: J punch, K special, L fire, E grab, T held speeds time up.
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
        var clock = timeButton?.GetComponent<Button>();
        if (ingamegui.GameKeysBlocked)
        {
            // The panel owns the time scale now; the clock button only stops looking held.
            if (clock is not null) clock.KeyHeld = false;
            return;
        }
        int n = gui.currentplayer;
        if (KeyBindings.Pressed(GameAction.Punch)) Press(At(gui.playerspunchbtns, n));
        if (KeyBindings.Pressed(GameAction.Special)) Press(At(gui.playersspecialbtns, n));
        if (KeyBindings.Pressed(GameAction.Fire) && Content.Monsters.IsValid(n) && Content.Monsters.Get(n).FireMain) Press(At(gui.playerspunchbtns, n));
        if (KeyBindings.Pressed(GameAction.Grab) && heliButton is not null) Press(heliButton.GameObject);
        if (timeButton is not null && timeButton.IsActiveAndEnabled)
        {
            // Held on the keyboard, the clock button looks held as it does under a finger.
            if (KeyBindings.Pressed(GameAction.SpeedUp)) { timeButton.PointerDown(); if (clock is not null) clock.KeyHeld = true; }
            else if (KeyBindings.Released(GameAction.SpeedUp)) { timeButton.PointerUp(); if (clock is not null) clock.KeyHeld = false; }
        }
    }

    static GameObject? At(GameObject?[] list, int i) => i >= 0 && i < list.Length ? list[i] : null;

    static void Press(GameObject? go)
    {
        if (go is null || !go.ActiveInHierarchy) return;
        var b = go.GetComponent<Button>();
        if (b is null || !b.Interactable) return;
        foreach (var click in b.OnClick) click();
    }
}
