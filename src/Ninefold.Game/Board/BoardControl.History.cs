namespace Ninefold.Board;

public partial class BoardControl
{
    /// <summary>Plays one move of the player on the model, shows the cells it changed and saves the board.</summary>
    private void Play(Move move)
    {
        board.Play(move);
        ShowMove(move);
    }

    private void ShowMove(Move move)
    {
        foreach (var e in move.edits) ShowCell(e.cell / 9, e.cell % 9);
        // A changed digit changes the highlights of cells the move never touched.
        ShowLooks();
        ConfigHistoryKeys();
        SaveSoon();
        ExplainAfresh();
        OfferPractisedStep();
    }

    // ---- undo and redo -------------------------------------------------------------------

    /// <summary>Ctrl+Z and the undo button: takes the latest step back. A finished board is final.</summary>
    public void OnClickUndo(KeyControl key) => ShowHistoryStep(isGameCompleted ? null : board.Undo());

    /// <summary>Ctrl+Shift+Z, Ctrl+Y and the redo button: plays the latest undone step again.</summary>
    public void OnClickRedo(KeyControl key) => ShowHistoryStep(isGameCompleted ? null : board.Redo());

    // The step's cell becomes the selection, so the player sees what came back, and the pad
    // follows it as it would on selecting the cell; marks come back with the digits. A digit
    // placed with its peers' notes removed is still one cell's step.
    private void ShowHistoryStep(Move? move)
    {
        if (move is null) return;
        ShowMove(move);
        var digitEdits = move.edits.Count(e => e.digitBefore != e.digitAfter);
        if (move.edits.Length == 1 || (digitEdits == 1 && move.kind is not (MoveKind.Reset or MoveKind.Candidates)))
        {
            var cell = move.edits.Length == 1 ? move.edits[0].cell : move.edits.First(e => e.digitBefore != e.digitAfter).cell;
            OnElementSelected(groupsImage[cell / 9, cell % 9]);
        }
        if (currentSelect is not null)
        {
            // As after the hint itself, a hinted digit leaves the pad out of clear mode.
            keypad.ConfigKeypadState(move.kind == MoveKind.Hint ? 0 : currentElement.number);
            if (!keypad.isNumberMode) OnUpdateNoteNumberOnKeypad();
        }
        if (move.ChangesDigits) UpdateBoardDisplay();
    }

    /// <summary>The undo and redo buttons, usable only while they have a step to take.</summary>
    public KeyControl? undoKey;
    public KeyControl? redoKey;

    private void ConfigHistoryKeys()
    {
        undoKey?.Enable(board.CanUndo && !isGameCompleted);
        redoKey?.Enable(board.CanRedo && !isGameCompleted);
    }
}
