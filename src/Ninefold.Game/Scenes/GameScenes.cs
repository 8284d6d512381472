using Ninefold.Host;

namespace Ninefold.Scenes;

/// <summary>Every scene of the game by name.</summary>
public static class GameScenes
{
    public const string MainMenu = "MainMenu";

    public static void RegisterAll(Runtime runtime)
    {
        runtime.RegisterScene(MainMenu, MainMenuScene.Build);
        runtime.RegisterScene(GameScene.Name, GameScene.Build);
        runtime.RegisterScene(GeneratorScene.Name, GeneratorScene.Build);
    }
}
