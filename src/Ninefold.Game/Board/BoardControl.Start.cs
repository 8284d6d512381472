using System.Collections;
using GameDefine;
using Ninefold.Data;
using Ninefold.Device;
using Ninefold.Host;
using Ninefold.Levels;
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
    public bool isGameCompleted;
    public BoardData? currentBoardData;
    public GameState state = null!;
    public DeviceCallManager device = null!;
    // None in a board without a screen (the model tests).
    public LevelTimer? timer;

    /// <summary>Which panel of the scene is up; none while panels move.</summary>
    public PanelSet panels = null!;

    protected override void Awake()
    {
        panels = PanelSet.Of(gameObject)!;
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
        BeginPractise();
        shelf = StartedGames.Load(runtime.Records);
        StartedGame? game;
        if (ownPuzzle is not null)
        {
            currentBoardData = ownPuzzle.Record();
            // There is no next level to go on to from a puzzle of one's own.
            completedMenu.gameObject.Find("NextButton")?.SetActive(false);
            game = OwnGameToPlay(ownPuzzle);
            timer?.BeginOwn(game?.seconds ?? 0);
        }
        else
        {
            var resume = ChooseResumedLevel();
            var name = state.difficulty.ResourceName(state.currentLevel);
            currentBoardData = BoardData.Load(runtime.Records, name);
            if (currentBoardData is null)
            {
                // Every offered level ships a record; if one is missing, go back rather than show an empty board.
                Log.Write($"Puzzle record {name} is missing; returning to the main menu");
                device.ChangeScene(MainMenuScene.Name);
                return;
            }
            game = resume is not null ? StartedGame.FromResume(runtime.Records, resume) : LevelGameToPlay();
            timer?.Begin(state.difficulty, state.currentLevel, game?.seconds ?? 0);
        }

        PlaceGivens();
        if (game is not null) RestoreGame(game);

        // A restored board that was already complete has entered the end sequence, which withdrew
        // the resume offer and keeps the pad away; neither may be undone here.
        if (isGameCompleted) return;
        // The resume record names this board before the offer does, so a kill at any moment
        // never leaves the offer pointing at an older game.
        var saved = SaveStatus(afterMove: true);
        if (ownPuzzle is null && !latestNotKept) state.isNotCompleted = saved;
        // Only once the game is in its own record does its waiting copy go.
        if (saved && game is not null && shelf.Remove(game)) shelf.Save(runtime.Records);
        runtime.Prefs.SetInt(PrefKeys.ContinueYourPuzzle, ownPuzzle is null ? 0 : 1);
        runtime.Prefs.SetInt(PrefKeys.Practise, (int)practised);
        runtime.Prefs.Save();
        keyMenu.ShowNow();
        ConfigHistoryKeys();
        ShowLooks();
        OfferPractisedStep();
    }

    // Every started game but the one in play, read when the scene starts.
    private StartedGames shelf = new();

    // The latest game could not join the waiting ones (the started games could not be written):
    // its own record is then never overwritten by this scene, so that game is not lost.
    private bool latestNotKept;

    /// <summary>Keeps the latest game among the waiting ones before its own record is given to another.</summary>
    private void Park(StartedGame latest)
    {
        shelf.Put(latest);
        latestNotKept = !shelf.Save(runtime.Records);
        if (latestNotKept) Log.Write("The latest game could not join the started games; this game is not saved, so that one stays");
    }

    /// <summary>
    /// With the resume flag set: the resume record, whose level becomes the one played. A missing
    /// record, a damaged one or one naming no level gives none, and Starter level 0 from scratch.
    /// </summary>
    private GameTmpData? ChooseResumedLevel()
    {
        if (!state.isResume) return null;
        var resume = GameTmpData.Load(runtime.Records);
        if (resume is not null)
        {
            state.difficultType = resume.difficult;
            state.currentLevel = resume.level;
        }
        if (resume is not null && state.hasCurrentLevel()) return resume;
        state.difficultType = 0;
        state.currentLevel = 0;
        state.isResume = false;
        return null;
    }

    /// <summary>
    /// A level chosen in the chooser: its game goes on where it was left, whether it is the latest
    /// game (in the resume record) or one waiting among the started games. The latest game, when it
    /// is another level, first joins the waiting ones, since the resume record is about to be this level's.
    /// </summary>
    private StartedGame? LevelGameToPlay()
    {
        var latest = state.isNotCompleted ? GameTmpData.Load(runtime.Records) : null;
        if (latest is not null && latest.difficult == state.difficultType && latest.level == state.currentLevel)
        {
            state.isResume = true;
            return StartedGame.FromResume(runtime.Records, latest);
        }
        if (latest is not null) Park(StartedGame.FromResume(runtime.Records, latest));
        var waiting = shelf.FindLevel(state.difficultType, state.currentLevel);
        state.isResume = waiting is not null;
        return waiting;
    }

    private void RestoreGame(StartedGame game)
    {
        RestoreCells(game.yourData, game.yourNotes);
        if (MoveHistoryFile.Restore(board, game.undo, game.redo) is { } dropped)
            Log.Write($"The undo history of {(game.IsOwn ? "your puzzle" : $"{Difficulty.Of(game.difficult).word} {game.level + 1}")} {dropped}; dropped, the board stays as saved");
        UpdateBoardDisplay();
    }

    private void PlaceGivens()
    {
        var givens = new byte[Geometry.Cells];
        for (var x = 0; x < 9; x++)
            for (var y = 0; y < 9; y++)
                givens[y * 9 + x] = (byte)currentBoardData!.GetGameData(y, x);
        board.PlaceGivens(givens);
        for (var cell = 0; cell < Geometry.Cells; cell++)
        {
            var view = groupsImage[cell / 9, cell % 9];
            view.isSelectable = !board.IsGiven(cell);
            if (board.IsGiven(cell)) ShowCell(cell / 9, cell % 9);
        }
    }

    // Digits saved over givens are ignored: a given always comes from the puzzle record.
    private void RestoreCells(int[] digits, int[] notes)
    {
        board.Load(digits, notes);
        for (var cell = 0; cell < Geometry.Cells; cell++) ShowCell(cell / 9, cell % 9);
    }

    // ---- application events --------------------------------------------------------------

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) SaveCurrentStatus();
    }

    protected override void OnApplicationQuit() => SaveCurrentStatus();

    /// <summary>Writes the resume record and, beside it, the undo history and the time; false when the record could not be written.</summary>
    public bool SaveCurrentStatus() => SaveStatus(afterMove: false);

    private bool SaveStatus(bool afterMove)
    {
        // A board that never loaded holds nothing of the player's; saving it would overwrite their unfinished game.
        if (currentBoardData is null || latestNotKept) return false;
        if (ownPuzzle is not null) return SaveOwnPuzzle();
        // After a move its steps go first: a kill between the two writes then leaves a line too many,
        // which the next start leaves out. A checkpoint writes the board first, so a finished board is
        // the first thing on disk. While the board fails to save, the steps wait for it, so they never
        // run more than a line ahead of it.
        var stepsFirst = afterMove && !boardUnsaved;
        if (stepsFirst) steps.Save(runtime.Records, board, state.difficultType, state.currentLevel, whole: false);
        var data = new GameTmpData { yourData = new int[Geometry.Cells], yourNotes = new int[Geometry.Cells] };
        boardUnsaved = !data.SaveData(runtime.Records, board, state);
        if (boardUnsaved) return false;
        if (!stepsFirst) steps.Save(runtime.Records, board, state.difficultType, state.currentLevel, whole: !afterMove);
        timer?.Save(afterMove);
        return true;
    }

    private bool savePending;

    // The undo history's changes since it was last written whole.
    private readonly StepJournal steps = new();

    // The last write of the board failed.
    private bool boardUnsaved;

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
        var saved = SaveStatus(afterMove: true);
        // Once a save lands again the offer can point at this board again; a finished board is never offered.
        if (saved && !isGameCompleted && !state.isNotCompleted && ownPuzzle is null) state.isNotCompleted = true;
    }
}
