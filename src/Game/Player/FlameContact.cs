namespace Megastomp.Game;

/// <summary>The dragon's fire breath: what the flames wash over is broken as a special attack breaks it.</summary>
public sealed class FlameContact : Component
{
    public int Hits { get; private set; }

    protected override void OnTriggerEnter(Collider other)
    {
        var struck = other.GameObject;
        if (struck.CompareTag(Tags.Player) || struck.GetComponentInParent<FlameContact>() is not null) return;
        var fx = GetComponent<collisionEffects>();
        if (fx is null) return;
        Hits++;
        fx.destroybuildingforspecielattack(struck);
    }
}
