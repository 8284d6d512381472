using GameDefine;
using Ninefold.Board;
using Ninefold.Host;
using Ninefold.Levels;

namespace Ninefold.Data;

/// <summary>
/// The resume record: the board of the one unfinished game, digits and note masks, in the
/// document file "lastSave". Cell (y, x) is entry y * 9 + x; bit i of a mask is the note for digit i + 1.
/// Keys it does not know are skipped and missing ones take their defaults (level 0, an empty board):
/// only a record that cannot be read or names no level of the pack is damaged.
/// </summary>
public sealed class GameTmpData
{
    public const string FileName = "lastSave";

    public int difficult;
    public int level;
    public int[] yourData = null!;
    public int[] yourNotes = null!;

    /// <summary>The resume record, or none when there is none (or it was damaged and moved aside).</summary>
    public static GameTmpData? Load(RecordStore store) => SavedRecord.Load<GameTmpData>(store, FileName, r => Problem(WithDefaults(r)));

    /// <summary>
    /// Fills the record from the board and the state, then replaces the stored one; false when it
    /// could not be written. The caller gives the two 81-entry arrays.
    /// </summary>
    public bool SaveData(RecordStore store, BoardModel data, GameState state)
    {
        difficult = state.difficultType;
        level = state.currentLevel;
        for (var cell = 0; cell < Geometry.Cells; cell++)
        {
            yourData[cell] = data.Digit(cell);
            yourNotes[cell] = data.NoteMask(cell);
        }
        return SavedRecord.Save(store, this, FileName);
    }

    public int GetNumber(int y, int x) => yourData[y * 9 + x];

    /// <summary>A new array of the nine note flags of a cell; bits above bit 8 are ignored.</summary>
    public bool[] GetNotes(int y, int x) => NoteMask.Flags(yourNotes[y * 9 + x]);

    // A board the text leaves out is an empty one.
    private static GameTmpData WithDefaults(GameTmpData r)
    {
        r.yourData ??= new int[Geometry.Cells];
        r.yourNotes ??= new int[Geometry.Cells];
        return r;
    }

    private static string? Problem(GameTmpData r)
    {
        if (BoardProblem(r.yourData, r.yourNotes) is { } board) return board;
        if (Difficulty.Find(r.difficult) is not { } difficulty) return $"no difficulty {r.difficult}";
        if (r.level < 0 || r.level >= difficulty.levelCount) return $"no level {r.level} in {difficulty.word}";
        return null;
    }

    /// <summary>What is wrong with a saved board of digits and note masks, or none.</summary>
    internal static string? BoardProblem(int[]? yourData, int[]? yourNotes)
    {
        if (yourData is null || yourData.Length != Geometry.Cells) return "yourData is not 81 digits";
        if (yourNotes is null || yourNotes.Length != Geometry.Cells) return "yourNotes is not 81 masks";
        if (yourData.Any(d => d is < 0 or > 9)) return "a digit lies outside 0..9";
        if (yourNotes.Any(m => m is < 0 or > Geometry.AllDigits)) return "a note mask lies outside 0..511";
        return null;
    }
}
