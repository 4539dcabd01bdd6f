namespace Megastomp.Game;

/// <summary>Shows and hides a prop held in the hand from animation events (the ape's boulder before the throw).</summary>
public sealed class HeldProp : Component
{
    public GameObject? prop;
    public void ShowProp() => prop?.SetActive(true);
    public void HideProp() => prop?.SetActive(false);
}
