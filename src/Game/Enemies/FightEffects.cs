namespace Megastomp.Game;

public enum FightEffect { Sparks, Blast, Splash, Smoke }

/// <summary>
/// The fight's particle effects: one world-space particle system per kind, kept in the level and
/// moved to each hit to emit a burst, so a hundred bullet strikes make no new objects.
/// </summary>
public sealed class FightEffects : Component
{
    /// <summary>The fight's effects of the game running on this thread, if its level has one.</summary>
    public static FightEffects? Current => RuntimeServices.OfCurrent<FightEffects>();
    readonly ParticleSystem?[] _systems = new ParticleSystem?[4];
    static readonly int[] Counts = [10, 40, 18, 14];

    protected override void Awake()
    {
        Services.Set(this);
        _systems[(int)FightEffect.Sparks] = Make("Sparks", 400, new MinMax(0.15f, 0.35f), new MinMax(4f, 9f), new MinMax(0.15f, 0.3f),
            Color.Rgb(255, 214, 120), gravity: 1.2f);
        _systems[(int)FightEffect.Blast] = Make("Blast", 300, new MinMax(0.4f, 0.9f), new MinMax(3f, 10f), new MinMax(0.8f, 2.2f),
            Color.Rgb(255, 140, 50), gravity: -0.2f);
        _systems[(int)FightEffect.Splash] = Make("Splash", 200, new MinMax(0.3f, 0.6f), new MinMax(2f, 5f), new MinMax(0.2f, 0.45f),
            Color.Rgb(190, 20, 24), gravity: 1.5f);
        _systems[(int)FightEffect.Smoke] = Make("Smoke", 200, new MinMax(0.8f, 1.6f), new MinMax(0.8f, 2f), new MinMax(1.2f, 2.6f),
            Color.Rgb(70, 70, 74), gravity: -0.15f);
    }

    protected override void OnDestroy()
    {
        Services.Remove(this);
    }

    ParticleSystem Make(string name, int max, MinMax life, MinMax speed, MinMax size, Color color, float gravity)
    {
        var go = new GameObject(name, Transform);
        var ps = go.AddComponent<ParticleSystem>();
        ps.PlayOnAwake = false;
        ps.Loop = false;
        ps.RateOverTime = 0f;
        ps.MaxParticles = max;
        ps.SimulationSpace = ParticleSpace.World;
        ps.StartLifetime = life;
        ps.StartSpeed = speed;
        ps.StartSize = size;
        ps.StartColor = color;
        ps.GravityModifier = gravity;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.2f;
        ps.SizeOverLifetime = Curve.Linear(1f, 0.3f);
        ps.ColorOverLifetime = Gradient.FadeOut(color);
        return ps;
    }

    /// <summary>A burst of <paramref name="kind"/> at <paramref name="at"/>, scaled in number.</summary>
    public static void Burst(FightEffect kind, Vector3 at, float amount = 1f)
    {
        var ps = Current?._systems[(int)kind];
        if (ps is null || !ps.IsAlive) return;
        ps.Transform.Position = at;
        ps.Emit(Math.Max(1, (int)(Counts[(int)kind] * amount)));
    }
}
