using System.CommandLine;
using Ninefold.Device;
using Ninefold.Host;
using Ninefold.Host.Automation;
using Ninefold.Host.Raylib;
using Ninefold.Scenes;

namespace Ninefold;

public static class Program
{
    public static int Main(string[] args)
    {
        Ninefold.Data.RecordJson.Register();
        var scene = new Option<string>("--scene") { Description = "Open this scene instead of the main menu (MainMenu, GameScene, Generator).", DefaultValueFactory = _ => "MainMenu" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep the player's files in this folder (also NINEFOLD_DATA_DIR)." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window (with --script)." };
        var script = new Option<FileInfo?>("--script") { Description = "Drive the game with an automation script." };
        var capture = new Option<bool>("--capture") { Description = "Add the two screenshot tools to every scene." };

        var root = new RootCommand("Ninefold: a sudoku game.") { scene, dataDir, headless, script, capture };
        root.Subcommands.Add(PackCommand.Create());
        root.Subcommands.Add(SolveCommand.Create());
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
        // A bad script is reported before any window opens.
        Script? script = null;
        if (options.script is not null)
        {
            try
            {
                script = Script.Parse(File.ReadAllText(options.script.FullName));
            }
            catch (ScriptException e)
            {
                Console.Error.WriteLine($"{options.script.Name}:{e.line}: {e.Message}");
                return 2;
            }
            catch (IOException e)
            {
                Console.Error.WriteLine($"cannot read the script: {e.Message}");
                return 2;
            }
        }

        var assets = DataFolder.FindAssets();
        using IBackend backend = options.headless ? new HeadlessBackend() : new RaylibBackend(assets);
        using var runtime = new Runtime(backend, new RuntimeOptions { dataFolder = DataFolder.Resolve(options.dataDir), assetsFolder = assets });
        GameScenes.RegisterAll(runtime);
        TestPattern.Register(runtime);
        if (script is not null)
            PlatformServices.Install(runtime, new PlatformServices { linkOpener = new LoggedLinkOpener(runtime.Log) });
        if (!runtime.HasScene(options.scene))
        {
            Console.Error.WriteLine($"no scene named {options.scene}");
            return 2;
        }
        if (options.capture) Ninefold.Capture.CaptureTools.AddToEveryScene(runtime);
        using var signals = new QuitSignals(runtime);
        runtime.LoadSceneNow(options.scene);
        if (script is null)
        {
            runtime.Run();
            return 0;
        }
        try
        {
            ScriptRunner.Run(runtime, script);
        }
        catch (ScriptException e)
        {
            Console.Error.WriteLine($"{options.script!.Name}:{e.line}: {e.Message}");
            return 2;
        }
        return 0;
    }
}

internal sealed record PlayOptions(string scene, string? dataDir, bool headless, FileInfo? script, bool capture);
