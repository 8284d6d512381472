using Ninefold.Host;

namespace Ninefold.Scenes;

/// <summary>Every scene of the game by name.</summary>
public static class GameScenes
{
    public const string MainMenu = "MainMenu";

    public static void RegisterAll(Runtime runtime)
    {
        runtime.RegisterScene(MainMenu, rt => new GameObject(rt, MainMenu));
        runtime.RegisterScene(GameScene.Name, GameScene.Build);
        runtime.RegisterScene(GeneratorScene.Name, GeneratorScene.Build);
    }
}
