namespace Megastomp.Game;

/// <summary>Removes its object once it has existed <see cref="destryAfter"/> seconds of scaled time.</summary>
public sealed class autodestroy : Component
{
    float timer;
    public float destryAfter = 5f;

    protected override void Update()
    {
        timer += Time.DeltaTime;
        if (destryAfter <= timer) Destroy(GameObject);
    }
}
