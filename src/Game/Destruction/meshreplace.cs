using Megastomp.Engine;

namespace Megastomp.Game;

/// <summary>Names the damaged-look mesh that a struck building takes on.</summary>
public sealed class meshreplace : Component
{
    public Mesh? replacemesh;
}
