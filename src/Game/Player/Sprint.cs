namespace Megastomp.Game;

/// <summary>The time button: held, everything on scaled time runs half as fast again.</summary>
public sealed class Sprint : Component
{
    public void PointerDown() => Time.TimeScale = 1.5f;
    public void PointerUp() => Time.TimeScale = 1f;
}
