/*
 * Checks the board model's moves, undo history and conflict marks, and the rule for a single unit,
 * using plain cells. Model builds a board from a string of givens, and Open supplies such a string
 * with the listed cells left empty. Cells are numbered row * 9 + column. Each test passes a move
 * made by SetDigit, ToggleNote or Reset to Play, then reads digits, note masks and the two step
 * lists.
 */
using GameDefine;
using Ninefold.Board;
using Ninefold.Levels;

namespace Ninefold.Tests.Board;

/// <summary>The board model and the rule on their own: no runtime, no panels, no cell views.</summary>
public class BoardModelTests
{
    /// <summary>
    /// Takes 81 characters in row order, '0' for an open cell; subtracting '0' turns each into its
    /// digit. The cells must all exist before PlaceGivens fills them.
    /// </summary>
    private static BoardModel Model(string givens)
    {
        var cells = new Element[9, 9];
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
                cells[y, x] = new Element { x = x, y = y };
        var model = new BoardModel(cells);
        model.PlaceGivens(givens.Select(c => (byte)(c - '0')).ToArray());
        return model;
    }

    private static string Open(params int[] open) => GameSceneHost.Givens(open);

    /// <summary>
    /// The last value lists the marked positions: in 553456785 the 5 stands at 0, 1, 4 and 8,
    /// giving "0148". Zeros are empty cells, so the six in 111000000 are not marked as equal, yet a
    /// single one keeps the unit incomplete.
    /// </summary>
    [Theory]
    [InlineData("123456789", true, "")]
    [InlineData("123456780", false, "")]
    [InlineData("123456788", false, "78")]
    [InlineData("553456785", false, "0148")]
    [InlineData("111000000", false, "012")]
    public void A_unit_is_complete_with_nine_different_digits_and_marks_every_equal_pair(string digits, bool complete, string marked)
    {
        Span<bool> marks = stackalloc bool[9];
        Assert.Equal(complete, Rules.CheckUnit(digits.Select(c => (byte)(c - '0')).ToArray(), marks));
        var got = "";
        for (var i = 0; i < 9; i++)
            if (marks[i]) got += i;
        Assert.Equal(marked, got);
    }

    [Fact]
    public void Moves_change_the_cells_undo_takes_them_back_and_redo_plays_them_again()
    {
        var model = Model(Open(0, 1, 40));
        model.Play(model.SetDigit(0, 2, MoveKind.Digit));    // repeats the 2 of column 0, row 3
        model.Play(model.ToggleNote(1, 6));
        model.Play(model.ToggleNote(1, 8));
        var conflicts = new bool[81];
        Assert.False(model.Check(conflicts));
        // Only the two cells holding the equal 2 are marked; the cells still empty are not
        // conflicts.
        Assert.Equal([0, 27], Enumerable.Range(0, 81).Where(i => conflicts[i]));
        // Note n is bit n - 1: notes 6 and 8 give 32 + 128 = 160, and undoing the 8 leaves 32.
        Assert.Equal(160, model.NoteMask(1));

        Assert.Equal(MoveKind.Note, model.Undo()!.kind);
        Assert.Equal(32, model.NoteMask(1));
        model.Undo();
        model.Undo();
        Assert.Equal(0, model.Digit(0));
        // Three moves were played and three taken back, so a fourth undo has nothing to return.
        Assert.Null(model.Undo());
        model.Redo();
        Assert.Equal(2, model.Digit(0));
        Assert.Equal(2, model.RedoSteps.Count);

        // One of three steps was redone, so two still wait; a new move discards them.
        model.Play(model.SetDigit(40, 9, MoveKind.Digit));
        Assert.False(model.CanRedo);
    }

    [Fact]
    public void A_reset_is_one_step_over_every_open_cell_and_a_no_change_is_no_step()
    {
        var model = Model(Open(0, 1, 40));
        model.Play(model.SetDigit(0, 1, MoveKind.Digit));
        // Setting the digit the cell already holds records nothing, so one undo step remains.
        model.Play(model.SetDigit(0, 1, MoveKind.Digit));
        Assert.Single(model.UndoSteps);
        model.Play(model.ToggleNote(40, 3));
        model.Play(model.Reset());
        Assert.Equal((0, 0), (model.Digit(0), model.NoteMask(40)));
        Assert.Equal(3, model.Digit(2)); // givens stay
        model.Undo();
        // One undo brings back both the digit and the note mask, where note 3 is bit 2, so 4.
        Assert.Equal((1, 4), (model.Digit(0), model.NoteMask(40)));
        model.Play(model.Reset());
        model.Play(model.Reset()); // nothing left to clear
        Assert.Equal(MoveKind.Reset, model.UndoSteps[^1].kind);
        // The digit, the note and the second reset make three; the first reset was undone and the
        // last changed nothing.
        Assert.Equal(3, model.UndoSteps.Count);
    }

    [Fact]
    public void A_stored_history_is_taken_only_when_it_leads_to_the_board()
    {
        var model = Model(Open(0, 1));
        model.Play(model.SetDigit(0, 1, MoveKind.Digit));
        model.Play(model.SetDigit(1, 2, MoveKind.Digit));
        model.Undo();
        // Copies keep the steps as they are now: one undo step setting cell 0 to 1, and one redo
        // step setting cell 1 to 2.
        var undo = model.UndoSteps.ToList();
        var redo = model.RedoSteps.ToList();

        var fresh = Model(Open(0, 1));
        fresh.Play(fresh.SetDigit(0, 1, MoveKind.Digit));
        Assert.True(fresh.RestoreHistory(undo, redo));
        fresh.Redo();
        Assert.Equal(2, fresh.Digit(1));

        var other = Model(Open(0, 1));
        other.Play(other.SetDigit(0, 7, MoveKind.Digit));
        // The stored steps end with 1 in cell 0 but this board holds 7, so they are refused. The
        // refusal also drops the board's own undo step, while the digit itself stays.
        Assert.False(other.RestoreHistory(undo, redo));
        Assert.False(other.CanUndo || other.CanRedo);
        Assert.Equal(7, other.Digit(0));
    }
}
