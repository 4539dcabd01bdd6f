namespace Megastomp.Game;

/// <summary>Ties one building object of the town to its record in the city layout.</summary>
public sealed class CityBuilding : Component
{
    public BuildingPlot? Plot;
}
