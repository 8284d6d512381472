/*
 * Plays moves on a real board, saves them through StepJournal into a temporary folder, and
 * compares what GameHistory.Load reads back with the board's own undo and redo steps. A whole save
 * writes the history file and starts the journal over, while other saves normally add to the
 * journal alone. Both sides are turned into the same "undo … redo …" text, so one string
 * comparison covers both lists. The tests share one store, board and journal per instance, and
 * reading goes through a new store so that nothing held in memory can hide a bad file.
 */
using GameDefine;
using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Tests.Data;

/// <summary>
/// The undo history saved a line a move: whatever the moves, the history read back is the board's,
/// a line cut short or damaged is dropped with all after it, and a journal of another history is never read.
/// </summary>
public sealed class StepJournalTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("ninefold-steps-").FullName;
    private readonly DebugLog log = new(null, echoToStandardError: false);
    private readonly RecordStore store;
    private readonly BoardModel board;
    private readonly StepJournal journal = new();

    public StepJournalTests()
    {
        // The guard is given a KeptFolder over the same folder, which the test that removes the
        // folder relies on to put the files back.
        store = new RecordStore(folder, new TextResources(TestRuntime.RepoAssets), log, new SaveGuard(log) { kept = new KeptFolder(folder, log) });
        var cells = new Element[9, 9];
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
                cells[y, x] = new Element { x = x, y = y };
        board = new BoardModel(cells);
        // Eighty-one zeros leave the board without givens, so the tests can make moves in any
        // cell.
        board.PlaceGivens(new byte[81]);
    }

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// This hides System.IO.Path inside the class, which is why the body spells out the full name.
    /// </summary>
    private string Path(string name) => System.IO.Path.Combine(folder, name);

    // What the next start reads, through a store of its own.
    private string Stored()
    {
        var fresh = new DebugLog(null, echoToStandardError: false);
        var history = GameHistory.Load(new RecordStore(folder, store.Resources, fresh, new SaveGuard(fresh)))!;
        return Steps(history.undo, history.redo);
    }

    /// <summary>
    /// Encodes the live steps with MoveHistoryFile, so they have the same integer form as the
    /// loaded history.
    /// </summary>
    private string Board() => Steps(MoveHistoryFile.Encode(board.UndoSteps), MoveHistoryFile.Encode(board.RedoSteps));

    private static string Steps(int[] undo, int[] redo) => $"undo {string.Join(' ', undo)} redo {string.Join(' ', redo)}";

    /// <summary>
    /// The 0 and 3 are the difficulty and level stored with the history. A failed save stops the
    /// test here, so tests that expect failure call the journal directly.
    /// </summary>
    private void Save(bool whole = false) => Assert.True(journal.Save(store, board, 0, 3, whole));

    private void RandomMove(Random random)
    {
        // Of ten draws one is an undo, one a redo, one a note and seven are digits, so the undo
        // list grows on the whole while redo is still exercised.
        switch (random.Next(10))
        {
            case 0: board.Undo(); break;
            case 1: board.Redo(); break;
            case 2: board.Play(board.ToggleNote(random.Next(81), random.Next(1, 10))); break;
            default: board.Play(board.SetDigit(random.Next(81), random.Next(10), MoveKind.Digit)); break;
        }
    }

    [Fact]
    public void Every_save_reads_back_as_the_boards_history_past_compaction_and_the_most_steps_undo_keeps()
    {
        // The fixed seed makes each run play the same moves, so a failure can be repeated.
        var random = new Random(35);
        Save(whole: true);
        var historyWrites = 0;
        var history = File.ReadAllBytes(Path(GameHistory.FileName));
        // Enough moves for undo to reach its most and drop its oldest steps a line at a time.
        for (var move = 1; move <= BoardModel.MaxSteps * 7 / 4; move++)
        {
            RandomMove(random);
            Save();
            var now = File.ReadAllBytes(Path(GameHistory.FileName));
            // A changed history file means this save went whole; otherwise only the journal can
            // have taken the move.
            if (!now.AsSpan().SequenceEqual(history)) historyWrites++;
            history = now;
            // Reads back every 25th move at first, then each one past MaxSteps, the stretch where
            // undo fills up and its oldest steps drop out.
            if (move % 25 == 0 || move > BoardModel.MaxSteps) Assert.Equal(Board(), Stored());
        }
        // Without a full undo list the dropping of old steps would not have been tested at all.
        Assert.Equal(BoardModel.MaxSteps, board.UndoSteps.Count);
        // The history is written whole only as the journal fills up, not a move at a time.
        Assert.InRange(historyWrites, 1, BoardModel.MaxSteps / 20);
        Assert.Equal(Board(), Stored());
    }

    [Fact]
    public void A_line_cut_anywhere_or_damaged_is_dropped_with_what_follows_and_never_misread()
    {
        Save(whole: true);
        board.Play(board.SetDigit(0, 5, MoveKind.Digit));
        Save();
        board.Play(board.ToggleNote(1, 3));
        Save();
        var beforeLast = Board();
        board.Undo();
        Save();
        Assert.Equal(Board(), Stored());
        var whole = File.ReadAllBytes(Path(StepJournal.FileName));
        // The search runs backwards from the byte before the final newline, so it finds the
        // newline that ends the line before the last.
        var lastLineStart = Array.LastIndexOf(whole, (byte)'\n', whole.Length - 2) + 1;
        // The cuts run from the last line being gone entirely to only its newline missing. Even
        // that last case must drop the line: without its newline it does not count as complete.
        for (var cut = lastLineStart; cut < whole.Length; cut++)
        {
            File.WriteAllBytes(Path(StepJournal.FileName), whole[..cut]);
            Assert.Equal(beforeLast, Stored());
        }
        // A byte changed in the first move's line (a count, a step's number, its check): neither it nor the two after it are played.
        var firstLineStart = Array.IndexOf(whole, (byte)'\n') + 1;
        var secondLineStart = Array.IndexOf(whole, (byte)'\n', firstLineStart) + 1;
        foreach (var at in new[] { firstLineStart, firstLineStart + 2, firstLineStart + 8, secondLineStart - 3 })
        {
            var damaged = (byte[])whole.Clone();
            // A '1' becomes '2' and anything else becomes '1', so the byte is sure to differ from
            // the one it replaces.
            damaged[at] = damaged[at] == (byte)'1' ? (byte)'2' : (byte)'1';
            File.WriteAllBytes(Path(StepJournal.FileName), damaged);
            // The later lines are intact but build on the damaged one, so the result is the empty
            // history of the first whole save.
            Assert.Equal(Steps([], []), Stored());
        }
    }

    // A move's line lands before its board: a kill between the two leaves the steps a line past the board.
    [Theory]
    [InlineData("play")]
    [InlineData("undo")]
    [InlineData("redo")]
    public void A_line_past_the_saved_board_is_left_out_and_one_that_reaches_it_is_kept(string last)
    {
        Save(whole: true);
        board.Play(board.SetDigit(0, 5, MoveKind.Digit));
        Save();
        board.Play(board.ToggleNote(0, 3));
        Save();
        // Taking the note back first gives the later redo a step to play.
        if (last == "redo") board.Undo();
        if (last != "play") Save();
        // Captures digits and notes before the last move, standing for a board file that the last
        // save never reached.
        var saved = new GameTmpData { yourData = [.. board.Digits().Select(d => (int)d)], yourNotes = board.NoteMasks() };
        var before = Board();
        switch (last)
        {
            case "play": board.Play(board.SetDigit(1, 7, MoveKind.Digit)); break;
            case "undo": board.Undo(); break;
            default: board.Redo(); break;
        }
        Save();
        // The same files give two answers depending on the board passed in: against the old board
        // the last line is left out, against the new one it is kept.
        Assert.Equal(before, StoredFor(saved));
        saved = new GameTmpData { yourData = [.. board.Digits().Select(d => (int)d)], yourNotes = board.NoteMasks() };
        Assert.Equal(Board(), StoredFor(saved));
    }

    private string StoredFor(GameTmpData saved)
    {
        var fresh = new DebugLog(null, echoToStandardError: false);
        var history = GameHistory.Load(new RecordStore(folder, store.Resources, fresh, new SaveGuard(fresh)), saved)!;
        return Steps(history.undo, history.redo);
    }

    [Fact]
    public void A_journal_of_another_history_is_not_read_and_a_checkpoint_starts_it_afresh()
    {
        Save(whole: true);
        board.Play(board.SetDigit(0, 5, MoveKind.Digit));
        Save();
        var journalled = File.ReadAllBytes(Path(StepJournal.FileName));
        // An older build wrote the history whole and left the journal as it was.
        var other = "{\"difficult\":0,\"level\":3,\"undo\":[0,1,7,0,0,2,0],\"redo\":[]}";
        File.WriteAllText(Path(GameHistory.FileName), other);
        // The journal still holds a move of the earlier history, and only the steps of the file
        // just written may come back.
        Assert.Equal(Steps([0, 1, 7, 0, 0, 2, 0], []), Stored());

        File.WriteAllBytes(Path(StepJournal.FileName), journalled);
        Save(whole: true);
        Assert.Equal(Board(), Stored());
        // With the final byte left off, no newline remains, so the journal is down to a single
        // line and its old move is gone.
        Assert.DoesNotContain((byte)'\n', File.ReadAllBytes(Path(StepJournal.FileName))[..^1]);
    }

    [Fact]
    public void A_folder_in_the_journals_place_fails_the_save_as_any_other_and_the_history_still_reads()
    {
        var failed = new List<string>();
        store.Saves.Failed += failed.Add;
        Save(whole: true);
        board.Play(board.SetDigit(0, 5, MoveKind.Digit));
        File.Delete(Path(StepJournal.FileName));
        // A directory under the journal's name makes writing a file there fail.
        Directory.CreateDirectory(Path(StepJournal.FileName));
        Assert.False(journal.Save(store, board, 0, 3, whole: false));
        // The next save goes whole: the history lands, the journal still cannot.
        board.Play(board.SetDigit(1, 6, MoveKind.Digit));
        Assert.False(journal.Save(store, board, 0, 3, whole: false));
        // Two failures, both under the journal's name, show that the history file itself was
        // written without trouble.
        Assert.Equal([StepJournal.FileName, StepJournal.FileName], failed);
        Assert.Equal(Board(), Stored());
    }

    [Fact]
    public void A_data_folder_removed_in_play_gets_the_journal_back_as_it_grew()
    {
        var random = new Random(7);
        Save(whole: true);
        for (var move = 0; move < 60; move++)
        {
            RandomMove(random);
            Save();
        }
        Directory.Delete(folder, true);
        // The folder is gone from disk, so Check can only rebuild it from what the process still
        // holds, including the lines added after the whole save.
        store.Saves.kept!.Check();
        Assert.Equal(Board(), Stored());
    }

    [Fact]
    public void A_record_that_holds_its_bytes_already_is_not_written_again_but_one_removed_is()
    {
        var path = Path("Statistics");
        Assert.True(store.Saves.Write(path, "{\"a\":1}"u8.ToArray()));
        var identity = StoredFile.IdentityOf(path);
        Assert.True(store.Saves.Write(path, "{\"a\":1}"u8.ToArray()));
        // An unchanged identity shows that the file was left in place rather than replaced by an
        // equal one.
        Assert.Equal(identity, StoredFile.IdentityOf(path));
        File.Delete(path);
        // The bytes equal those last written, yet the file is missing, so the decision to skip a
        // write cannot rest on remembered content alone.
        Assert.True(store.Saves.Write(path, "{\"a\":1}"u8.ToArray()));
        Assert.Equal("{\"a\":1}", File.ReadAllText(path));
        Assert.True(store.Saves.Write(path, "{\"a\":2}"u8.ToArray()));
        Assert.Equal("{\"a\":2}", File.ReadAllText(path));
    }
}
