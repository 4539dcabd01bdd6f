namespace Megastomp.Game;

// Sky presets, weather and the traffic switch.
public sealed partial class ingamegui
{
    /// <summary>Level start: draws a sky preset and its weather.</summary>
    void setSkyboxes() { }
}
