using GameDefine;
using Ninefold.Levels;

namespace Ninefold.Board;

/// <summary>One cell's part of a move: its digit and note mask before and after.</summary>
public readonly record struct CellEdit(int cell, int digitBefore, int notesBefore, int digitAfter, int notesAfter);

/// <summary>What kind of change a move is; undo treats them all alike, the pad and the view do not.</summary>
public enum MoveKind
{
    Digit,
    Clear,
    Note,
    Hint,
    Reset,
    Candidates,
}

/// <summary>One undoable step of the player: every cell it changes.</summary>
public sealed record Move(MoveKind kind, CellEdit[] edits)
{
    /// <summary>Whether the move changes a digit anywhere (notes alone leave the conflict marks as they are).</summary>
    public bool ChangesDigits => edits.Any(e => e.digitBefore != e.digitAfter);

    /// <summary>The same cells taken back to where they were.</summary>
    public Move Reversed() =>
        this with { edits = edits.Select(e => new CellEdit(e.cell, e.digitAfter, e.notesAfter, e.digitBefore, e.notesBefore)).Reverse().ToArray() };
}

/// <summary>
/// The state of one board that the player changes: givens, digits and pencil notes, with the
/// moves that can be undone and redone. It knows nothing of selection, views or the engine:
/// the game scene applies moves through <see cref="Play"/>, <see cref="Undo"/> and
/// <see cref="Redo"/> and then shows the cells they touched.
/// Its cells are the <see cref="Element"/> records of the board's 27 groups, so the rule groups
/// and the model are one state, never two.
/// </summary>
public sealed class BoardModel(Element[,] cells)
{
    /// <summary>Undo reaches this many steps back; a longer game forgets its oldest steps.</summary>
    public const int MaxSteps = 2000;

    private readonly bool[] given = new bool[Geometry.Cells];
    private readonly List<Move> undo = [];
    private readonly List<Move> redo = [];

    public Element this[int cell] => cells[cell / 9, cell % 9];

    public bool IsGiven(int cell) => given[cell];

    public int Digit(int cell) => this[cell].number;

    public int NoteMask(int cell) => GameDefine.NoteMask.Of(this[cell].notes);

    public IReadOnlyList<Move> UndoSteps => undo;

    public IReadOnlyList<Move> RedoSteps => redo;

    public bool CanUndo => undo.Count > 0;

    public bool CanRedo => redo.Count > 0;

    /// <summary>Places the puzzle's givens (81 digits, 0 = open) on an empty board.</summary>
    public void PlaceGivens(ReadOnlySpan<byte> givens)
    {
        for (var cell = 0; cell < Geometry.Cells; cell++)
        {
            given[cell] = givens[cell] != 0;
            if (given[cell]) this[cell].number = givens[cell];
        }
    }

    /// <summary>
    /// Puts a saved game on the board placed with its givens: the digit and note mask of every
    /// open cell (81 entries each). What was saved over a given is ignored: a given always comes
    /// from the puzzle. The undo history is not touched.
    /// </summary>
    public void Load(IReadOnlyList<int> digits, IReadOnlyList<int> notes)
    {
        var edits = new List<CellEdit>();
        for (var cell = 0; cell < Geometry.Cells; cell++)
            if (!given[cell]) edits.Add(new CellEdit(cell, Digit(cell), NoteMask(cell), digits[cell], notes[cell]));
        Apply(new Move(MoveKind.Reset, edits.ToArray()));
    }

    /// <summary>The 81 note masks of the board.</summary>
    public int[] NoteMasks()
    {
        var masks = new int[Geometry.Cells];
        for (var cell = 0; cell < Geometry.Cells; cell++) masks[cell] = NoteMask(cell);
        return masks;
    }

    /// <summary>The 81 digits of the board, givens included.</summary>
    public byte[] Digits()
    {
        var digits = new byte[Geometry.Cells];
        for (var cell = 0; cell < Geometry.Cells; cell++) digits[cell] = (byte)Digit(cell);
        return digits;
    }

    /// <summary>Every cell in conflict (81 entries), and whether the board is complete.</summary>
    public bool Check(Span<bool> conflicts) => Rules.Check(Digits(), conflicts);

    // ---- moves ---------------------------------------------------------------------------

    /// <summary>
    /// A move that puts <paramref name="digit"/> (0 clears) in an open cell, its notes kept; with
    /// <paramref name="removePeerNotes"/>, the same step takes that digit's note off every cell of
    /// its row, column and box, so one undo brings digit and notes back together.
    /// </summary>
    public Move SetDigit(int cell, int digit, MoveKind kind, bool removePeerNotes = false)
    {
        var edits = new List<CellEdit> { new(cell, Digit(cell), NoteMask(cell), digit, NoteMask(cell)) };
        if (removePeerNotes && digit != 0)
        {
            var note = 1 << (digit - 1);
            foreach (var peer in Geometry.PeersOf(cell))
                if ((NoteMask(peer) & note) != 0)
                    edits.Add(new CellEdit(peer, Digit(peer), NoteMask(peer), Digit(peer), NoteMask(peer) & ~note));
        }
        return new Move(kind, edits.ToArray());
    }

