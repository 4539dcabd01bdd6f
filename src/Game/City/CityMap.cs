namespace Megastomp.Game;

/// <summary>Sits on the town's root and hands the scene's city layout to whoever needs it (navigation, spawners).</summary>
public sealed class CityMap : Component
{
    public CityLayout? Layout;
    /// <summary>The building objects, by their layout id.</summary>
    public GameObject?[] Buildings = [];

    /// <summary>The layout of the running scene's town, if it has one.</summary>
    public static CityLayout? Current => FindObjectOfType<CityMap>()?.Layout;
}
