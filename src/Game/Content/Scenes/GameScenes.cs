namespace Megastomp.Game.Content;

/// <summary>Registers the three scenes under their build indices and names.</summary>
public static class GameScenes
{
    public static void Register(Runtime runtime)
    {
        runtime.Scenes.Register(StartupScene.BuildIndex, StartupScene.Name, StartupScene.Build);
        runtime.Scenes.Register(MainMenuScene.BuildIndex, MainMenuScene.Name, MainMenuScene.Build);
        runtime.Scenes.Register(LevelScene.BuildIndex, LevelScene.Name, LevelScene.BuildSteps);
    }
}