    /// <summary>A move that gives every open empty cell exactly the notes of the digits no peer holds.</summary>
    public Move Candidates()
    {
        var digits = Digits();
        var edits = new List<CellEdit>();
        for (var cell = 0; cell < Geometry.Cells; cell++)
            if (!given[cell] && digits[cell] == 0)
                edits.Add(new CellEdit(cell, 0, NoteMask(cell), 0, Rules.Candidates(digits, cell)));
        return new Move(MoveKind.Candidates, edits.ToArray());
    }

    /// <summary>For digits 1..9 (entry d - 1), how many more the board needs: nine less those placed, never below 0.</summary>
    public int[] DigitsLeft()
    {
        var left = new int[9];
        Array.Fill(left, 9);
        for (var cell = 0; cell < Geometry.Cells; cell++)
            if (Digit(cell) != 0) left[Digit(cell) - 1]--;
        for (var d = 0; d < 9; d++) left[d] = Math.Max(0, left[d]);
        return left;
    }

    /// <summary>A move that turns one note of a cell on or off.</summary>
    public Move ToggleNote(int cell, int digit) =>
        new(MoveKind.Note, [new CellEdit(cell, Digit(cell), NoteMask(cell), Digit(cell), NoteMask(cell) ^ (1 << (digit - 1)))]);

    /// <summary>A move that empties every open cell of digits and notes; none when nothing would change.</summary>
    public Move Reset()
    {
        var edits = new List<CellEdit>();
        for (var cell = 0; cell < Geometry.Cells; cell++)
            if (!given[cell] && (Digit(cell) != 0 || NoteMask(cell) != 0))
                edits.Add(new CellEdit(cell, Digit(cell), NoteMask(cell), 0, 0));
        return new Move(MoveKind.Reset, edits.ToArray());
    }

    /// <summary>Applies a new move and makes it the latest undoable step; the steps that could be redone are gone.</summary>
    public void Play(Move move)
    {
        // A cell left as it was is no change: entering the digit a cell holds is not a step.
        move = move with { edits = move.edits.Where(e => e.digitBefore != e.digitAfter || e.notesBefore != e.notesAfter).ToArray() };
        if (move.edits.Length == 0) return;
        Apply(move);
        undo.Add(move);
        if (undo.Count > MaxSteps) undo.RemoveAt(0);
        redo.Clear();
    }

    /// <summary>Takes the latest step back and returns what changed, or none when there is nothing to undo.</summary>
    public Move? Undo() => Step(undo, redo, reversed: true);

    /// <summary>Plays the latest undone step again and returns it, or none when there is nothing to redo.</summary>
    public Move? Redo() => Step(redo, undo, reversed: false);

    private Move? Step(List<Move> from, List<Move> to, bool reversed)
    {
        if (from.Count == 0) return null;
        var move = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add(move);
        var applied = reversed ? move.Reversed() : move;
        Apply(applied);
        return applied;
    }

    /// <summary>The one function that changes the board's cells.</summary>
    private void Apply(Move move)
    {
        foreach (var e in move.edits)
        {
            var element = this[e.cell];
            element.number = e.digitAfter;
            GameDefine.NoteMask.Write(e.notesAfter, element.notes);
        }
    }

    /// <summary>
    /// Takes over stored steps when they lead exactly to the board as it is now (undo steps end
    /// here, redo steps start here, no step touches a given); otherwise the history stays empty.
    /// </summary>
    public bool RestoreHistory(IReadOnlyList<Move> undoSteps, IReadOnlyList<Move> redoSteps)
    {
        undo.Clear();
        redo.Clear();
        if (undoSteps.Count > MaxSteps || redoSteps.Count > MaxSteps) return false;
        if (!LeadsHere(undoSteps, backwards: true) || !LeadsHere(redoSteps, backwards: false)) return false;
        undo.AddRange(undoSteps);
        redo.AddRange(redoSteps);
        return true;
    }

    // Replays the steps on a copy of the board: each must find its cells as it says.
    private bool LeadsHere(IReadOnlyList<Move> steps, bool backwards)
    {
        var digits = new int[Geometry.Cells];
        var notes = new int[Geometry.Cells];
        for (var cell = 0; cell < Geometry.Cells; cell++)
        {
            digits[cell] = Digit(cell);
            notes[cell] = NoteMask(cell);
        }
        // Both lists keep their next step last: the next undo taken back, the next redo played.
        for (var s = steps.Count - 1; s >= 0; s--)
        {
            var move = backwards ? steps[s].Reversed() : steps[s];
            foreach (var e in move.edits)
            {
                if (e.cell is < 0 or >= Geometry.Cells || given[e.cell]) return false;
                if (e.digitAfter is < 0 or > 9 || e.notesAfter is < 0 or > Geometry.AllDigits) return false;
                if (digits[e.cell] != e.digitBefore || notes[e.cell] != e.notesBefore) return false;
                digits[e.cell] = e.digitAfter;
                notes[e.cell] = e.notesAfter;
            }
        }
        return true;
    }
}
