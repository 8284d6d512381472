using Ninefold.Data;
using Ninefold.Levels;

namespace Ninefold.Board;

/// <summary>
/// A puzzle the player brought plays as a level does, but keeps its own records: its board in
/// "YourPuzzleSave" (never the level resume, whose offer stays as it was) and its progress in
/// "Your puzzles". Undo does not outlive the scene for it.
/// </summary>
public partial class BoardControl
{
    private YourPuzzle? ownPuzzle;

    /// <summary>The puzzle of the player's own in play; none while a level is.</summary>
    public YourPuzzle? OwnPuzzle => ownPuzzle;

    private void StartOwnPuzzle(YourPuzzle own)
    {
        currentBoardData = own.Record();
        timer?.BeginOwn();
        // There is no next level to go on to from a puzzle of one's own.
        completedMenu.gameObject.Find("NextButton")?.SetActive(false);
        PlaceGivens();
        // The saved board is this puzzle's only when it names these givens.
        if (YourPuzzleSave.Load(runtime.Records) is { } saved && saved.givens == own.givens)
        {
            RestoreCells(saved.yourData, saved.yourNotes);
            UpdateBoardDisplay();
        }
        if (isGameCompleted) return;
        SaveCurrentStatus();
        keyMenu.gameObject.SetActive(true);
        ConfigHistoryKeys();
    }

    // A finished board is not kept: playing the puzzle again starts afresh.
    private bool SaveOwnPuzzle(YourPuzzle own)
    {
        var save = new YourPuzzleSave { givens = own.givens, yourData = new int[Geometry.Cells], yourNotes = new int[Geometry.Cells] };
        var filled = 0;
        for (var cell = 0; cell < Geometry.Cells && !isGameCompleted; cell++)
        {
            save.yourData[cell] = board.Digit(cell);
            save.yourNotes[cell] = board.NoteMask(cell);
            if (!board.IsGiven(cell) && board.Digit(cell) != 0) filled++;
        }
        if (!save.Save(runtime.Records)) return false;
        if (filled != own.filled && !isGameCompleted) UpdateOwnProgress(own, entry => entry.filled = filled);
        return true;
    }

    private void RecordOwnCompletion(YourPuzzle own)
    {
        UpdateOwnProgress(own, entry =>
        {
            entry.done = true;
            entry.filled = entry.OpenCells;
        });
        SaveOwnPuzzle(own);
        DailyStreak.Finished(runtime.Records, own.givens);
    }

    // Read afresh and written back, so that a list changed since the scene began is not lost.
    private void UpdateOwnProgress(YourPuzzle own, Action<YourPuzzle> change)
    {
        change(own);
        var list = YourPuzzles.Load(runtime.Records);
        var entry = list.Find(own.givens);
        if (entry is null) return;
        change(entry);
        list.Save(runtime.Records);
    }
}
