using Ninefold.Host;
namespace Ninefold.Data;

/// <summary>
/// The undo and redo steps of the unfinished game, kept beside the resume record (whose text is
/// fixed) in the document file "lastSave.history", written whole at the start of a level, on pause
/// and quit, and between moves once their journal has grown (<see cref="StepJournal"/>). Each list holds its steps one after another,
/// oldest first: the step's kind, its number of cells, then five numbers a cell (cell, digit
/// and note mask before, digit and note mask after).
/// </summary>
public sealed class GameHistory
{
    public const string FileName = GameTmpData.FileName + ".history";

    public int difficult;
    public int level;
    public int[] undo = [];
    public int[] redo = [];

    /// <summary>
    /// The stored history with the changes journalled since it was written whole (<see cref="StepJournal"/>),
    /// for the saved <paramref name="board"/> when given, or none when it is missing or damaged (moved aside).
    /// </summary>
    public static GameHistory? Load(RecordStore store, GameTmpData? board = null) =>
        SavedRecord.Load<GameHistory>(store, FileName, r => r.undo is null || r.redo is null ? "no step lists" : null) is { } history
            ? StepJournal.Continue(store, history, board)
            : null;
}
