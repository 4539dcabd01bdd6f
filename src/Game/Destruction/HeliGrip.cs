namespace Megastomp.Game;

/// <summary>On a monster: where it holds the two halves of a helicopter it tore apart (its hands).</summary>
public sealed class HeliGrip : Component
{
    public Transform? left;
    public Transform? right;
}
