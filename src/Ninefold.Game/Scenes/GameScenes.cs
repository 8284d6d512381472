using Ninefold.Device;
using Ninefold.Host;

namespace Ninefold.Scenes;

/// <summary>Every scene of the game by name.</summary>
public static class GameScenes
{
    public static readonly IReadOnlyList<(string name, Action<Runtime> build)> All =
    [
        (MainMenuScene.Name, MainMenuScene.Build),
        (GameScene.Name, GameScene.Build),
        (GeneratorScene.Name, GeneratorScene.Build),
    ];

    /// <summary>A scene of the player's, which needs the game state and the device manager (the authors' scenes need neither and lead to none that does).</summary>
    public static bool IsPlayers(string name) => name is MainMenuScene.Name or GameScene.Name;

    public static void RegisterAll(Runtime runtime)
    {
        foreach (var (name, build) in All) runtime.RegisterScene(name, build);
        runtime.Backend.DefineBadges(OtherGames.Badges);
    }
}
