/*
 * Sets up what the generator tests share: a headless runtime with the generator scene loaded, and
 * a temporary working folder for tests that write files. The harness loads the scene and runs one
 * frame before it looks up the board's generator, so tests begin after that frame. Both helpers
 * undo their work in Dispose, so hold them with using or dispose them from the test class.
 */
using GameDefine;
using Ninefold.Host;
using Ninefold.Scenes;
using GeneratorControl = Ninefold.Generator.Generator;

namespace Ninefold.Tests.Generator;

/// <summary>The generator scene, started, in a headless runtime.</summary>
public sealed class GeneratorHarness : IDisposable
{
    public const string Solution = Board.GameSceneHost.Solution;

    public GeneratorHarness(IRandomSource? random = null, string? assetsFolder = null)
    {
        // The fixed seed 7 makes runs repeat unless a test passes its own random source.
        Host = new TestRuntime(assetsFolder: assetsFolder, random: random ?? new SystemRandom(7));
        GameScenes.RegisterAll(Runtime);
        Runtime.LoadSceneNow(GeneratorScene.Name);
        Host.Frames(1);
        Generator = Runtime.Find("Generator/Board")!.GetComponent<GeneratorControl>()!;
    }

    public TestRuntime Host { get; }
    public Runtime Runtime => Host.Runtime;
    public GeneratorControl Generator { get; }
    public IReadOnlyList<string> Log => Runtime.Log.Lines;

    /// <summary>Runs frames until the condition holds; fails after a generous bound instead of hanging.</summary>
    public void RunUntil(Func<bool> condition, int maxFrames = 200000) => Runtime.RunUntil(condition, maxFrames);

    /// <summary>
    /// Needs 81 digits, row by row. It changes the number inside each existing cell, so check
    /// groups holding the same cells see the new board.
    /// </summary>
    public void SetWorkingBoard(string digits)
    {
        for (var i = 0; i < 81; i++) Generator.data.groups[i / 9, i % 9].number = digits[i] - '0';
    }

    /// <summary>
    /// A cell that is null reads as 0, the same as a hole.
    /// </summary>
    public static string Digits(Element[,] grid) =>
        string.Concat(Enumerable.Range(0, 81).Select(i => grid[i / 9, i % 9]?.number ?? 0));

    public string Shown() =>
        string.Concat(Enumerable.Range(0, 81).Select(i => Generator.groupsImage[i / 9, i % 9].currentNumber));

    public bool AllGroupsPass(GeneratorControl.GeneratorData board)
    {
        var all = true;
        foreach (var group in board.checkGroup) all &= Generator.CheckGameRule(group);
        return all;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// Record files and screenshots are written relative to the working folder, which is
/// process-wide: tests that need it run alone, each in a fresh temporary folder.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WorkingFolderCollection
{
    public const string Name = "Working folder";
}

public sealed class WorkingFolder : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the folder from before the
    /// switch.
    /// </summary>
    private readonly string previous = Directory.GetCurrentDirectory();

    public WorkingFolder()
    {
        Path = Directory.CreateTempSubdirectory("ninefold-cwd-").FullName;
        Directory.SetCurrentDirectory(Path);
    }

    public string Path { get; }

    public string File(string relative) => System.IO.Path.Combine(Path, relative);

    public void Dispose()
    {
        // Step out first: some systems refuse to delete a process's current folder.
        Directory.SetCurrentDirectory(previous);
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}
