namespace Megastomp.Game.Content;

/// <summary>How many of each kind a level places; later levels bring more and tougher enemies.</summary>
public readonly record struct EnemyMix(int PoliceCars, int Soldiers, int Tanks, int Helicopters, int Pedestrians, int TrafficCars)
{
    public int Ground => PoliceCars + Soldiers + Tanks;
}

/// <summary>One level: its number, points target (also its coin reward), city seed and enemy mix.</summary>
public sealed record LevelDefinition(int Number, int Target, int Seed, EnemyMix Enemies);

/// <summary>The thirty levels, by number. Index 0 is empty so that the level number is the index.</summary>
public static class Levels
{
    public const int Count = 30;

    static readonly LevelDefinition?[] Table = Build();

    static LevelDefinition?[] Build()
    {
        var t = new LevelDefinition?[Count + 1];
        for (int i = 1; i <= Count; i++) t[i] = new LevelDefinition(i, TargetOf(i), SeedOf(i), MixOf(i));
        return t;
    }

    /// <summary>Points target, and coin reward, of level <paramref name="level"/>: 250 + 150 × (level − 1).</summary>
    public static int TargetOf(int level) => 250 + 150 * (level - 1);

    static int SeedOf(int level) => 7919 * level + 11;

    // Level 1: a few police cars and soldiers and one helicopter; level 30: about 28 ground enemies,
    // 5 helicopters and 150 pedestrians. The shooters grow slower than the targets: a level's fire
    // must leave every monster the time its target takes.
    static EnemyMix MixOf(int level)
    {
        float k = (level - 1) / (float)(Count - 1);
        int police = 3 + (int)MathF.Round(9 * k);
        int soldiers = 4 + (int)MathF.Round(8 * k);
        int tanks = (int)MathF.Round(4 * k);
        // A second helicopter from level 2 on: left alone, a monster falls sooner on every level after the first.
        int helis = 1 + (level >= 2 ? Math.Max(1, (int)MathF.Round(4 * k)) : 0);
        int people = 40 + (int)MathF.Round(110 * k);
        int traffic = 8 + (int)MathF.Round(12 * k);
        return new EnemyMix(police, soldiers, tanks, helis, people, traffic);
    }

    /// <summary>Level <paramref name="level"/> (1 to <see cref="Count"/>); out-of-range numbers give the nearest one.</summary>
    public static LevelDefinition Get(int level) => Table[Math.Clamp(level, 1, Count)]!;

    public static bool IsValid(int level) => level is >= 1 and <= Count;
}
