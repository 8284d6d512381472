using System.Globalization;
using System.Text;
using Ninefold.Board;
using Ninefold.Host;

namespace Ninefold.Data;

/// <summary>
/// The changes to the undo and redo steps since <see cref="GameHistory"/> was last written whole,
/// in the document file "lastSave.steps", so that a move adds one short line rather than writing
/// the whole history again. The first line names the history it continues (its length and CRC-32);
/// each further line gives how many undo steps fell off the front, how many of the rest and of the
/// redo steps stay, the numbers of the steps added to each, and the CRC-32 of all that. A line cut
/// short by a crash or damaged ends the journal there, and nothing after it is read. What comes out
/// is trusted, as the history always was, only when it leads exactly to the saved board; a move's
/// line goes to disk before its board, so a kill between the two leaves a line too many, never one too few.
/// </summary>
public sealed class StepJournal
{
    public const string FileName = GameTmpData.FileName + ".steps";

    /// <summary>Past this length the next save writes the history whole and starts the journal afresh, so a load never replays much.</summary>
    public const int CompactAt = 16 * 1024;

    // The steps as the history and the journal on disk hold them, for the level named; none when
    // they may not (nothing written yet, another level, or a write that failed).
    private readonly List<Move> writtenUndo = [];
    private readonly List<Move> writtenRedo = [];
    private (int difficult, int level)? basedOn;
    private int length;
    private readonly StringBuilder line = new();

    /// <summary>
    /// Stores the board's steps: one line added to the journal, or the history whole and a fresh
    /// journal when <paramref name="whole"/> and when the journal may not continue what is on disk.
    /// False when a write failed.
    /// </summary>
    public bool Save(RecordStore store, BoardModel board, int difficult, int level, bool whole)
    {
        var continues = !whole && basedOn == (difficult, level);
        // Past its length the journal starts afresh on the history as the board on disk has it, and
        // the move goes on as a line: a kill between any two writes leaves steps that lead to the
        // saved board or one line past it, never a whole history past it.
        if (continues && length >= CompactAt && !WriteWhole(store, writtenUndo, writtenRedo, difficult, level)) return false;
        if (continues)
        {
            if (Entry(board.UndoSteps, board.RedoSteps) is not { } entry) return true;
            // A line the disk took only in part ends the journal on the next load; the next save starts it afresh.
            if (!store.Saves.Append(FileManager.DocumentPath(store, FileName), entry))
            {
                basedOn = null;
                return false;
            }
            length += entry.Length;
            Remember(board);
            return true;
        }
        if (!WriteWhole(store, board.UndoSteps, board.RedoSteps, difficult, level)) return false;
        Remember(board);
        return true;
    }

    // The history first: until the fresh journal lands, the old one names another history and is not read.
    private bool WriteWhole(RecordStore store, IReadOnlyList<Move> undo, IReadOnlyList<Move> redo, int difficult, int level)
    {
        basedOn = null;
        var record = new GameHistory { difficult = difficult, level = level, undo = MoveHistoryFile.Encode(undo), redo = MoveHistoryFile.Encode(redo) };
        var history = FileManager.Encode(record, false);
        if (!store.Saves.Write(FileManager.DocumentPath(store, GameHistory.FileName), history)) return false;
        var header = Header(history);
        if (!store.Saves.Write(FileManager.DocumentPath(store, FileName), header)) return false;
        basedOn = (difficult, level);
        length = header.Length;
        return true;
    }

    private void Remember(BoardModel board)
    {
        writtenUndo.Clear();
        writtenUndo.AddRange(board.UndoSteps);
        writtenRedo.Clear();
        writtenRedo.AddRange(board.RedoSteps);
    }

