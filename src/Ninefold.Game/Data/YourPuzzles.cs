using Ninefold.Host;
using Ninefold.Levels;

namespace Ninefold.Data;

/// <summary>One puzzle the player brought: givens and solution (81 digits each), its grade and how far they got.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The system's own name.")]
public sealed class YourPuzzle
{
    public string givens = "";
    public string solution = "";
    /// <summary>The hardest technique needed (<see cref="Technique"/>), and whether the grader's techniques solve it.</summary>
    public int hardest;
    public bool solved;
    /// <summary>Whether they finished it, and their best time in whole seconds.</summary>
    public bool done;
    public long bestSeconds;

    public byte[] Givens => Puzzle.Cells(givens.Chunk(9).Select(row => new string(row)).ToArray())!;

    public byte[] Solution => Puzzle.Cells(solution.Chunk(9).Select(row => new string(row)).ToArray())!;

    public Grade Grade => new((Technique)hardest, 0, solved, 0);

    public int OpenCells => givens.Count(c => c == '0');

    /// <summary>The puzzle record it plays as, like a shipped level's.</summary>
    public BoardData Record() => Puzzle.Record(Givens, Solution);
}

/// <summary>
/// "Your puzzles": every puzzle the player imported, newest last, in the document file
/// "YourPuzzles". A damaged file is moved aside like every record, and the list starts empty.
/// </summary>
public sealed class YourPuzzles
{
    public const string FileName = "YourPuzzles";

    /// <summary>The list keeps this many; importing one more forgets the oldest.</summary>
    public const int MaxPuzzles = 500;

    public List<YourPuzzle> puzzles = [];

    public static YourPuzzles Load(RecordStore store)
    {
        var list = SavedRecord.Load<YourPuzzles>(store, FileName, Problem) ?? new YourPuzzles();
        // A grid with no empty cell is no puzzle, though an older build took one in: it is not listed.
        list.puzzles.RemoveAll(p => p.OpenCells == 0);
        return list;
    }

    public bool Save(RecordStore store) => SavedRecord.Save(store, this, FileName);

    /// <summary>The entry of a playable puzzle, added at the end when it is new; the same givens are one entry.</summary>
    public YourPuzzle Add(ImportedPuzzle puzzle)
    {
        var givens = Text(puzzle.Givens);
        var entry = puzzles.FirstOrDefault(p => p.givens == givens);
        if (entry is not null) return entry;
        entry = new YourPuzzle { givens = givens, solution = Text(puzzle.Solution), hardest = (int)puzzle.Grade.Hardest, solved = puzzle.Grade.Solved };
        puzzles.Add(entry);
        if (puzzles.Count > MaxPuzzles) puzzles.RemoveAt(0);
        return entry;
    }

    /// <summary>
    /// What an import does to the stored list: the playable puzzle joins it (once) at its newest
    /// end, and the list is written. The entry is returned to play.
    /// </summary>
    public static YourPuzzle Bring(RecordStore store, ImportedPuzzle puzzle)
    {
        var list = Load(store);
        var entry = list.Add(puzzle);
        list.puzzles.Remove(entry);
        list.puzzles.Add(entry);
        list.Save(store);
        return entry;
    }

    public YourPuzzle? Find(string givens) => puzzles.FirstOrDefault(p => p.givens == givens);

    public static string Text(ReadOnlySpan<byte> cells) => string.Concat(Puzzle.Rows(cells));

    private static string? Problem(YourPuzzles record)
    {
        if (record.puzzles is null) return "no puzzle list";
        if (record.puzzles.Count > MaxPuzzles) return $"more than {MaxPuzzles} puzzles";
        foreach (var p in record.puzzles)
        {
            if (p is null || !IsDigits(p.givens) || !IsDigits(p.solution)) return "a puzzle is not 81 digits";
            var solution = p.Solution;
            if (solution.Contains((byte)0) || !Puzzle.IsValidGrid(solution) || !Puzzle.AgreesWith(p.Givens, solution)) return "a solution does not fit its puzzle";
            if (!Enum.IsDefined((Technique)p.hardest) || p.bestSeconds < 0) return "a grade or a count lies outside its range";
        }
        return null;
    }

    private static bool IsDigits(string? text) => text is { Length: 81 } && text.All(c => c is >= '0' and <= '9');
}

/// <summary>
/// The game of the player's own puzzle last played, in its own document file "YourPuzzleSave",
/// written after every change as the level resume is; the other started puzzles wait in <see cref="StartedGames"/>.
/// </summary>
public static class YourPuzzleSave
{
    public const string FileName = "YourPuzzleSave";

    public static StartedGame? Load(RecordStore store) =>
        SavedRecord.Load<StartedGame>(store, FileName, g => StartedGame.Problem(g) ?? (g.IsOwn ? null : "givens are not 81 digits"));

    public static bool Save(RecordStore store, StartedGame game) => SavedRecord.Save(store, game, FileName);

    /// <summary>The puzzle is finished: there is no game of it to continue.</summary>
    public static void Remove(RecordStore store)
    {
        var path = FileManager.DocumentPath(store, FileName);
        if (StoredFile.KindOf(path) == FileKind.Regular) store.Saves.Write(path, () => File.Delete(path));
    }
}
