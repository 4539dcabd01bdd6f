/*
 * Swaps menu panels by showing the target and then hiding its own object. Opening it hides the
 * notice and the level panel. Mode 1 saves the mode and goes on to the levels; going back leaves
 * the saved mode as it was.
 */
using static Megastomp.Game.MenuCommon;

namespace Megastomp.Game;

/// <summary>The mode selection: mode 1 leads to the levels; mode 2 is not playable yet.</summary>
public sealed class modeSelection : Component
{
    public GameObject? levelSelection;
    public GameObject? characterSelection;
    public GameObject? notify_panel;

    protected override void OnEnable()
    {
        Hide(notify_panel);
        Hide(levelSelection);
    }

    public void mode1_btn_pressed()
    {
        PlayerPrefs.SetInt(SaveKeys.mode, 1);
        click();
        Show(levelSelection);
        Hide(GameObject);
        Event("Mode_Selection", "Home", "Mode1Click");
    }

    public void mode2_btn_pressed() => click();

    public void back_btn_pressed()
    {
        click();
        Show(characterSelection);
        Hide(GameObject);
    }
}
