namespace Megastomp.Game;

/// <summary>The helicopter-grab button: leaves a request that the attack controller serves next frame.</summary>
public sealed class buttonpressheli : Component
{
    public void btn_pressed() => GameManagerScript.is_heli_pressed = true;
}
