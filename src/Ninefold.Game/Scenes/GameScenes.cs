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
        // The notices over every scene wear the game's tray and accent.
        runtime.Notices.fill = UiKit.Surface;
        runtime.Notices.textColor = UiKit.Text;
        runtime.Notices.edge = UiKit.Accent;
    }
}
