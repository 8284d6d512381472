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
    /// <summary>The status of every refusal to start: a bad command line, folder, script, display or install.</summary>
    public const int StartFailed = 2;

    private const int ScriptLimit = 1 << 20;

    public static int Main(string[] args)
    {
        var (root, options) = CreateCommands();
        CommandLineText.Translate(root, CommandLineText.LanguageName);
        // No response files: "@/dev/zero" would be read forever, and the game has no use for them.
        var parsed = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        // One line for a command line that cannot run, never the whole help text.
        if (parsed.Errors.Count > 0) return Refuse($"{parsed.Errors[0].Message} (see ninefold --help)");
        if (options.Misplaced(parsed) is { } refusal) return Refuse(refusal);
        return parsed.Invoke(new InvocationConfiguration { EnableDefaultExceptionHandler = false });
    }

    /// <summary>Every command and option, with its help in English, and play's options, which check a parsed line.</summary>
    internal static (RootCommand root, PlayCommandLine play) CreateCommands()
    {
        var root = new RootCommand("Ninefold: a sudoku game.");
        var play = new Command("play", "Play, as with no command; --puzzle or --puzzle-file plays a puzzle of your own.");
        var options = new PlayCommandLine(root, play);
        root.Subcommands.Add(play);
        root.Subcommands.Add(PackCommand.Create());
        root.Subcommands.Add(SolveCommand.Create());
        root.Subcommands.Add(NewCommand.Create());
        root.Subcommands.Add(PrintCommand.Create());
        root.Subcommands.Add(FontTrial.Create());
        return (root, options);
    }

    /// <summary>Prints why the game cannot start as one line on standard error.</summary>
    internal static int Refuse(string line)
    {
        ErrorLine(Console.Error, line);
        return StartFailed;
    }

    /// <summary>A line of the command line's own on standard error: named after the program, as a shell's tools say theirs.</summary>
    internal static void ErrorLine(TextWriter error, string line) => error.WriteLine("ninefold: " + line);

    internal static int Play(PlayOptions options)
    {
        // First of all, so that a logout while the game is still starting ends it cleanly too.
        QuitSignals.Register();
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

        // So is a puzzle that cannot be played.
        ImportedPuzzle? own = null;
        if (options.puzzle is not null || options.puzzleFile is not null)
        {
            own = ReadPuzzle(options.puzzle, options.puzzleFile?.FullName, Console.Error);
            if (own is null) return StartFailed;
        }

        try
        {
            var folder = DataFolder.Resolve(options.dataDir);
            DataFolderLock folderLock;
            try
            {
                folderLock = DataFolderLock.Acquire(folder);
            }
            catch (FolderInUseException) when (OneWindow.AskToComeForward(folder))
            {
                // The game is open already: its window is the player's again.
                return 0;
            }
            using var heldLock = folderLock;
            var assets = DataFolder.FindAssets();
            var fonts = options.headless ? null : StartupChecks.RequireFonts(assets, DataFolder.AuthorsAssets ? FontTrial.Run : null);
            return Run(options, script, own, folderLock, folder, assets, fonts);
        }
        catch (StartupException e)
        {
            return Refuse(e.Message);
        }
    }

    private static int Run(PlayOptions options, Script? script, ImportedPuzzle? own, DataFolderLock folderLock, string folder, string assets, CheckedFonts? fonts)
    {
        using IBackend backend = fonts is null ? new HeadlessBackend() : new RaylibBackend(fonts, assets);
        var logFolder = DataFolder.ResolveState(options.dataDir);
        using var runtime = new Runtime(backend, new RuntimeOptions { dataFolder = folder, logFolder = logFolder, assetsFolder = assets });
        var window = backend as RaylibBackend;
        window?.StartAccessibility(runtime);
        HoldFolder(runtime, folderLock, folder);
        if (window is not null)
            RaylibBackend.OnDisplayLost(() =>
            {
                // What the close button would save, then one line of our own.
                runtime.Quit();
                runtime.Log.Write("ninefold: the display went away (the X server ended or the session closed); the game was saved.");
            });
        using var oneWindow = window is null ? null : OneWindow.Listen(folder, window.BringToFront, runtime.Log);
        try
        {
            return RunGame(runtime, options, script, own);
        }
        catch (Exception e)
        {
            // Whatever failed, the log keeps the whole story; the player gets one line.
            runtime.Log.Write($"Unhandled exception: {e}");
            return Refuse($"stopped by an unexpected error ({e.GetType().Name}: {e.Message}); details in {Path.Combine(logFolder, DebugLog.FileName)}");
        }
    }

    // A read-only folder plays on as a folder that refuses its first save does; a folder removed
    // during play is made again, and this process holds it again before its records go back in.
    private static void HoldFolder(Runtime runtime, DataFolderLock folderLock, string folder)
    {
        if (folderLock.isReadOnly || folderLock.how != "flock")
            runtime.Log.Write($"The data folder {folder} is {(folderLock.isReadOnly ? "read-only and " : "")}held by {folderLock.how}");
        if (folderLock.isReadOnly) runtime.Notices.Show(Runtime.SaveFailedKey);
        runtime.Saves.kept!.Remade += () =>
        {
            try
            {
                folderLock.Retake();
            }
            catch (StartupException e)
            {
                runtime.Log.Write($"Could not take the data folder again: {e.Message}");
            }
        };
    }

    private static int RunGame(Runtime runtime, PlayOptions options, Script? script, ImportedPuzzle? own)
    {
        GameScenes.RegisterAll(runtime);
        TestPattern.Register(runtime);
        if (script is not null)
            PlatformServices.Install(runtime, new PlatformServices { linkOpener = new LoggedLinkOpener(runtime.Log) });
        if (!runtime.HasScene(options.scene)) return Refuse($"no scene named {options.scene}");
        if (options.capture) Ninefold.Capture.CaptureTools.AddToEveryScene(runtime);
        QuitSignals.QuitWith(runtime);
        var firstScene = own is null ? options.scene : GameScene.Name;
        // Before anything reads a record: a folder of the first pack gets this pack's level numbers.
        PackVersion.Upgrade(runtime.Records);
        // Made here, once, so that nothing later sets them up on a read.
        if (GameScenes.IsPlayers(firstScene)) GameState.Open(runtime);
        if (own is not null)
        {
            var list = YourPuzzles.Load(runtime.Records);
            GameState.share.yourPuzzle = list.Add(own);
            list.Save(runtime.Records);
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
            return StartFailed;
        }
        return 0;
    }

    private static readonly TimeSpan PuzzleFileWait = TimeSpan.FromSeconds(5);

    /// <summary>
    /// The puzzle of --puzzle (<paramref name="text"/>) or --puzzle-file (<paramref name="file"/>),
    /// or none after one line on <paramref name="error"/> saying why it cannot be played. A pipe
    /// that gives nothing is given <paramref name="wait"/> (5 s unless told).
    /// </summary>
    public static ImportedPuzzle? ReadPuzzle(string? text, string? file, TextWriter error, TimeSpan? wait = null)
    {
        ImportedPuzzle? puzzle;
        try
        {
            if (text is not null) puzzle = PuzzleImport.Parse(text);
            else if (Directory.Exists(file))
            {
                // The system reports a folder as access denied, which sends the player to the wrong fix.
                ErrorLine(error, $"cannot read the puzzle: {file} is a folder, not a file");
                return null;
            }
            else
            {
                var limit = wait ?? PuzzleFileWait;
                puzzle = PuzzleImport.ParseFile(file!, limit);
                if (puzzle is null)
                {
                    ErrorLine(error, $"cannot read the puzzle: {Path.GetFileName(file)} gave nothing in {limit.TotalSeconds:0.#} s");
                    return null;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ErrorLine(error, $"cannot read the puzzle: {e.Message}");
            return null;
        }
        if (puzzle.IsPlayable) return puzzle;
        ErrorLine(error, puzzle.Message(CommandLineText.GameText()));
        return null;
    }
}

/// <summary>
/// The options of play. They stand on the root command and on `play` alike, so each may come
/// before or after the command (`ninefold --data-dir X play --puzzle P`); given before `pack` or
/// `solve`, which would not use them, they are refused.
/// </summary>
internal sealed class PlayCommandLine
{
    private readonly Option<string> scene = new("--scene") { Description = $"Open this scene instead of the main menu ({string.Join(", ", GameScenes.All.Select(s => s.name))}).", DefaultValueFactory = _ => MainMenuScene.Name };
    private readonly Option<string?> dataDir = new("--data-dir") { Description = "Keep the player's files in this folder (also NINEFOLD_DATA_DIR)." };
    private readonly Option<bool> headless = new("--headless") { Description = "Run without a window (with --script)." };
    private readonly Option<FileInfo?> script = new("--script") { Description = "Drive the game with an automation script." };
    private readonly Option<bool> capture = new("--capture") { Description = "Add the two screenshot tools to every scene." };
    private readonly Option<string?> puzzle = new("--puzzle") { Description = "Play this puzzle: 81 cells, digits 1-9 with 0 or . for empty; spaces, line breaks and | - + are skipped. It joins Your puzzles.", HelpName = "PUZZLE" };
    private readonly Option<FileInfo?> puzzleFile = new("--puzzle-file") { Description = "Play the puzzle in this file (the same forms as --puzzle).", HelpName = "FILE" };

    private Option[] Shared => [scene, dataDir, headless, script, capture];

    public PlayCommandLine(RootCommand root, Command play)
    {
        foreach (var option in Shared)
        {
            root.Options.Add(option);
            play.Options.Add(option);
        }
        play.Options.Add(puzzle);
        play.Options.Add(puzzleFile);
        root.SetAction(Run);
        play.SetAction(Run);
    }

    /// <summary>Why the parsed line cannot run as it stands, or none.</summary>
    public string? Misplaced(ParseResult parsed)
    {
        if (parsed.GetResult(puzzle) is not null && parsed.GetResult(puzzleFile) is not null) return "--puzzle and --puzzle-file name two puzzles; give one";
        var command = parsed.CommandResult.Command;
        if (command is RootCommand || command.Name == "play") return null;
        var given = Shared.FirstOrDefault(o => parsed.GetResult(o) is { Implicit: false });
        return given is null ? null : $"{given.Name} is an option of play, not of {command.Name}";
    }

    private int Run(ParseResult result) => Program.Play(new PlayOptions(
        result.GetValue(scene)!,
        result.GetValue(dataDir),
        result.GetValue(headless),
        result.GetValue(script),
        result.GetValue(capture),
        result.GetValue(puzzle),
        result.GetValue(puzzleFile)));
}

internal sealed record PlayOptions(string scene, string? dataDir, bool headless, FileInfo? script, bool capture, string? puzzle, FileInfo? puzzleFile);
