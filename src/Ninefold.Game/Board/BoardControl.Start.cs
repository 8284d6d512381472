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
}
