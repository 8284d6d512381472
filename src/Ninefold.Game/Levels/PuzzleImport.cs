using System.Globalization;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Levels;

/// <summary>Why a pasted or given puzzle cannot be played; None when it can.</summary>
public enum ImportProblem
{
    None,
    TooLarge,
    BadCharacter,
    WrongLength,
    Conflict,
    Solved,
    NoSolution,
    ManySolutions,
    TooHard,
}

/// <summary>
/// A puzzle read from outside: its givens, solution and grade when it can be played, else the
/// problem with what shows it (the cell count, the bad character, the two clashing givens).
/// </summary>
public sealed record ImportedPuzzle(ImportProblem Problem, byte[] Givens, byte[] Solution, Grade Grade)
{
    public int Length { get; init; }

    public string Character { get; init; } = "";

    public (int A, int B, int Digit) Clash { get; init; }

    public bool IsPlayable => Problem == ImportProblem.None;

    /// <summary>The localised message for a problem, or the grade ("Master, hardest step: XY-Wing") for a good puzzle.</summary>
    public string Message(Func<string, string> text)
    {
        string Fill(string key, params object[] values) => string.Format(CultureInfo.InvariantCulture, text(key), values);
        return Problem switch
        {
            ImportProblem.None => Fill("k_importGrade", text(PuzzleImport.TierKey(Grade)), StepWords.TechniqueName(Grade.Hardest, text)),
            ImportProblem.TooLarge => text("k_importTooLarge"),
            ImportProblem.BadCharacter => Fill("k_importCharacters", Character),
            ImportProblem.WrongLength => Fill("k_importLength", Length),
            ImportProblem.Conflict => Fill("k_importConflict", StepWords.CellName(Clash.A, text), StepWords.CellName(Clash.B, text), Clash.Digit),
            ImportProblem.Solved => text("k_importSolved"),
            ImportProblem.NoSolution => text("k_importNoSolution"),
            ImportProblem.ManySolutions => text("k_importManySolutions"),
            _ => text("k_importTooHard"),
        };
    }
}

/// <summary>
/// Reads a puzzle in the forms authors share: 81 cells, digits 1..9 with 0 or . for an empty
/// cell, with or without line breaks and the box separators | - + and spaces. Every check is
/// bounded, so no text, however odd, can crash or hang the game.
/// </summary>
public static class PuzzleImport
{
    /// <summary>The longest text read: a grid drawn with every separator fits many times over.</summary>
    public const int MaxLength = 4096;

    // Branches of the uniqueness search; real puzzles need a few hundred at most.
    private const long SearchBudget = 200_000;

    public static ImportedPuzzle Parse(string text)
    {
        if (text.Length > MaxLength) return Fail(ImportProblem.TooLarge);
        var givens = new List<byte>(81);
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c is >= '1' and <= '9') givens.Add((byte)(c - '0'));
            else if (c is '0' or '.') givens.Add(0);
            else if (c is not ('|' or '-' or '+' or ' ' or '\t' or '\r' or '\n'))
                return Fail(ImportProblem.BadCharacter) with { Character = Shown(text, i) };
        }
        if (givens.Count != Geometry.Cells) return Fail(ImportProblem.WrongLength) with { Length = givens.Count };

        var puzzle = givens.ToArray();
        if (FirstClash(puzzle) is { } clash) return Fail(ImportProblem.Conflict) with { Givens = puzzle, Clash = clash };
        // A grid with nothing left to fill is no puzzle: it could never be finished by a move.
        if (!puzzle.Contains((byte)0)) return Fail(ImportProblem.Solved) with { Givens = puzzle };
        var solution = new byte[Geometry.Cells];
        var problem = Solver.CountSolutions(puzzle, 2, solution, SearchBudget) switch
        {
            0 => ImportProblem.NoSolution,
            1 => ImportProblem.None,
            -1 => ImportProblem.TooHard,
            _ => ImportProblem.ManySolutions,
        };
        if (problem != ImportProblem.None) return Fail(problem) with { Givens = puzzle };
        return new ImportedPuzzle(ImportProblem.None, puzzle, solution, Grader.Run(puzzle));
    }

    /// <summary>Reads a puzzle file; one larger than any puzzle text is refused before it is read.</summary>
    public static ImportedPuzzle? ParseFile(string path, TimeSpan wait) =>
        // A FIFO or device has no length: read at most one byte past the limit.
        StoredFile.ReadWithin(path, MaxLength + 1, wait) is { } bytes ? Parse(System.Text.Encoding.UTF8.GetString(bytes)) : null;

    /// <summary>The 81 cells as a line of digits with . for empty: the form <see cref="Parse"/> reads back.</summary>
    public static string Export(ReadOnlySpan<byte> board)
    {
        var text = new char[Geometry.Cells];
        for (var cell = 0; cell < Geometry.Cells; cell++) text[cell] = board[cell] == 0 ? '.' : (char)('0' + board[cell]);
        return new string(text);
    }

    /// <summary>
    /// The localisation key of the tier a grade belongs to by its hardest technique (the givens
    /// of an outside puzzle do not count): the gentlest tier that allows it, Master for a quad,
    /// "Beyond Master" for one that needs more than the grader knows.
    /// </summary>
    public static string TierKey(Grade grade)
    {
        if (!grade.Solved) return "k_beyondMaster";
        var tier = PackTier.All.FirstOrDefault(t => !grade.Hardest.IsHarderThan(t.Hardest)) ?? PackTier.All[^1];
        return tier.Difficulty.nameKey;
    }

    private static ImportedPuzzle Fail(ImportProblem problem) => new(problem, [], [], default);

    // A character as every font shows it: itself when it is plain ASCII, else its code point.
    private static string Shown(string text, int i)
    {
        var c = text[i];
        if (c is > ' ' and < '\x7F') return $"\"{c}\"";
        // A lone surrogate is shown as itself: it has no code point of its own.
        return $"U+{(char.IsSurrogatePair(text, i) ? char.ConvertToUtf32(text, i) : c):X4}";
    }

    // The first two givens, in reading order, that share a unit and a digit.
    private static (int, int, int)? FirstClash(ReadOnlySpan<byte> puzzle)
    {
        for (var a = 0; a < Geometry.Cells; a++)
        {
            if (puzzle[a] == 0) continue;
            foreach (var b in Geometry.PeersOf(a))
                if (b > a && puzzle[b] == puzzle[a]) return (a, b, puzzle[a]);
        }
        return null;
    }
}
