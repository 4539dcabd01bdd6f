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
        int n = gui.currentplayer;
        if (Input.GetKeyDown(KeyCode.J)) Press(At(gui.playerspunchbtns, n));
        if (Input.GetKeyDown(KeyCode.K)) Press(At(gui.playersspecialbtns, n));
        if (Input.GetKeyDown(KeyCode.L) && Content.Monsters.IsValid(n) && Content.Monsters.Get(n).FireMain) Press(At(gui.playerspunchbtns, n));
        if (Input.GetKeyDown(KeyCode.E) && heliButton is not null) Press(heliButton.GameObject);
        if (timeButton is not null && timeButton.IsActiveAndEnabled)
        {
            if (Input.GetKeyDown(KeyCode.T)) timeButton.PointerDown();
            else if (Input.GetKeyUp(KeyCode.T)) timeButton.PointerUp();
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
