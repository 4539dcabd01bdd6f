namespace Megastomp.Game;

/// <summary>The not-enough-coins panel: its back button returns to the panel that opened it.</summary>
public sealed class notenoughcoins : Component
{
    GameObject? prev_panel;

    public GameObject? PrevPanel => prev_panel;

    public void SetPreviousPanel(GameObject? panel) => prev_panel = panel;

    public void back_btn_pressed()
    {
        prev_panel?.SetActive(true);
        GameObject.SetActive(false);
    }
}
