/*
 * Keeps the fixed data of the playable monsters (colours, body and look measures, camera, attacks,
 * texts and price) in one static table that is filled once. Callers reach a row by its number: Get
 * forces any integer into range and indexes the table, IsValid tests a number without changing it,
 * and All walks the rows while leaving out the empty slot 0. The level scene loops from 1 to
 * Count, building a monster for each number and taking its button icons from here. Each row also
 * carries its own Build delegate, so it brings code as well as figures.
 */
namespace Megastomp.Game.Content;

/// <summary>The five monsters, by number. Index 0 is empty so that the monster number is the index.</summary>
public static class Monsters
{
    /// <summary>
    /// Must equal the number of filled rows in Table, since nothing derives one from the other.
    /// Raised to 6 without a new row, Get(6) would index past the end and throw; with a sixth row
    /// but Count left at 5, All would yield the new monster while Get(6) still gave the fifth. The
    /// level scene also sizes its player array as Count + 1, so that slot 0 stays unused there too.
    /// </summary>
    public const int Count = 5;

    /// <summary>
    /// A row's place and its Number are written separately and must agree, because Get goes by
    /// place alone. Slot 0 must stay null and the others filled: the null-forgiving marks in Get
    /// and All rely on it. Rows set only what differs, so the beast has no Look, the dinosaur sets
    /// JumpSpecial in place of a SpecialAttack, and only the armoured lizard gives its own
    /// CameraDistance and CameraHeight. The attack lambdas take their target as an argument, so the
    /// table can be built before any monster exists.
    /// </summary>
    static readonly MonsterDefinition?[] Table =
    [
        null,
        new()
        {
            Number = 1, Name = "DINOSAUR", Called = "the dinosaur", Build = Dinosaur.Build,
            Skin = Color.Rgb(84, 150, 72), Accent = Color.Rgb(46, 92, 44), Trail = new Color(0f, 1f, 1f, 1f),
            Body = new(Health: 400, WalkSpeed: 7, SprintSpeed: 13, Radius: 2.2f, Height: 10, CamDistance: 20),
            Look = new(Belly: Color.Rgb(206, 214, 150),
                HipHeight: 3.9f, LegWidth: 0.95f, HipGap: 0.95f,
                Torso: new Vector3(2.6f, 3.6f, 3.2f), ChestUp: 1.5f, ShoulderGap: 1.05f,
                ArmLength: 1.7f, ArmWidth: 0.45f, HandSize: new Vector3(0.5f),
                NeckLength: 1.1f, HeadSize: new Vector3(1.8f, 1.5f, 3.0f), Lean: 28f,
                TailLength: 6.5f, TailWidth: 1.4f),
            ShowcaseDistance = 36f, ShowcaseOffset = -10f,
            SpecialIcon = "jump", Reach = 0.8f, JumpSpecial = true,
            SpecialLine = "Leaps into the air and smashes the ground.",
            AdvertLine = "Play the dinosaur: leap and smash the streets",
            Price = 0, VideosToUnlock = 0,
        },
        new()
        {
            Number = 2, Name = "GREAT APE", Called = "the great ape", Build = Ape.Build,
            Skin = Color.Rgb(92, 66, 50), Accent = Color.Rgb(58, 40, 30), Trail = new Color(0f, 1f, 0f, 1f),
            Body = new(Health: 500, WalkSpeed: 6.5f, SprintSpeed: 12, Radius: 2.6f, Height: 10.5f, CamDistance: 20),
            Look = new(Belly: Color.Rgb(176, 136, 104),
                HipHeight: 2.9f, LegWidth: 1.05f, HipGap: 1.05f,
                Torso: new Vector3(3.8f, 3.9f, 2.7f), ChestUp: 2.0f, ShoulderGap: 2.3f,
                ArmLength: 5.4f, ArmWidth: 1.05f, HandSize: new Vector3(1.4f, 1.1f, 1.4f),
                NeckLength: 0.45f, HeadSize: new Vector3(2.3f, 2.1f, 2.0f), Lean: 14f,
                TailLength: 0, TailWidth: 0),
            ShowcaseDistance = 96f, ShowcaseOffset = -28f,
            SpecialIcon = "star", Reach = 1.2f, RangedSpecial = true, SpecialAttack = a => a.specialattackp2,
            SpecialLine = "Hurls boulders at buildings across the street.",
            AdvertLine = "Unlock the great ape: hurl boulders at the city",
            Price = 1500, VideosToUnlock = 1,
        },
        new()
        {
            Number = 3, Name = "BEAST", Called = "the beast", Build = Beast.Build,
            Skin = Color.Rgb(126, 80, 160), Accent = Color.Rgb(70, 36, 100), Trail = new Color(1f, 0f, 1f, 1f),
            Body = new(Health: 420, WalkSpeed: 8, SprintSpeed: 15, Radius: 2.6f, Height: 8, CamDistance: 22),
            ShowcaseDistance = 96f, ShowcaseOffset = -28f,
            SpecialIcon = "bolt", Reach = 1.0f, SpecialAttack = a => a.specialattackp3,
            SpecialLine = "Rears up and pounces on whatever is in front.",
            AdvertLine = "Unlock the beast: pounce on the city",
            Price = 4000, VideosToUnlock = 1,
        },
        new()
        {
            Number = 4, Name = "DRAGON", Called = "the dragon", Build = Dragon.Build,
            Skin = Color.Rgb(178, 48, 42), Accent = Color.Rgb(84, 24, 24), Trail = new Color(1f, 0f, 0f, 1f),
            Body = new(Health: 450, WalkSpeed: 6.5f, SprintSpeed: 12, Radius: 2.3f, Height: 11, CamDistance: 20),
            Look = new(Belly: Color.Rgb(240, 184, 96),
                HipHeight: 3.7f, LegWidth: 0.9f, HipGap: 0.95f,
                Torso: new Vector3(2.5f, 3.5f, 2.5f), ChestUp: 1.6f, ShoulderGap: 1.35f,
                ArmLength: 3.0f, ArmWidth: 0.6f, HandSize: new Vector3(0.75f),
                NeckLength: 2.5f, HeadSize: new Vector3(1.3f, 1.1f, 2.3f), Lean: 8f,
                TailLength: 7f, TailWidth: 1.0f),
            ShowcaseDistance = 96f, ShowcaseOffset = -28f,
            PunchIcon = "fire", SpecialIcon = "fire", Reach = 7f,
            MainAttack = a => a.fire_btn_pressed, FireMain = true, SpecialAttack = a => a.specielattackp4,
            SpecialLine = "Breathes fire and slams down with its wings spread.",
            AdvertLine = "Unlock the dragon: breathe fire on the city",
            Price = 8000, VideosToUnlock = 1,
        },
        new()
        {
            Number = 5, Name = "ARMOURED LIZARD", Called = "the armoured lizard", Build = Lizard.Build,
            Skin = Color.Rgb(46, 138, 140), Accent = Color.Rgb(196, 214, 226), Trail = new Color(0f, 0f, 1f, 1f),
            Body = new(Health: 600, WalkSpeed: 6, SprintSpeed: 11, Radius: 2.4f, Height: 9, CamDistance: 15),
            Look = new(Belly: Color.Rgb(190, 228, 214),
                HipHeight: 3.2f, LegWidth: 1.05f, HipGap: 1.15f,
                Torso: new Vector3(3.0f, 3.4f, 3.4f), ChestUp: 1.4f, ShoulderGap: 1.65f,
                ArmLength: 3.5f, ArmWidth: 0.85f, HandSize: new Vector3(0.95f, 0.85f, 0.95f),
                NeckLength: 0.9f, HeadSize: new Vector3(1.7f, 1.2f, 2.5f), Lean: 24f,
                TailLength: 5.5f, TailWidth: 1.5f),
            CameraDistance = 9f, CameraHeight = 4f, ShowcaseDistance = 12f, ShowcaseOffset = -5f,
            SpecialIcon = "bolt", Reach = 0.9f, RangedSpecial = true, SpecialAttack = a => a.specielattackp5,
            SpecialLine = "Charges up and fires a beam that cuts through towers.",
            AdvertLine = "Unlock the armoured lizard: cut the towers down with its beam",
            Price = 15000, VideosToUnlock = 1,
        },
    ];

    /// <summary>Monster <paramref name="number"/> (1 to <see cref="Count"/>); out-of-range numbers give the nearest one.</summary>
    public static MonsterDefinition Get(int number) => Table[Math.Clamp(number, 1, Count)]!;

    /// <summary>
    /// Tells a bad number apart where Get would hide it: 0 and 6 are false here, while Get(0)
    /// returns the dinosaur and Get(6) the armoured lizard. The bounds are the same as those of the
    /// clamp in Get, so a number that passes gets exactly its own row.
    /// </summary>
    public static bool IsValid(int number) => number is >= 1 and <= Count;

    /// <summary>Every monster, in order of number.</summary>
    public static IEnumerable<MonsterDefinition> All => Table.Skip(1).Select(d => d!);
}
