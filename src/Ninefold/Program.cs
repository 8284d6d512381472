using System.CommandLine;
using Ninefold.Host;
using Ninefold.Scenes;

namespace Ninefold;

public static class Program
{
    public static int Main(string[] args)
    {
        var scene = new Option<string>("--scene") { Description = "Open this scene instead of the main menu (MainMenu, GameScene, Generator).", DefaultValueFactory = _ => "MainMenu" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep the player's files in this folder (also NINEFOLD_DATA_DIR)." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window (with --script)." };
        var script = new Option<FileInfo?>("--script") { Description = "Drive the game with an automation script." };
        var capture = new Option<bool>("--capture") { Description = "Add the two screenshot tools to every scene." };

        var root = new RootCommand("Ninefold: a sudoku game.") { scene, dataDir, headless, script, capture };
        root.SetAction(result => Play(new PlayOptions(
            result.GetValue(scene)!,
            result.GetValue(dataDir),
            result.GetValue(headless),
            result.GetValue(script),
            result.GetValue(capture))));
        return root.Parse(args).Invoke();
    }

    private static int Play(PlayOptions options)
    {
        IBackend backend = new HeadlessBackend();
        using var runtime = new Runtime(backend, new RuntimeOptions { dataFolder = DataFolder.Resolve(options.dataDir) });
        GameScenes.RegisterAll(runtime);
        if (!runtime.HasScene(options.scene))
        {
            Console.Error.WriteLine($"no scene named {options.scene}");
            return 2;
        }
        if (options.capture) Ninefold.Capture.CaptureTools.AddToEveryScene(runtime);
        runtime.LoadSceneNow(options.scene);
        runtime.Run();
        return 0;
    }
}

internal sealed record PlayOptions(string scene, string? dataDir, bool headless, FileInfo? script, bool capture);
