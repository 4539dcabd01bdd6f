namespace Megastomp.Game;

/// <summary>
/// The game state: what the menus hand to the level scene and back. Zero at start-up, never
/// persisted, and per thread, as each game plays on its own. It can sit on a scene object but has no
/// behaviour of its own.
/// </summary>
public sealed class GameManagerScript : Megastomp.Engine.Component
{
    /// <summary>Monster to play, by its number in the monster table.</summary>
    [ThreadStatic] public static int current_player;
    /// <summary>Level being played, by its number in the level table.</summary>
    [ThreadStatic] public static int current_level;
    /// <summary>A punch or fire attack is under way; hits only count while it is set.</summary>
    [ThreadStatic] public static bool is_attack;
    /// <summary>The monster is in a jump attack; attacking enemies stop turning to face it.</summary>
    [ThreadStatic] public static bool donit_look;
    /// <summary>One-shot request from the on-screen grab button.</summary>
    [ThreadStatic] public static bool is_heli_pressed;
    /// <summary>The monster is walking; the footstep loop sounds only while set.</summary>
    [ThreadStatic] public static bool is_footsound;
    /// <summary>Sky preset of the previous level, 0 to 4.</summary>
    [ThreadStatic] public static int saveskylast;
    /// <summary>The menu opens straight at level selection (after a failed level).</summary>
    [ThreadStatic] public static bool is_level_selection;
}
