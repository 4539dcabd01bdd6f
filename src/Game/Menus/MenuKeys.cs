namespace Megastomp.Game;

/// <summary>
/// Escape (or the pad's B) takes the panel on show back one step; on the main menu it opens the quit
/// dialog, and in the quit dialog it answers no.
/// </summary>
public sealed class MenuKeys : Component
{
    public mainMenu? menu;
    public characterSelection? monsters;
    public modeSelection? modes;
    public level_selection? levels;
    public shopPanelScript? shop;
    public notenoughcoins? notEnough;
    /// <summary>The notification panels (the purchase question and the alert): back answers no.</summary>
    public MenuDialog?[] dialogs = [];
    /// <summary>The settings panel answers its own back key.</summary>
    public SettingsMenu? settings;

    public static bool BackPressed() => Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.JoystickButton1);

    protected override void Update()
    {
        if (menu is null || !BackPressed() || settings is { HasKeys: true }) return;
        if (AdsLayer.Videos is { IsShowing: true }) return; // Escape closes the advert, not the panel under it
        if (notEnough is not null && notEnough.GameObject.ActiveInHierarchy) { notEnough.back_btn_pressed(); return; }
        foreach (var d in dialogs)
            if (d is not null && d.GameObject.ActiveInHierarchy) { d.Cancel(); return; }
        var shown = menu.ShownPanel;
        if (shown is null) return;
        if (shown == menu.mainmenupanel) menu.Quit_btn_pressed();
        else if (shown == menu.yes_no_panel) menu.yes_no_btn_pressed(0);
        else if (shown == menu.settingpanel) menu.back_setting_btn_pressed();
        else if (shown == menu.Shop_Panel) menu.Close_Shop_Panel();
        else if (shown == menu.characterselectionpanel) monsters?.back_btn_pressed();
        else if (shown == menu.modeSelectionPanel) modes?.back_btn_pressed();
        else if (shown == menu.levelselectionpanel) levels?.back_btn_pressed();
        // The loading panel has no way back.
    }
}
