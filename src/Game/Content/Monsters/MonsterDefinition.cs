namespace Megastomp.Game.Content;

/// <summary>
/// What the game knows of one monster, in one place: looks, body, camera, controls, special, price and
/// unlocking, and the builder that makes it.
/// </summary>
public sealed record MonsterDefinition
{
    public required int Number { get; init; }
    /// <summary>Short name for menus ("DINOSAUR").</summary>
    public required string Name { get; init; }
    /// <summary>The name inside a sentence ("the dinosaur").</summary>
    public required string Called { get; init; }
    public required Color Skin { get; init; }
    public required Color Accent { get; init; }
    /// <summary>Colour of its hand trail.</summary>
    public required Color Trail { get; init; }

    /// <summary>Its body in play: capsule, speeds, health.</summary>
    public required MonsterBody Body { get; init; }
    /// <summary>Builds it under a parent, from this definition.</summary>
    public required Func<MonsterDefinition, Transform, GameObject> Build { get; init; }
    /// <summary>Proportions of a two-legged monster's rig; null for the four-legged one.</summary>
    internal BipedLook? Look { get; init; }

    /// <summary>Third-person camera distance and height in the level.</summary>
    public float CameraDistance { get; init; } = LevelScene.CameraDistance;
    public float CameraHeight { get; init; } = LevelScene.CameraHeight;
    /// <summary>Selection camera framing: orbit distance and sideways offset.</summary>
    public required float ShowcaseDistance { get; init; }
    public required float ShowcaseOffset { get; init; }

    /// <summary>Icons on its punch and special buttons.</summary>
    public string PunchIcon { get; init; } = "fist";
    public required string SpecialIcon { get; init; }
    /// <summary>Gap from its capsule at which it stands to strike a wall (the dragon breathes from further off).</summary>
    public required float Reach { get; init; }
    /// <summary>Its special is thrown or fired across the street (the ape's boulder, the lizard's beam).</summary>
    public bool RangedSpecial { get; init; }
    /// <summary>Its special is the jump key (with a cool-down bar), not a button of its own.</summary>
    public bool JumpSpecial { get; init; }
    /// <summary>What its main button does (the dragon's breathes fire, which L also presses).</summary>
    public Func<attackplayer, Action> MainAttack { get; init; } = a => a.punchbtnpressed;
    public bool FireMain { get; init; }
    /// <summary>What its special button does; null when the special is the jump key.</summary>
    public Func<attackplayer, Action>? SpecialAttack { get; init; }

    /// <summary>A line about its special for the selection panel.</summary>
    public required string SpecialLine { get; init; }
    /// <summary>The house advert's line for it.</summary>
    public required string AdvertLine { get; init; }
    /// <summary>Coins at which it unlocks, and the price on its buy button.</summary>
    public required int Price { get; init; }
    /// <summary>Rewarded videos that unlock it instead of coins (0 for the monster every player has).</summary>
    public required int VideosToUnlock { get; init; }
}

/// <summary>
/// A monster's body in play: its capsule standing on the ground, speeds, health, and how far the camera
/// pulls out while its special plays. SwingX: the jump attack's camera swing turns the view by about
/// 62 × SwingX² degrees (2.5° per unit, falling by 0.02 a camera step), some 45° as shipped, and unwinds
/// on landing. Much above 1 it swings round to face the monster.
/// </summary>
public sealed record MonsterBody(
    float Health, float WalkSpeed, float SprintSpeed, float Radius, float Height, float CamDistance,
    float SwingX = 0.87f, float SwingY = 0f);
