/*
 * Keeps one tab page and its highlight on show: opening the panel or pressing a tab hides them
 * all, then shows the pair with the same number. Going back shows the stored previous panel and
 * hides this one.
 */
using static Megastomp.Game.MenuCommon;

namespace Megastomp.Game;

/// <summary>The shop panel: tabs with a page each, a back button and four promoted-title buttons.</summary>
public sealed class shopPanelScript : Component
{
    /// <summary>Tab pages and their highlights, by tab number; tab 1 opens first.</summary>
    public GameObject?[] ShopAll_panels = [];
    public GameObject?[] selected_imgs = [];
    public GameObject? prev_panel;
    public GameObject? mainmenupanel;
    public Canvas? canvas;

    protected override void OnEnable()
    {
        HideTabs();
        Show(selected_imgs.Length > 1 ? selected_imgs[1] : null);
        Show(ShopAll_panels.Length > 1 ? ShopAll_panels[1] : null);
    }

    void HideTabs()
    {
        foreach (var p in ShopAll_panels) Hide(p);
        foreach (var s in selected_imgs) Hide(s);
    }

    /// <summary>
    /// The number must be a valid index in both arrays; one outside either throws after the tabs
    /// are already hidden.
    /// </summary>
    public void shopBtns(int panelNo)
    {
        HideTabs();
        Show(selected_imgs[panelNo]);
        Show(ShopAll_panels[panelNo]);
    }

    public void SetPreviousPanel(GameObject? panel) => prev_panel = panel;

    public void back_btn_pressed()
    {
        // An active main menu replaces whatever panel was stored, so this runs before prev_panel
        // is shown.
        if (ActiveInScene(mainmenupanel))
        {
            prev_panel = mainmenupanel;
            Debug.Log("Active Mainmenu");
        }
        if (canvas is not null) canvas.RenderMode = CanvasRenderMode.Camera;
        Show(prev_panel);
        click();
        Hide(GameObject);
    }

    void game(int n)
    {
        // Buttons count from 1 and the list from 0, so game(1) opens entry 0.
        Application.OpenURL(GameSettings.PromotedTitles[n - 1].Link);
        click();
    }

    public void Game1_btn_pressed() => game(1);
    public void Game2_btn_pressed() => game(2);
    public void Game3_btn_pressed() => game(3);
    public void Game4_btn_pressed() => game(4);
}
