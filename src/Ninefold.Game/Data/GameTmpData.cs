using Ninefold.Host;
using System.Text.Json.Serialization;
using GameDefine;

namespace Ninefold.Data;

/// <summary>
/// The resume record: the board of the one unfinished game, digits and note masks, in the
/// document file "lastSave". Cell (y, x) is entry y * 9 + x; bit i of a mask is the note for digit i + 1.
/// A key name that is not one of these four makes the record damaged, as does a missing one.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class GameTmpData
{
    public const string FileName = "lastSave";
    private const int Cells = 81;
    private const int AllNotes = 511;

    [JsonRequired] public int difficult;
    [JsonRequired] public int level;
    [JsonRequired] public int[] yourData = null!;
    [JsonRequired] public int[] yourNotes = null!;

    /// <summary>The resume record, or none when there is none (or it was damaged and moved aside).</summary>
    public static GameTmpData? Load(RecordStore store) => SavedRecord.Load<GameTmpData>(store, FileName, r => Problem(store, r));

    /// <summary>
    /// Fills the record from the board and the state, then replaces the stored one; false when it
    /// could not be written. The caller gives the two 81-entry arrays.
    /// </summary>
    public bool SaveData(RecordStore store, Element[,] data, GameState state)
    {
        difficult = state.difficultType;
        level = state.currentLevel;
        for (var y = 0; y < 9; y++)
        {
            for (var x = 0; x < 9; x++)
            {
                yourData[y * 9 + x] = data[y, x].number;
                WriteNotes(data[y, x].notes, y, x);
            }
        }
        return SavedRecord.Save(store, this, FileName);
    }

    public int GetNumber(int y, int x) => yourData[y * 9 + x];

    /// <summary>A new array of the nine note flags of a cell; bits above bit 8 are ignored.</summary>
    public bool[] GetNotes(int y, int x)
    {
        var mask = yourNotes[y * 9 + x];
        var notes = new bool[9];
        for (var i = 0; i < 9; i++) notes[i] = (mask & (1 << i)) != 0;
        return notes;
    }

    private void WriteNotes(bool[] notes, int y, int x)
    {
        var mask = 0;
        for (var i = 0; i < 9; i++)
            if (notes[i]) mask += 1 << i;
        yourNotes[y * 9 + x] = mask;
    }

    private static string? Problem(RecordStore store, GameTmpData r)
    {
        if (BoardProblem(r.yourData, r.yourNotes) is { } board) return board;
        if (Difficulty.Find(r.difficult) is not { } difficulty) return $"no difficulty {r.difficult}";
        if (r.level < 0 || r.level >= difficulty.levelCount) return $"no level {r.level} in {difficulty.word}";
        return DisagreesWithGivens(store, r, difficulty);
    }

    /// <summary>What is wrong with a saved board of digits and note masks, or none.</summary>
    internal static string? BoardProblem(int[]? yourData, int[]? yourNotes)
    {
        if (yourData is null || yourData.Length != Cells) return "yourData is not 81 digits";
        if (yourNotes is null || yourNotes.Length != Cells) return "yourNotes is not 81 masks";
        if (yourData.Any(d => d is < 0 or > 9)) return "a digit lies outside 0..9";
        if (yourNotes.Any(m => m is < 0 or > AllNotes)) return "a note mask lies outside 0..511";
        return null;
    }

    // The givens are saved with the board; a record whose digits differ there belongs to no shipped
    // puzzle. A missing puzzle record is the install's fault, not this record's, so it is not judged.
    private static string? DisagreesWithGivens(RecordStore store, GameTmpData r, Difficulty difficulty)
    {
        if (BoardData.Load(store, difficulty.ResourceName(r.level)) is not { } puzzle) return null;
        for (var y = 0; y < 9; y++)
        {
            for (var x = 0; x < 9; x++)
            {
                var given = puzzle.GetGameData(y, x);
                var saved = r.GetNumber(y, x);
                if (given != 0 && saved != 0 && saved != given) return $"cell ({y}, {x}) holds {saved}, the puzzle gives {given}";
            }
        }
        return null;
    }
}
