namespace Megastomp.Game;

/// <summary>Links a scene object to the template it was made from, so that code can copy it.</summary>
public sealed class PrefabSource : Component
{
    public Prefab? prefab;
}
