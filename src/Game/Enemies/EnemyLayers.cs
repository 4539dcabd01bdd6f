namespace Megastomp.Game;

/// <summary>The near and far layers of enemies and helicopters.</summary>
public static class EnemyLayers
{
    public const int Near = 0;
    /// <summary>Far enemies: they skip contacts with one another and the flight's ray tests.</summary>
    public const int Far = 10;

    /// <summary>The object and its direct children (not grandchildren) go on <paramref name="layer"/>.</summary>
    public static void Set(GameObject go, int layer)
    {
        go.Layer = layer;
        var children = go.Transform.Children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.Layer = layer;
    }
}
