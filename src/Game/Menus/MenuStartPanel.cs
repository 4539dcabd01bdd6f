/*
 * At Start the panel string picks one case, which drives the mainMenu on the same object through
 * its own handlers, or switches panels by hand for modes, levels and main. Without a mainMenu
 * nothing happens.
 */
namespace Megastomp.Game;

/// <summary>Opens the panel asked for on the command line, once, after the menu's own opening.</summary>
public sealed class MenuStartPanel : Component
{
    public string panel = "main";
    public SettingsMenu? settings;

    /// <summary>
    /// Deactivates the display models, skipping empty slots, and leaves the panels alone.
    /// </summary>
    static void HideModels(mainMenu menu)
    {
        foreach (var m in menu.active_player) m?.SetActive(false);
    }

    protected override void Start()
    {
        var menu = GetComponent<mainMenu>();
        if (menu is null) return;
        switch (panel)
        {
            case "settings": menu.setting_btn_pressed(); break;
            // The settings panel opens first, then its section; with settings unset it still
            // opens, but no section is chosen.
            case "controls": menu.setting_btn_pressed(); settings?.Open(SettingsSection.Controls); break;
            case "display": menu.setting_btn_pressed(); settings?.Open(SettingsSection.Display); break;
            case "quality": menu.setting_btn_pressed(); settings?.Open(SettingsSection.Quality); break;
            case "quit": menu.Quit_btn_pressed(); break;
            case "shop": menu.Open_Shop_Panel(); break;
            case "monsters": menu.play_btn_pressed(); break;
            // As after a monster was selected: no display model behind them.
            case "modes": HideModels(menu); menu.offpanels(); menu.modeSelectionPanel?.SetActive(true); break;
            case "levels": HideModels(menu); menu.offpanels(); menu.levelselectionpanel?.SetActive(true); break;
            // "main" and any unrecognised name end here.
            default: menu.offpanels(); menu.activePlayer(); menu.mainmenupanel?.SetActive(true); break;
        }
    }
}
