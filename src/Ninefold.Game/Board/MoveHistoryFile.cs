using Ninefold.Data;
using Ninefold.Levels;

namespace Ninefold.Board;

/// <summary>The board model's undo and redo steps as the numbers of their own record, and back.</summary>
public static class MoveHistoryFile
{
    private const int NumbersPerEdit = 5;

    /// <summary>
    /// Gives the board the stored steps when they lead exactly to its board; steps that do not fit
    /// (a save cut short between two files, a damaged list) are dropped whole, and the board stays
    /// as it is. Returns why they were dropped, or none when they were restored.
    /// </summary>
    public static string? Restore(BoardModel board, int[] undo, int[] redo)
    {
        var undoSteps = Decode(undo);
        var redoSteps = Decode(redo);
        if (undoSteps is null || redoSteps is null) return "holds a step that is not one";
        return board.RestoreHistory(undoSteps, redoSteps) ? null : "does not lead to the saved board";
    }

    /// <summary>The numbers of the steps from <paramref name="from"/> on.</summary>
    public static int[] Encode(IReadOnlyList<Move> steps, int from = 0)
    {
        var length = 0;
        for (var s = from; s < steps.Count; s++) length += 2 + steps[s].edits.Length * NumbersPerEdit;
        var numbers = new int[length];
        var at = 0;
        for (var s = from; s < steps.Count; s++)
        {
            var move = steps[s];
            numbers[at++] = (int)move.kind;
            numbers[at++] = move.edits.Length;
            foreach (var e in move.edits)
            {
                numbers[at++] = e.cell;
                numbers[at++] = e.digitBefore;
                numbers[at++] = e.notesBefore;
                numbers[at++] = e.digitAfter;
                numbers[at++] = e.notesAfter;
            }
        }
        return numbers;
    }

    /// <summary>The steps the numbers hold, or none when they hold something that is not a step.</summary>
    public static List<Move>? Decode(ReadOnlySpan<int> numbers)
    {
        var steps = new List<Move>();
        var at = 0;
        while (at < numbers.Length)
        {
            if (numbers.Length - at < 2) return null;
            var kind = numbers[at];
            var count = numbers[at + 1];
            at += 2;
            if (!Enum.IsDefined((MoveKind)kind) || count is < 1 or > Geometry.Cells) return null;
            if (numbers.Length - at < count * NumbersPerEdit) return null;
            var edits = new CellEdit[count];
            for (var k = 0; k < count; k++, at += NumbersPerEdit)
                edits[k] = new CellEdit(numbers[at], numbers[at + 1], numbers[at + 2], numbers[at + 3], numbers[at + 4]);
            steps.Add(new Move((MoveKind)kind, edits));
        }
        return steps;
    }
}