    private static byte[] Header(ReadOnlySpan<byte> history) =>
        Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $"steps 1 {history.Length} {Crc32.Of(history):x8}\n"));

    // The line that turns the steps written into these, or none when they are the same. A step is
    // the same object in both lists: undo and redo move steps between the lists, never copy them.
    private byte[]? Entry(IReadOnlyList<Move> undo, IReadOnlyList<Move> redo)
    {
        var drop = 0;
        // The oldest steps fall off the front once undo holds its most.
        if (undo.Count > 0 && writtenUndo.Count > 0 && !ReferenceEquals(undo[0], writtenUndo[0]))
        {
            drop = writtenUndo.Count;
            for (var s = 1; s < writtenUndo.Count; s++)
            {
                if (!ReferenceEquals(writtenUndo[s], undo[0])) continue;
                drop = s;
                break;
            }
        }
        var keepUndo = Common(writtenUndo, drop, undo);
        var keepRedo = Common(writtenRedo, 0, redo);
        if (drop == 0 && keepUndo == writtenUndo.Count && keepUndo == undo.Count && keepRedo == writtenRedo.Count && keepRedo == redo.Count) return null;
        line.Clear();
        line.Append(CultureInfo.InvariantCulture, $"{drop} {keepUndo}");
        Numbers(MoveHistoryFile.Encode(undo, keepUndo));
        line.Append(CultureInfo.InvariantCulture, $" {keepRedo}");
        Numbers(MoveHistoryFile.Encode(redo, keepRedo));
        var body = Encoding.ASCII.GetBytes(line.ToString());
        return [.. body, .. Encoding.ASCII.GetBytes(string.Create(CultureInfo.InvariantCulture, $" {Crc32.Of(body):x8}\n"))];
    }

    private void Numbers(int[] numbers)
    {
        line.Append(CultureInfo.InvariantCulture, $" {numbers.Length}");
        foreach (var n in numbers) line.Append(CultureInfo.InvariantCulture, $" {n}");
    }

    private static int Common(List<Move> written, int from, IReadOnlyList<Move> now)
    {
        var k = 0;
        while (from + k < written.Count && k < now.Count && ReferenceEquals(written[from + k], now[k])) k++;
        return k;
    }

    /// <summary>
    /// <paramref name="history"/> with the journal's whole lines played on it, when the journal
    /// continues exactly that history's file; else the history as it is. A move's line is written
    /// before its board: when the steps end one line past the saved <paramref name="board"/> (a
    /// kill between the two writes), that line is left out.
    /// </summary>
    public static GameHistory Continue(RecordStore store, GameHistory history, GameTmpData? board = null)
    {
        byte[]? journal, historyFile;
        try
        {
            journal = StoredFile.ReadBounded(FileManager.DocumentPath(store, FileName));
            historyFile = journal is null ? null : StoredFile.ReadBounded(FileManager.DocumentPath(store, GameHistory.FileName));
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
            store.Log.Write($"{FileName} cannot be read ({e.Message}); the history is read as written whole");
            return history;
        }
        if (journal is null || historyFile is null) return history;
        var rest = journal.AsSpan();
        var header = Header(historyFile);
        if (!rest.StartsWith(header)) return history;
        rest = rest[header.Length..];
        if (rest.IsEmpty) return history;
        if (MoveHistoryFile.Decode(history.undo) is not { } undo || MoveHistoryFile.Decode(history.redo) is not { } redo) return history;
        var played = 0;
        (List<Move> undo, List<Move> redo)? beforeLast = null;
        while (!rest.IsEmpty)
        {
            var end = rest.IndexOf((byte)'\n');
            if (end >= 0 && !rest[(end + 1)..].Contains((byte)'\n')) beforeLast = ([.. undo], [.. redo]);
            if (end < 0 || !Play(rest[..end], undo, redo))
            {
                store.Log.Write($"{FileName}: the line after {played} whole ones is cut short or damaged; it and what follows are dropped");
                break;
            }
            rest = rest[(end + 1)..];
            played++;
        }
        if (board is not null && beforeLast is { } earlier && !EndsAt(undo, redo, board) && EndsAt(earlier.undo, earlier.redo, board))
        {
            store.Log.Write($"{FileName} is one move past {GameTmpData.FileName}; its last line is left out");
            (undo, redo) = earlier;
        }
        return new GameHistory { difficult = history.difficult, level = history.level, undo = MoveHistoryFile.Encode(undo), redo = MoveHistoryFile.Encode(redo) };
    }

    // Whether the newest step to undo ends at the board and the next to redo starts there.
    private static bool EndsAt(List<Move> undo, List<Move> redo, GameTmpData board)
    {
        foreach (var e in undo.Count > 0 ? undo[^1].edits : [])
            if (!Holds(board, e.cell, e.digitAfter, e.notesAfter)) return false;
        foreach (var e in redo.Count > 0 ? redo[^1].edits : [])
            if (!Holds(board, e.cell, e.digitBefore, e.notesBefore)) return false;
        return true;
    }

    private static bool Holds(GameTmpData board, int cell, int digit, int notes) =>
        cell is >= 0 and < Levels.Geometry.Cells && board.yourData[cell] == digit && board.yourNotes[cell] == notes;

    // Plays one line on the lists, or leaves them as they are and gives false when it is not a whole, sound line.
    private static bool Play(ReadOnlySpan<byte> text, List<Move> undo, List<Move> redo)
    {
        var space = text.LastIndexOf((byte)' ');
        if (space < 0) return false;
        var body = text[..space];
        if (!text[(space + 1)..].SequenceEqual(Encoding.ASCII.GetBytes(Crc32.Of(body).ToString("x8", CultureInfo.InvariantCulture)))) return false;
        var numbers = new List<int>();
        for (var rest = body; ;)
        {
            var end = rest.IndexOf((byte)' ');
            if (!TryNumber(end < 0 ? rest : rest[..end], out var n)) return false;
            numbers.Add(n);
            if (end < 0) break;
            rest = rest[(end + 1)..];
        }
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(numbers);
        if (all.Length < 3) return false;
        int drop = all[0], keepUndo = all[1], undoLength = all[2];
        if (undoLength > all.Length - 5) return false;
        int keepRedo = all[3 + undoLength], redoLength = all[4 + undoLength];
        if (redoLength != all.Length - 5 - undoLength) return false;
        if (drop > undo.Count || keepUndo > undo.Count - drop || keepRedo > redo.Count) return false;
        if (MoveHistoryFile.Decode(all.Slice(3, undoLength)) is not { } addUndo || MoveHistoryFile.Decode(all.Slice(5 + undoLength, redoLength)) is not { } addRedo) return false;
        undo.RemoveRange(0, drop);
        undo.RemoveRange(keepUndo, undo.Count - keepUndo);
        undo.AddRange(addUndo);
        redo.RemoveRange(keepRedo, redo.Count - keepRedo);
        redo.AddRange(addRedo);
        return true;
    }

    // A number as the journal writes it: ASCII digits alone, at most int.MaxValue.
    private static bool TryNumber(ReadOnlySpan<byte> digits, out int value)
    {
        value = 0;
        if (digits.IsEmpty || digits.Length > 10) return false;
        long n = 0;
        foreach (var d in digits)
        {
            if (d is < (byte)'0' or > (byte)'9') return false;
            n = n * 10 + (d - '0');
        }
        if (n > int.MaxValue) return false;
        value = (int)n;
        return true;
    }
}
