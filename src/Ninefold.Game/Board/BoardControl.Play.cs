using System.Collections;
using GameDefine;
using Ninefold.Data;
using Ninefold.Device;
using Ninefold.Host;
using Ninefold.Menus;
using Ninefold.Scenes;

namespace Ninefold.Board;

public partial class BoardControl
{
    public UIRoot root = null!;
    public Camera uiCam = null!;
    public CreateBoard maker = null!;
    public KeyPad keypad = null!;
    public MenuEffect mainMenu = null!;
    public MenuEffect keyMenu = null!;
    public MenuEffect loadHintMenu = null!;
    public MenuEffect completedMenu = null!;
    public MenuEffect resetMenu = null!;
    public MenuEffect checkingMessage = null!;
    public SmallSquare? currentSelect;
    public Element currentElement = null!;
    public BoardData? currentBoardData;
    public GameState state = null!;
    public DeviceCallManager device = null!;
    // None in a board without a screen (the model tests).
    public LevelTimer? timer;

    protected override void Awake()
    {
        state = GameState.share;
        helps = PlayHelps.Load(runtime.Prefs);
    }

    // ---- scene start ---------------------------------------------------------------------

    protected override void Start()
    {
        device = DeviceCallManager.share;
        UiKit.FitToScreen(root, uiCam);
        maker.Create(true);
        AddCheckGroup();
        ownPuzzle = state.yourPuzzle;
        state.yourPuzzle = null;
        if (ownPuzzle is not null)
        {
            StartOwnPuzzle(ownPuzzle);
            return;
        }

        GameTmpData? resume = null;
        if (state.isResume)
        {
            // A missing record, a damaged one or one naming no level: Starter level 0 from scratch.
            resume = GameTmpData.Load(runtime.Records);
            if (resume is not null)
            {
                state.difficultType = resume.difficult;
                state.currentLevel = resume.level;
            }
            if (resume is null || !state.hasCurrentLevel())
            {
                state.difficultType = 0;
                state.currentLevel = 0;
                state.isResume = false;
            }
        }

        var name = state.difficulty.ResourceName(state.currentLevel);
        currentBoardData = BoardData.Load(runtime.Records, name);
        if (currentBoardData is null)
        {
            // Every offered level ships a record; if one is missing, go back rather than show an empty board.
            Log.Write($"Puzzle record {name} is missing; returning to the main menu");
            device.ChangeScene(MainMenuScene.Name);
            return;
        }

        timer?.Begin(state);
        PlaceGivens();
        if (state.isResume) RestorePlay(resume!);

        // A restored board that was already complete has entered the end sequence, which withdrew
        // the resume offer and keeps the pad away; neither may be undone here.
        if (isGameCompleted) return;
        // The resume record names this board before the offer does, so a kill at any moment
        // never leaves the offer pointing at an older game.
        state.isNotCompleted = SaveCurrentStatus();
        keyMenu.gameObject.SetActive(true);
        ConfigHistoryKeys();
        ShowLooks();
    }

    private void PlaceGivens()
    {
        var givens = new byte[BoardModel.Cells];
        for (var x = 0; x < 9; x++)
            for (var y = 0; y < 9; y++)
                givens[y * 9 + x] = (byte)currentBoardData!.GetGameData(y, x);
        board.PlaceGivens(givens);
        for (var cell = 0; cell < BoardModel.Cells; cell++)
        {
            var view = groupsImage[cell / 9, cell % 9];
            view.isSelectable = !board.IsGiven(cell);
            if (board.IsGiven(cell)) view.ConfigCurrentNumber(board.Digit(cell));
        }
    }

    private void RestorePlay(GameTmpData resume)
    {
        RestoreCells(resume);
        MoveHistoryFile.Restore(board, GameHistory.Load(runtime.Records), state.difficultType, state.currentLevel);
        UpdateBoardDisplay();
    }

    // Digits saved for givens are ignored: a given always comes from the puzzle record.
    private void RestoreCells(GameTmpData resume)
    {
        for (var x = 0; x < 9; x++)
        {
            for (var y = 0; y < 9; y++)
            {
                var element = groups[y, x];
                if (element.number != 0) continue;
                element.number = resume.GetNumber(y, x);
                element.notes = resume.GetNotes(y, x);
                ShowCell(y, x);
            }
        }
    }

