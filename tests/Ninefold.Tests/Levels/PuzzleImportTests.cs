/*
 * Checks how pasted text or a file becomes a puzzle to play. PuzzleImport.Parse and ParseFile
 * answer with a puzzle that carries a problem, which is None when it can be played, and a message
 * built from localised texts. Accepted puzzles are compared with what the solver and the grader
 * say about the same givens. Other tests cover exporting a board and reading it back, and the
 * budget that ends a long search for solutions.
 */
using Ninefold.Host;
using Ninefold.Levels;
using static Ninefold.Tests.Levels.LevelFixtures;

namespace Ninefold.Tests.Levels;

public class PuzzleImportTests
{
    private static readonly Localization table = TestRuntime.RepoTable;

    /// <summary>
    /// The XYWing puzzle of LevelFixtures as text. Inputs gives it as plain digits, with dots,
    /// drawn as a grid and split into lines, and expects the same answer each time.
    /// </summary>
    private const string XYWing = "050602013000000000091450060020070000600000002000080070060023580000000000140509020";

    /// <summary>
    /// The same 81 cells as XYWing. The spaces, bars and rules must not count as cells or as bad
    /// characters.
    /// </summary>
    private const string Drawn = """
        . 5 . | 6 . 2 | . 1 3
        . . . | . . . | . . .
        . 9 1 | 4 5 . | . 6 .
        ------+-------+------
        . 2 . | . 7 . | . . .
        6 . . | . . . | . . 2
        . . . | . 8 . | . 7 .
        ------+-------+------
        . 6 . | . 2 3 | 5 8 .
        . . . | . . . | . . .
        1 4 . | 5 . 9 | . 2 .
        """;

    // A finished grid: no empty cell, so nothing to play. Declared before the table that uses it.
    private static readonly string Solved = string.Concat(SolutionOf(Parse(XYWing)).Select(d => (char)('0' + d)));

    /// <summary>
    /// In the conflict case R1C1 becomes 5 beside the 5 already in R1C2. The unsolvable one has no
    /// such clash: R1C9 can only be 9, but R2C9 holds the 9 of that column. A character outside the
    /// basic plane is two chars in the string but must be reported as one code point, U+1F600.
    /// </summary>
    public static readonly TheoryData<string, ImportProblem, string> Inputs = new()
    {
        { XYWing, ImportProblem.None, "Master, hardest step: XY-Wing" },
        { XYWing.Replace('0', '.'), ImportProblem.None, "Master, hardest step: XY-Wing" },
        { Drawn, ImportProblem.None, "Master, hardest step: XY-Wing" },
        { string.Join("\r\n", XYWing.Chunk(9).Select(row => new string(row))) + "\r\n", ImportProblem.None, "Master, hardest step: XY-Wing" },
        { "970000006408500100052000049000040200000718000009050000140000930005003601200000075", ImportProblem.None, "Starter, hardest step: Naked single" },
        { NeedsGuessing, ImportProblem.None, "Beyond Master, hardest step: Forcing chain" },
        // Not one step: no technique to name.
        { "980700600750040000003008070500007030009400000000020100300000001090005080005200006", ImportProblem.None, "Beyond Master, hardest step: none" },
        { "", ImportProblem.WrongLength, "A puzzle has 81 cells; this has 0" },
        { XYWing[..80], ImportProblem.WrongLength, "A puzzle has 81 cells; this has 80" },
        { XYWing + "0", ImportProblem.WrongLength, "A puzzle has 81 cells; this has 82" },
        { XYWing[..40] + "x" + XYWing[41..], ImportProblem.BadCharacter, "Unexpected character \"x\": use 1-9, and 0 or . for empty cells" },
        { XYWing[..40] + "\u00A0" + XYWing[41..], ImportProblem.BadCharacter, "Unexpected character U+00A0: use 1-9, and 0 or . for empty cells" },
        { XYWing[..40] + "\U0001F600" + XYWing[41..], ImportProblem.BadCharacter, "Unexpected character U+1F600: use 1-9, and 0 or . for empty cells" },
        { "5" + XYWing[1..], ImportProblem.Conflict, "Two givens clash: R1C1 and R1C2 are both 5" },
        { "12345678." + "........9" + new string('.', 63), ImportProblem.NoSolution, "This puzzle has no solution" },
        { new string('.', 81), ImportProblem.ManySolutions, "This puzzle has more than one solution, so it cannot be played" },
        { "1" + new string('.', 80), ImportProblem.ManySolutions, "This puzzle has more than one solution, so it cannot be played" },
        { new string(' ', PuzzleImport.MaxLength + 1), ImportProblem.TooLarge, "That is too long to be a puzzle" },
        { Solved, ImportProblem.Solved, "This grid is already solved" },
    };


