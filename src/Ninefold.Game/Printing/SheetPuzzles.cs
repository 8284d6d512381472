using System.Globalization;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Levels;

namespace Ninefold.Printing;

/// <summary>What a sheet can hold, each under the caption that names it: levels, new puzzles, the puzzle of the day, puzzles of one's own.</summary>
public static class SheetPuzzles
{
    /// <summary>The most puzzles one sheet holds.</summary>
    public const int MaxPuzzles = 1000;

    /// <summary>A level's caption, as the game's clock names it: "Normal 42".</summary>
    public static string LevelCaption(Difficulty difficulty, int level, Func<string, string> text) =>
        text(difficulty.nameKey) + " " + NumberText.Of(level + 1);

    /// <summary>Levels <paramref name="first"/> to <paramref name="last"/> (0-based, both included); a record that cannot be read is left out.</summary>
    public static List<SheetPuzzle> Levels(RecordStore store, Difficulty difficulty, int first, int last, Func<string, string> text)
    {
        var sheet = new List<SheetPuzzle>();
        for (var level = first; level <= last; level++)
        {
            if (BoardData.Load(store, difficulty.ResourceName(level)) is not { } record) continue;
            if (Puzzle.Cells(record.gameData) is { } givens && Puzzle.Cells(record.solution) is { } solution)
                sheet.Add(new SheetPuzzle(givens, solution, LevelCaption(difficulty, level, text)));
        }
        return sheet;
    }

    /// <summary>New puzzles of a tier, numbered from 1: "Master · new puzzle 3".</summary>
    public static List<SheetPuzzle> Fresh(PackTier tier, ulong seed, int count, Func<string, string> text) =>
        FreshPuzzles.Make(tier, seed).Take(count)
            .Select((p, i) => new SheetPuzzle(p.Givens, p.Solution, Localization.Fill(text("k_printNewCaption"), text(tier.Difficulty.nameKey), NumberText.Of(i + 1))))
            .ToList();

    /// <summary>The puzzle of the day: "Puzzle of the day 2026-12-25".</summary>
    public static SheetPuzzle Daily(DateOnly date, PackPuzzle puzzle, Func<string, string> text) =>
        new(puzzle.Givens, puzzle.Solution, Localization.Fill(text("k_dailyCaption"), date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)));

    /// <summary>A puzzle of the player's own, named by the tier its grade belongs to: "Your puzzle · Master".</summary>
    public static SheetPuzzle Own(byte[] givens, byte[] solution, Grade grade, Func<string, string> text) =>
        new(givens, solution, text("k_yourPuzzle") + " · " + text(PuzzleImport.TierKey(grade)));

}
