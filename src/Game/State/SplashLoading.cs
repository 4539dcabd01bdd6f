namespace Megastomp.Game;

/// <summary>Marks the start-up splash; it has no behaviour.</summary>
public sealed class SplashLoading : Megastomp.Engine.Component
{
}
