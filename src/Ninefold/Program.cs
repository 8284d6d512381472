using System.CommandLine;
using Ninefold.Data;
using Ninefold.Device;
using Ninefold.Host;
using Ninefold.Host.Automation;
using Ninefold.Host.Raylib;
using Ninefold.Levels;
using Ninefold.Scenes;

namespace Ninefold;

public static class Program
{
    public static int Main(string[] args)
    {
        Ninefold.Data.RecordJson.Register();
        var root = new RootCommand("Ninefold: a sudoku game.");
        AddPlay(root, withPuzzle: false);
        var play = new Command("play", "Play, as with no command; --puzzle or --puzzle-file plays a puzzle of your own.");
        AddPlay(play, withPuzzle: true);
        root.Subcommands.Add(play);
        root.Subcommands.Add(PackCommand.Create());
        root.Subcommands.Add(SolveCommand.Create());
        return root.Parse(args).Invoke();
    }

    // The options of play, on the root command and on `play`, which also takes a puzzle.
    private static void AddPlay(Command command, bool withPuzzle)
    {
        var scene = new Option<string>("--scene") { Description = "Open this scene instead of the main menu (MainMenu, GameScene, Generator).", DefaultValueFactory = _ => "MainMenu" };
        var dataDir = new Option<string?>("--data-dir") { Description = "Keep the player's files in this folder (also NINEFOLD_DATA_DIR)." };
        var headless = new Option<bool>("--headless") { Description = "Run without a window (with --script)." };
        var script = new Option<FileInfo?>("--script") { Description = "Drive the game with an automation script." };
        var capture = new Option<bool>("--capture") { Description = "Add the two screenshot tools to every scene." };
        var puzzle = new Option<string?>("--puzzle") { Description = "Play this puzzle: 81 cells, digits 1-9 with 0 or . for empty; spaces, line breaks and | - + are skipped. It joins Your puzzles.", HelpName = "PUZZLE" };
        var puzzleFile = new Option<FileInfo?>("--puzzle-file") { Description = "Play the puzzle in this file (the same forms as --puzzle).", HelpName = "FILE" };
        command.Options.Add(scene);
        command.Options.Add(dataDir);
        command.Options.Add(headless);
        command.Options.Add(script);
        command.Options.Add(capture);
        if (withPuzzle)
        {
            command.Options.Add(puzzle);
            command.Options.Add(puzzleFile);
        }
        command.SetAction(result => Play(new PlayOptions(
            result.GetValue(scene)!,
            result.GetValue(dataDir),
            result.GetValue(headless),
            result.GetValue(script),
            result.GetValue(capture),
            withPuzzle ? result.GetValue(puzzle) : null,
            withPuzzle ? result.GetValue(puzzleFile) : null)));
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

        // So is a puzzle that cannot be played.
        ImportedPuzzle? own = null;
        if (options.puzzle is not null || options.puzzleFile is not null)
        {
            own = ReadPuzzle(options.puzzle, options.puzzleFile?.FullName, Console.Error);
            if (own is null) return 2;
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
        var firstScene = options.scene;
        if (own is not null)
        {
            var list = YourPuzzles.Load();
            GameState.share.yourPuzzle = list.Add(own);
            list.Save();
            firstScene = GameScene.Name;
        }
        runtime.LoadSceneNow(firstScene);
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

    private static readonly TimeSpan PuzzleFileWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The puzzle of --puzzle (<paramref name="text"/>) or --puzzle-file (<paramref name="file"/>),
    /// or none after one line on <paramref name="error"/> saying why it cannot be played.
    /// </summary>
    public static ImportedPuzzle? ReadPuzzle(string? text, string? file, TextWriter error)
    {
        ImportedPuzzle puzzle;
        try
        {
            if (text is not null) puzzle = PuzzleImport.Parse(text);
            else
            {
                // A FIFO with no writer would block the open for ever: give it a few seconds.
                var reading = Task.Run(() => PuzzleImport.ParseFile(file!));
                if (!reading.Wait(PuzzleFileWait))
                {
                    error.WriteLine($"cannot read the puzzle: {Path.GetFileName(file)} gave nothing in {PuzzleFileWait.TotalSeconds:0} s");
                    return null;
                }
                puzzle = reading.Result;
            }
        }
        catch (AggregateException e) when (e.InnerException is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"cannot read the puzzle: {e.InnerException.Message}");
            return null;
        }
        if (puzzle.IsPlayable) return puzzle;
        error.WriteLine(puzzle.Message(SolveCommand.EnglishText()));
        return null;
    }
}

internal sealed record PlayOptions(string scene, string? dataDir, bool headless, FileInfo? script, bool capture, string? puzzle, FileInfo? puzzleFile);