    [Theory]
    [MemberData(nameof(Inputs))]
    public void EachInputIsPlayedOrRefusedWithItsMessage(string input, ImportProblem problem, string message)
    {
        var puzzle = PuzzleImport.Parse(input);
        Assert.Equal(problem, puzzle.Problem);
        Assert.Equal(message, puzzle.Message(key => table.Get(key, "English")));
        // Only the English text is compared word for word. For Chinese it is enough that no "k_",
        // as in an unresolved key, shows up in the message.
        foreach (var language in (string[])["Chinese-T", "Chinese-S"])
            Assert.DoesNotContain("k_", puzzle.Message(key => table.Get(key, language)), StringComparison.Ordinal);
        // A refused input has no solution or grade to compare.
        if (problem != ImportProblem.None) return;
        // SolutionOf also fails unless the imported givens have exactly one solution.
        Assert.Equal(SolutionOf(puzzle.Givens), puzzle.Solution);
        Assert.Equal(Grader.Run(puzzle.Givens), puzzle.Grade);
    }

    [Fact]
    public void TheProblemsHaveDistinctMessagesInEveryLanguage()
    {
        // No entry of Inputs leads to TooHard, so it is built by hand with empty boards and a
        // default grade.
        var refused = Inputs.Where(row => (ImportProblem)row[1] != ImportProblem.None).Select(row => PuzzleImport.Parse((string)row[0]))
            .Append(new ImportedPuzzle(ImportProblem.TooHard, [], [], default)).ToList();
        foreach (var language in table.Languages)
        {
            // Several inputs share a problem, such as the three of wrong length, so one is kept
            // for each. Otherwise ManySolutions would repeat its text and look like a clash.
            var messages = refused.DistinctBy(p => p.Problem).Select(p => p.Message(key => table.Get(key, language))).ToList();
            Assert.Equal(messages.Count, messages.Distinct().Count());
            // One less than the enum, as None is no refusal. A new problem fails here until it has
            // an input above or is added by hand.
            Assert.Equal(Enum.GetValues<ImportProblem>().Length - 1, messages.Count);
        }
    }

    [Fact]
    public void AnExportedBoardImportsAsTheSamePuzzle()
    {
        var givens = Parse(XYWing);
        var text = PuzzleImport.Export(givens);
        Assert.Equal(81, text.Length);
        Assert.Equal(givens, PuzzleImport.Parse(text).Givens);
        // A board in play exports its digits too, and still reads back as one puzzle.
        var played = StepFinder.Find(givens, SolutionOf(givens)).Steps[^1];
        // Fills in the last step found as a player would. This changes givens itself, so the line
        // below compares with the board that has the extra digit.
        givens[played.Cell] = (byte)played.Digit;
        Assert.Equal(givens, PuzzleImport.Parse(PuzzleImport.Export(givens)).Givens);
    }

    [Fact]
    public void AFileLargerThanAnyPuzzleIsRefusedWithoutReadingItAll()
    {
        // GetTempFileName creates the file as well, so it has to be deleted even when an assert
        // fails.
        var path = Path.GetTempFileName();
        try
        {
            // About a million dots, each of them a valid empty cell, so nothing but the size can
            // be the reason for TooLarge.
            File.WriteAllText(path, new string('.', 1 << 20));
            Assert.Equal(ImportProblem.TooLarge, PuzzleImport.ParseFile(path, TimeSpan.FromSeconds(1))!.Problem);
            File.WriteAllText(path, Drawn);
            Assert.True(PuzzleImport.ParseFile(path, TimeSpan.FromSeconds(1))!.IsPlayable);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void TheUniquenessSearchGivesUpWithinItsBudget()
    {
        // The empty board needs a guess before its second solution; a puzzle of singles needs none.
        var empty = new byte[81];
        // -1 means that the budget ran out. It is kept apart from the counts 0, 1 and 2, so that
        // giving up is not taken for having no solution.
        Assert.Equal(-1, Solver.CountSolutions(empty, 2, new byte[81], budget: 1));
        Assert.Equal(2, Solver.CountSolutions(empty, 2, new byte[81], budget: 1000));
        Assert.Equal(1, Solver.CountSolutions(Parse("970000006408500100052000049000040200000718000009050000140000930005003601200000075"), 2, new byte[81], budget: 1));
    }
}
