namespace Megastomp.Game;

/// <summary>
/// The game's static state: the game state of <see cref="GameManagerScript"/> and the single
/// instances the menus and the level keep in statics. Each is per thread (a game plays on one thread),
/// so games on other threads never see it. Everything else of a run lives on its runtime.
/// </summary>
public static class GameStatics
{
    /// <summary>Back to a fresh app start on this thread: a game's start calls it, and so do tests between games.</summary>
    public static void Reset()
    {
        GameManagerScript.current_player = 0;
        GameManagerScript.current_level = 0;
        GameManagerScript.is_attack = false;
        GameManagerScript.donit_look = false;
        GameManagerScript.is_heli_pressed = false;
        GameManagerScript.is_footsound = false;
        GameManagerScript.saveskylast = 0;
        GameManagerScript.is_level_selection = false;
        ingamegui.instance = null;
        interactivesound.instance = null;
        RewardManager.Instance = null;
        RewardManager.ResetHooks();
        characterSelection.instance = null;
        character_no.instance = null;
        FixedTouchField.instance = null;
        OrbitMovement.instance = null;
        mainMenu.panel_no = 0;
        AdReports.Reset();
    }
}
