using System.CommandLine;
using Ninefold.Device;
using Ninefold.Host;
using Ninefold.Host.Automation;
using Ninefold.Host.Raylib;
using Ninefold.Scenes;

namespace Ninefold;

public static class Program
{
    /// <summary>The status of every refusal to start: a bad command line, folder, script, display or install.</summary>
    public const int StartFailed = 2;

    private const int ScriptLimit = 1 << 20;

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
        root.SetAction(result => Play(new PlayOptions(
            result.GetValue(scene)!,
            result.GetValue(dataDir),
            result.GetValue(headless),
            result.GetValue(script),
            result.GetValue(capture))));
        // No response files: "@/dev/zero" would be read forever, and the game has no use for them.
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // One line for a command line that cannot run, never the whole help text.
        if (parsed.Errors.Count > 0) return Refuse($"{parsed.Errors[0].Message} (see ninefold --help)");
        return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
    }

    /// <summary>Prints why the game cannot start as one line on standard error.</summary>
    internal static int Refuse(string line)
    {
        Console.Error.WriteLine("ninefold: " + line);
        return StartFailed;
    }

    private static int Play(PlayOptions options)
    {
        if (options.headless && options.script is null) return Refuse("--headless needs --script FILE: without one nothing would ever end the run.");
        // A bad script is reported before any window opens.
        Script? script = null;
        if (options.script is not null)
        {
            try
            {
                var text = StoredFile.ReadTextBounded(options.script.FullName, ScriptLimit)
                    ?? throw new FileNotFoundException($"no script at {options.script.FullName}");
                script = Script.Parse(text);
            }
            catch (ScriptException e)
            {
                Console.Error.WriteLine($"{options.script.Name}:{e.line}: {e.Message}");
                return StartFailed;
            }
            catch (Exception e) when (SaveGuard.IsStorageFault(e))
            {
                return Refuse($"cannot read the script: {e.Message}");
            }
        }

        try
        {
            var folder = DataFolder.Resolve(options.dataDir);
            using var folderLock = DataFolderLock.Acquire(folder);
            var assets = DataFolder.FindAssets();
            if (!options.headless) StartupChecks.RequireFonts(assets);
            return Run(options, script, folder, assets);
        }
        catch (StartupException e)
        {
            return Refuse(e.Message);
        }
    }

    private static int Run(PlayOptions options, Script? script, string folder, string assets)
    {
        using IBackend backend = options.headless ? new HeadlessBackend() : new RaylibBackend(assets);
        using var runtime = new Runtime(backend, new RuntimeOptions { dataFolder = folder, assetsFolder = assets });
        try
        {
            return RunGame(runtime, options, script);
        }
        catch (Exception e)
        {
            // Whatever failed, the log keeps the whole story; the player gets one line.
            runtime.Log.Write($"Unhandled exception: {e}");
            return Refuse($"stopped by an unexpected error ({e.GetType().Name}: {e.Message}); details in {Path.Combine(folder, "ninefold.log")}");
        }
    }

    private static int RunGame(Runtime runtime, PlayOptions options, Script? script)
    {
        GameScenes.RegisterAll(runtime);
        TestPattern.Register(runtime);
        if (script is not null)
            PlatformServices.Install(runtime, new PlatformServices { linkOpener = new LoggedLinkOpener(runtime.Log) });
        if (!runtime.HasScene(options.scene)) return Refuse($"no scene named {options.scene}");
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
            return StartFailed;
        }
        return 0;
    }
}

internal sealed record PlayOptions(string scene, string? dataDir, bool headless, FileInfo? script, bool capture);
