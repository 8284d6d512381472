using Ninefold.Data;

namespace Ninefold.Board;

/// <summary>
/// A puzzle the player brought plays as a level does, clock, undo and all, but keeps its own
/// records: its game in "YourPuzzleSave" (never the level resume, whose game waits as it was) and
/// its progress in "Your puzzles".
/// </summary>
public partial class BoardControl
{
    private YourPuzzle? ownPuzzle;

    /// <summary>
    /// The puzzle's game goes on where it was left: the latest puzzle game, or one waiting among
    /// the started games. The latest, when it is another puzzle, first joins the waiting ones.
    /// </summary>
    private StartedGame? OwnGameToPlay(YourPuzzle own)
    {
        var latest = YourPuzzleSave.Load(runtime.Records);
        if (latest is not null && latest.givens == own.givens) return latest;
        if (latest is not null) Park(latest);
        return shelf.FindOwn(own.givens);
    }

    /// <summary>The game as it stands, in the form every started game is kept in.</summary>
    private StartedGame CurrentGame() => new()
    {
        difficult = ownPuzzle is null ? state.difficultType : 0,
        level = ownPuzzle is null ? state.currentLevel : 0,
        givens = ownPuzzle?.givens ?? "",
        yourData = Array.ConvertAll(board.Digits(), d => (int)d),
        yourNotes = board.NoteMasks(),
        seconds = timer?.seconds ?? 0,
        undo = MoveHistoryFile.Encode(board.UndoSteps),
        redo = MoveHistoryFile.Encode(board.RedoSteps),
    };

    // A finished board is not kept: playing the puzzle again starts afresh.
    private bool SaveOwnPuzzle() => isGameCompleted || YourPuzzleSave.Save(runtime.Records, CurrentGame());

    /// <summary>The level or puzzle is recorded as finished: no copy of its game may wait to be continued.</summary>
    private void ForgetFinishedGame()
    {
        var game = CurrentGame();
        if (shelf.Remove(game)) shelf.Save(runtime.Records);
        if (ownPuzzle is null) return;
        YourPuzzleSave.Remove(runtime.Records);
        runtime.Prefs.SetInt(PrefKeys.ContinueYourPuzzle, 0);
        runtime.Prefs.Save();
    }

    private void RecordOwnCompletion(YourPuzzle own)
    {
        var seconds = (long)Math.Floor(timer?.seconds ?? 0);
        // Read afresh and written back, so that a list changed since the scene began is not lost.
        var list = YourPuzzles.Load(runtime.Records);
        if (list.Find(own.givens) is { } entry)
        {
            entry.bestSeconds = entry.done ? Math.Min(entry.bestSeconds, seconds) : seconds;
            entry.done = true;
            list.Save(runtime.Records);
        }
    }
}
