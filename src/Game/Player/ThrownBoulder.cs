namespace Megastomp.Game;

/// <summary>
/// A thrown boulder: flies under gravity and breaks what it strikes through its contact rules (the
/// special-attack break), until its lifetime ends.
/// </summary>
public sealed class ThrownBoulder : Component
{
    public float lifeTime = 4f;
    public int Hits { get; private set; }
    /// <summary>Tag of the last thing struck.</summary>
    public string? LastStruck { get; private set; }
    float _age;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.GameObject.CompareTag(Tags.Player)) return;
        Hits++;
        LastStruck = collision.GameObject.Tag;
        GetComponent<collisionEffects>()?.destroybuildingforspecielattack(collision.GameObject);
    }

    protected override void Update()
    {
        _age += Time.DeltaTime;
        if (_age >= lifeTime) Destroy(GameObject);
    }
}
