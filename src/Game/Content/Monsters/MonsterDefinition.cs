using Megastomp.Engine;

namespace Megastomp.Game.Content;

/// <summary>What the game knows of one monster, in one place: looks, camera, controls, special and price.</summary>
public sealed record MonsterDefinition(
    int Number,
    /// <summary>Short name for menus ("DINOSAUR").</summary>
    string Name,
    /// <summary>The name inside a sentence ("the dinosaur").</summary>
    string Called,
    Color Skin,
    Color Accent,
    /// <summary>Third-person camera distance and height in the level.</summary>
    float CameraDistance,
    float CameraHeight,
    /// <summary>Icons on its punch and special buttons.</summary>
    string PunchIcon,
    string SpecialIcon,
    /// <summary>Gap from its capsule at which it stands to strike a wall (the dragon breathes from further off).</summary>
    float Reach,
    /// <summary>Its special is thrown or fired across the street (the ape's boulder, the lizard's beam).</summary>
    bool RangedSpecial,
    /// <summary>Its special is the jump key (with a cool-down bar), not a button of its own.</summary>
    bool JumpSpecial,
    /// <summary>A line about its special for the selection panel.</summary>
    string SpecialLine,
    /// <summary>Coins at which it unlocks, and the price on its buy button.</summary>
    int Price,
    /// <summary>Selection camera framing: orbit distance and sideways offset.</summary>
    float ShowcaseDistance,
    float ShowcaseOffset,
    /// <summary>The house advert's line for it.</summary>
    string AdvertLine,
    /// <summary>Colour of its hand trail.</summary>
    Color Trail,
    /// <summary>What its main button does (the dragon's breathes fire, which L also presses).</summary>
    Func<attackplayer, Action> MainAttack,
    bool FireMain,
    /// <summary>What its special button does; null when the special is the jump key.</summary>
    Func<attackplayer, Action>? SpecialAttack);

/// <summary>The five monsters, by number. Index 0 is empty so that the monster number is the index.</summary>
public static class Monsters
{
    public const int Count = 5;

    static readonly MonsterDefinition?[] Table =
    [
        null,
        new(1, "DINOSAUR", "the dinosaur", Color.Rgb(84, 150, 72), Color.Rgb(46, 92, 44),
            LevelScene.CameraDistance, LevelScene.CameraHeight, "fist", "jump", Reach: 0.8f, RangedSpecial: false, JumpSpecial: true,
            "Leaps into the air and smashes the ground.", 0, 36f, -10f, "Play the dinosaur: leap and smash the streets",
            Trail: new Color(0f, 1f, 1f, 1f), a => a.punchbtnpressed, FireMain: false, SpecialAttack: null),
        new(2, "GREAT APE", "the great ape", Color.Rgb(92, 66, 50), Color.Rgb(58, 40, 30),
            LevelScene.CameraDistance, LevelScene.CameraHeight, "fist", "star", Reach: 1.2f, RangedSpecial: true, JumpSpecial: false,
            "Hurls boulders at buildings across the street.", 1500, 96f, -28f, "Unlock the great ape: hurl boulders at the city",
            Trail: new Color(0f, 1f, 0f, 1f), a => a.punchbtnpressed, FireMain: false, a => a.specialattackp2),
        new(3, "BEAST", "the beast", Color.Rgb(126, 80, 160), Color.Rgb(70, 36, 100),
            LevelScene.CameraDistance, LevelScene.CameraHeight, "fist", "bolt", Reach: 1.0f, RangedSpecial: false, JumpSpecial: false,
            "Rears up and pounces on whatever is in front.", 4000, 96f, -28f, "Unlock the beast: pounce on the city",
            Trail: new Color(1f, 0f, 1f, 1f), a => a.punchbtnpressed, FireMain: false, a => a.specialattackp3),
        new(4, "DRAGON", "the dragon", Color.Rgb(178, 48, 42), Color.Rgb(84, 24, 24),
            LevelScene.CameraDistance, LevelScene.CameraHeight, "fire", "fire", Reach: 7f, RangedSpecial: false, JumpSpecial: false,
            "Breathes fire and slams down with its wings spread.", 8000, 96f, -28f, "Unlock the dragon: breathe fire on the city",
            Trail: new Color(1f, 0f, 0f, 1f), a => a.fire_btn_pressed, FireMain: true, a => a.specielattackp4),
        new(5, "ARMOURED LIZARD", "the armoured lizard", Color.Rgb(46, 138, 140), Color.Rgb(196, 214, 226),
            9f, 4f, "fist", "bolt", Reach: 0.9f, RangedSpecial: true, JumpSpecial: false,
            "Charges up and fires a beam that cuts through towers.", 15000, 12f, -5f, "Unlock the armoured lizard: cut the towers down with its beam",
            Trail: new Color(0f, 0f, 1f, 1f), a => a.punchbtnpressed, FireMain: false, a => a.specielattackp5),
    ];

    /// <summary>Monster <paramref name="number"/> (1 to <see cref="Count"/>); out-of-range numbers give the nearest one.</summary>
    public static MonsterDefinition Get(int number) => Table[Math.Clamp(number, 1, Count)]!;

    public static bool IsValid(int number) => number is >= 1 and <= Count;

    /// <summary>Every monster, in order of number.</summary>
    public static IEnumerable<MonsterDefinition> All => Table.Skip(1).Select(d => d!);
}
