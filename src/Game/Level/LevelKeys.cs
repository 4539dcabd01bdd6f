namespace Megastomp.Game;

/// <summary>P or Escape (the pad's Start or Back) pauses the level and resumes it again.</summary>
public sealed class LevelKeys : Component
{
    public ingamegui? gui;
    /// <summary>The settings panel over the pause panel answers its own back key.</summary>
    public SettingsMenu? settings;

    protected override void Update()
    {
        if (gui is null || !(KeyBindings.Pressed(GameAction.Pause) || KeyBindings.Pressed(GameAction.Back))) return;
        if (settings is { HasKeys: true }) return;
        // The CONTROLS page goes back to the pause card, as every menu page goes back one step.
        if (gui.pause_panel?.GetComponent<ControlsPage>() is { IsOpen: true } controls) { controls.Close(); return; }
        if (AdsLayer.Videos is { IsShowing: true }) return; // the advert has the keys (Escape closes it)
        if (gui.pause_panel is { ActiveSelf: true }) gui.resume_btn_pressed();
        else if (gui.ingame_panel is { ActiveSelf: true } && gui.completepanel is not { ActiveSelf: true } &&
                 gui.failed_panel is not { ActiveSelf: true } && gui.loading_panel is not { ActiveSelf: true } &&
                 gui.RevivePanel is not { ActiveSelf: true } && gui.ReviveInterstitialPanel is not { ActiveSelf: true })
            gui.pause_btn_pressed();
    }
}
