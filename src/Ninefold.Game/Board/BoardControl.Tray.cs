using Ninefold.Scenes;

namespace Ninefold.Board;

public partial class BoardControl
{
    public void OnClickKeypadNumber(int index)
    {
        if (isGameCompleted) return;
        if (currentSelect is null)
        {
            // With nothing selected a digit key only asks where that digit stands.
            pickedDigit = index;
            ShowLooks();
            return;
        }
        if (noteOnce)
        {
            OnClickNoteKey(index);
            EndNoteOnce();
        }
        else if (keypad.isNumberMode)
        {
            Play(board.SetDigit(SelectedCell, index, MoveKind.Digit, helps[Help.AutoNotes]));
            keypad.ConfigKeypadState(index);
            UpdateBoardDisplay();
        }
        else
        {
            Play(board.ToggleNote(SelectedCell, index));
            keypad.HighLightKey(index - 1, currentElement.notes[index - 1]);
        }
    }

    /// <summary>Ctrl or Shift with a digit: toggles that note in the selected cell, whatever the mode.</summary>
    public void OnClickNoteKey(KeyControl key) => OnClickNoteKey(key.index);

    private void OnClickNoteKey(int digit)
    {
        if (currentSelect is null || isGameCompleted) return;
        Play(board.ToggleNote(SelectedCell, digit));
        if (!keypad.isNumberMode) OnUpdateNoteNumberOnKeypad();
    }

    public void OnClickClearNumber()
    {
        if (currentSelect is null || isGameCompleted) return;
        Play(board.SetDigit(SelectedCell, 0, MoveKind.Clear));
        keypad.isNumberMode = true;
        keypad.ConfigKeypadState(0);
        UpdateBoardDisplay();
    }

    public void OnUpdateNoteNumberOnKeypad()
    {
        if (currentSelect is null) return;
        for (var i = 0; i < 9; i++) keypad.HighLightKey(i, currentElement.notes[i]);
    }

    /// <summary>The Backspace and Delete keys: clear the selected cell when it holds a digit.</summary>
    public void OnClickClearKey(KeyControl key)
    {
        if (currentSelect is not null && currentElement.number != 0) OnClickClearNumber();
    }

    // ---- panels --------------------------------------------------------------------------

    /// <summary>The cover that pauses the level (the Pause button, P).</summary>
    public PauseCover pauseCover = null!;

    public void OnClickPause(KeyControl key) => pauseCover.Pause();

    /// <summary>The pad's menu button; refused once the board is complete, while the pad is on its way out.</summary>
    public void OnClickLoadMenu(KeyControl key)
    {
        if (!isGameCompleted) keyMenu.SwithMenu(mainMenu);
    }

    public void OnClickBackFromMenu(KeyControl key) => mainMenu.SwithMenu(keyMenu);

    public void OnClickLoadResetMenu(KeyControl key) => mainMenu.SwithMenu(resetMenu);

    public void OnClickBackFromResetMenu(KeyControl key) => resetMenu.SwithMenu(mainMenu);

    public void OnClickLoadHintMenu(KeyControl key) => mainMenu.SwithMenu(loadHintMenu);

    public void OnClickBackFromHintMenu() => loadHintMenu.SwithMenu(mainMenu);

    /// <summary>The in-game menu's entry: every open empty cell gets its candidate notes, as one step.</summary>
    public void OnClickFillCandidates(KeyControl key)
    {
        if (isGameCompleted) return;
        Play(board.Candidates());
        if (currentSelect is not null && !keypad.isNumberMode) OnUpdateNoteNumberOnKeypad();
        mainMenu.SwithMenu(keyMenu);
    }

    /// <summary>Clears every open cell's digit and notes as one step; marks wait for the next digit change.</summary>
    public void OnClickResetBoard(KeyControl key)
    {
        Play(board.Reset());
        keypad.ConfigKeypadState(0);
        resetMenu.SwithMenu(keyMenu);
    }

    public void OnClickBackToMainMenu(KeyControl key)
    {
        if (!isGameCompleted) SaveCurrentStatus();
        else if (ownPuzzle is null) state.isNotCompleted = false;
        device.ChangeScene(MainMenuScene.Name);
    }
}
