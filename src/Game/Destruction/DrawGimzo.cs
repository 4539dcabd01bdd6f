namespace Megastomp.Game;

/// <summary>A marker sphere for level editing; the running game draws nothing for it.</summary>
public sealed class DrawGimzo : Component
{
    public float size;
    public Color colors;
}