    // ---- application events --------------------------------------------------------------

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveCurrentStatus();
    }

    protected override void OnApplicationQuit() => SaveCurrentStatus();

    /// <summary>Writes the resume record and, beside it, the undo history; false when the record could not be written.</summary>
    public bool SaveCurrentStatus()
    {
        // A board that never loaded holds nothing of the player's; saving it would overwrite their unfinished game.
        if (currentBoardData is null) return false;
        if (ownPuzzle is not null) return SaveOwnPuzzle(ownPuzzle);
        var data = new GameTmpData { yourData = new int[81], yourNotes = new int[81] };
        if (!data.SaveData(runtime.Records, groups, state)) return false;
        MoveHistoryFile.ToRecord(board, state.difficultType, state.currentLevel).Save(runtime.Records);
        timer?.Save();
        return true;
    }

    private bool savePending;

    // Every change is on disk by the end of the frame that made it, written once however many
    // changes the frame held, and after the frame is drawn, so the player never waits for it.
    private void SaveSoon()
    {
        if (savePending) return;
        savePending = true;
        StartCoroutine(SaveAtEndOfFrame());
    }

    private IEnumerator SaveAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        savePending = false;
        var saved = SaveCurrentStatus();
        // Once a save lands again the offer can point at this board again; a finished board is never offered.
        if (saved && !isGameCompleted && !state.isNotCompleted && ownPuzzle is null) state.isNotCompleted = true;
    }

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
    }

    private int SelectedCell => currentSelect!.y * 9 + currentSelect.x;

    // ---- play ----------------------------------------------------------------------------

    public void OnElementSelected(SmallSquare square)
    {
        if (isGameCompleted || square == currentSelect) return;
        currentSelect?.UnSelected();
        if (square.isSelectable)
        {
            currentSelect = square;
            square.Selected();
            currentElement = groups[square.y, square.x];
            keypad.ConfigKeypadState(currentElement.number);
        }
        else
        {
            currentSelect = null;
            pickedDigit = groups[square.y, square.x].number;
        }
        ShowLooks();
    }

    // Once the board is complete its digits are final: the pad still answers while it goes down,
    // and a key pressed then must neither change the finished board nor start a second end sequence.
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
        if (keypad.isNumberMode)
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

    // Arrow keys carry their direction as the key's index: 0 up, 1 right, 2 down, 3 left.
    private static readonly (int dx, int dy)[] Directions = [(0, -1), (1, 0), (0, 1), (-1, 0)];

    /// <summary>
    /// An arrow key: selects the nearest open cell in the key's direction, staying in the same line
    /// when it can; with nothing selected, the first open cell in reading order.
    /// </summary>
    public void OnClickMoveSelection(KeyControl key)
    {
        if (isGameCompleted) return;
        var target = currentSelect is null ? FirstOpenCell() : NearestOpenCell(currentSelect, Directions[key.index]);
        if (target is not null) OnElementSelected(target);
    }

    private SmallSquare? FirstOpenCell()
    {
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
                if (groupsImage[y, x].isSelectable) return groupsImage[y, x];
        return null;
    }

    private SmallSquare? NearestOpenCell(SmallSquare from, (int dx, int dy) direction)
    {
        SmallSquare? best = null;
        (int across, int along) bestKey = (int.MaxValue, int.MaxValue);
        for (var y = 0; y < 9; y++)
        {
            for (var x = 0; x < 9; x++)
            {
                var cell = groupsImage[y, x];
                if (!cell.isSelectable) continue;
                int ox = x - from.x, oy = y - from.y;
                var along = ox * direction.dx + oy * direction.dy;
                if (along <= 0) continue;
                var key = (Math.Abs(ox * direction.dy + oy * direction.dx), along);
                if (key.CompareTo(bestKey) < 0)
                {
                    best = cell;
                    bestKey = key;
                }
            }
        }
        return best;
    }

    // ---- panels --------------------------------------------------------------------------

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

    public void OnClickBackToMainMenu(KeyControl key)
    {
        if (!isGameCompleted) SaveCurrentStatus();
        else if (ownPuzzle is null) state.isNotCompleted = false;
        device.ChangeScene(MainMenuScene.Name);
    }

    // ---- hints and completion ------------------------------------------------------------

    public void OnClickShowHint()
    {
        ShowHint();
        if (isGameCompleted) loadHintMenu.gameObject.SetActive(false);
        else OnClickBackFromHintMenu();
    }

    /// <summary>Fills one empty cell, visited in a random column order and the same row order, from the solution.</summary>
    public void ShowHint()
    {
        var order = RandomOrder.Of(9, runtime.Random);
        for (var i = 0; i < 9; i++)
        {
            for (var j = 0; j < 9; j++)
            {
                var element = checkGroup[0, order[i]].elements[order[j]];
                if (element.number != 0) continue;
                OnElementSelected(groupsImage[element.y, element.x]);
                var n = currentBoardData!.GetSolution(element.y, element.x);
                Play(board.SetDigit(element.y * 9 + element.x, n, MoveKind.Hint, helps[Help.AutoNotes]));
                timer?.HintUsed();
                UpdateBoardDisplay();
                return;
            }
        }
    }

    /// <summary>Entered when a recomputation finds all 27 groups complete.</summary>
    public void GameCompleted()
    {
        isGameCompleted = true;
        // A go-down already under way (Escape just before the last digit) must not bring up a menu.
        keyMenu.WithdrawNext();
        ConfigHistoryKeys();
        timer?.Complete();
        currentSelect?.UnSelected();
        ShowLooks();
        if (keyMenu.gameObject.activeSelf) keyMenu.SwithMenu(null);
        if (mainMenu.gameObject.activeSelf) mainMenu.SwithMenu(null);
        CloseExplanation();
        StartCoroutine(GameCompletedSequence());
    }

    public const float FirstFlashDelay = 0.75f;
    public const float FlashOn = 0.15f;
    public const float FlashOff = 0.05f;
    public const float LastFlashDelay = 0.6f;

    /// <summary>Records the level, flashes the columns, rows and boxes in turn, then shows the completion panel.</summary>
    public IEnumerator GameCompletedSequence()
    {
        // The mark is stored before the resume offer goes, so no kill in between loses the level.
        RecordCompletion();
        if (ownPuzzle is null) state.isNotCompleted = false;
        checkingMessage.PopUp();
        yield return new WaitForSeconds(FirstFlashDelay);
        for (var j = 0; j < 3; j++)
        {
            for (var i = 0; i < 9; i++)
            {
                var cells = checkGroup[j, i].elements;
                foreach (var e in cells) groupsImage[e.y, e.x].FlashColor(true);
                yield return new WaitForSeconds(FlashOn);
                foreach (var e in cells) groupsImage[e.y, e.x].FlashColor(false);
                yield return new WaitForSeconds(FlashOff);
            }
        }
        yield return new WaitForSeconds(LastFlashDelay);
        checkingMessage.SwithMenu(completedMenu);
    }

    private void RecordCompletion()
    {
        if (ownPuzzle is not null) RecordOwnCompletion(ownPuzzle);
        else LevelState.MarkFinished(state, Difficulty.Of(state.difficultType), state.currentLevel);
    }
}
