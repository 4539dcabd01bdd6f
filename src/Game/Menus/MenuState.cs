using Megastomp.Game.Content;

namespace Megastomp.Game;

/// <summary>The menus' process-wide values, back to a fresh start (tests run many games in one process).</summary>
public static class MenuState
{
    public static void ResetForTests()
    {
        mainMenu.panel_no = 0;
        characterSelection.instance = null;
        character_no.instance = null;
        OrbitMovement.instance = null;
        FixedTouchField.instance = null;
        MainMenuScene.StartPanel = null;
    }
}
