namespace Megastomp.Game;

/// <summary>Object tags. Case matters: "Building" breaks, lower-case "building" does not.</summary>
public static class Tags
{
    /// <summary>The monster.</summary>
    public const string Player = "Player";
    /// <summary>A destructible building.</summary>
    public const string Building = "Building";
    /// <summary>A small destructible building.</summary>
    public const string SmallBuilding = "SmallBuilding";
    /// <summary>A ground enemy.</summary>
    public const string Enemy = "Enemy";
    /// <summary>A helicopter.</summary>
    public const string Heli = "heli";
    /// <summary>The walls and landmarks nothing breaks; a carried object or a flight stops on them.</summary>
    public const string SolidBuilding = "building";
    /// <summary>The camera that renders the scene.</summary>
    public const string MainCamera = Camera.MainTag;
}
