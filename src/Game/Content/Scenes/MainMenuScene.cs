using Megastomp.Engine;

namespace Megastomp.Game.Content;

/// <summary>The menu scene "mainmenu" (build index 1): for now a title and a PLAY button into the level.</summary>
public static class MainMenuScene
{
    public const int BuildIndex = 1;
    public const string Name = "mainmenu";

    public static void Build(Scene scene)
    {
        SceneCommon.DaySky(scene);
        SceneCommon.Camera(new Vector3(3, 7, -19), new Vector3(0, 5, 0));
        var sound = SceneCommon.SoundPlayer();
        SceneCommon.Town(CityLayout.ForLevel(1)); // the monster stands on its square
        var hero = new GameObject("Showcase");
        var monster = LevelScene.BuildMonster(1, hero.Transform);
        monster.Transform.LocalRotation = Mathf.Euler(0, 200, 0);
        monster.Transform.LocalPosition = new Vector3(-3, 0, 0);

        var canvas = Ui.Canvas("MenuUI");
        var ct = canvas.Transform;
        Ui.LabelAt(ct, "Title", "MEGASTOMP", 120, 0.5f, 0, 0, 56, 1000, 140, Ui.Gold);
        Ui.LabelAt(ct, "Tagline", "Stomp the city. Beat the target. Unlock the monsters.", 30, 0.5f, 0, 0, 196, 1000, 44, Ui.Text);
        Loading? loading = null;
        Ui.TextButton(ct, "PlayButton", "PLAY", "play", Ui.Green, 0.5f, 1, 0, -70, 360, 104, () => play(loading!, sound));
        loading = Ui.LoadingPanel(ct, LevelScene.BuildIndex); // built last so it covers the menu
    }

    static void play(Loading loading, interactivesound sound)
    {
        if (sound.IsAlive) sound.Click();
        if (GameManagerScript.current_player == 0) GameManagerScript.current_player = 1;
        if (GameManagerScript.current_level == 0) GameManagerScript.current_level = 1;
        loading.scen_index = LevelScene.BuildIndex;
        loading.GameObject.SetActive(true);
    }
}
