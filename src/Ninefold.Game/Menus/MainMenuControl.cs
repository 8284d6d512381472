using Ninefold.Data;
using Ninefold.Device;
using Ninefold.Host;
using Ninefold.Scenes;

namespace Ninefold.Menus;

/// <summary>
/// The main menu scene's controller: fits the layout to the screen and the language, offers the
/// unfinished game, moves between the panels and hands the player's choice to the game state.
/// </summary>
public class MainMenuControl : Component
{
    public UIRoot root = null!;
    public Camera uiCam = null!;
    public MenuEffect MainMenu = null!;
    public MenuEffect GameMenu = null!;
    public MenuEffect OptionMenu = null!;
    public MenuEffect LanguageMenu = null!;
    public MenuEffect LevelMenu = null!;
    public MenuEffect quitMenu = null!;
    public GameObject[] title = new GameObject[3];
    public GameObject resumeButton = null!;
    public GameObject shift = null!;
    /// <summary>The row of store buttons (more games, rate us), and what stands below it.</summary>
    public GameObject[] storeRow = [];
    public GameObject[] belowStoreRow = [];
    public GameObject titles = null!;
    public GameState state = null!;
    public DeviceCallManager device = null!;

    /// <summary>The keys panel, opened by the "?" button and F1.</summary>
    public MenuEffect helpMenu = null!;

    /// <summary>The "Help while playing" panel, reached from the options panel.</summary>
    public MenuEffect playHelpMenu = null!;

    /// <summary>The appearance panel (the looks), reached from the options panel.</summary>
    public MenuEffect appearanceMenu = null!;

    /// <summary>Names the level that Continue resumes ("Normal 12").</summary>
    public Label resumeLevel = null!;

    /// <summary>The Play button's face, and its colour while Continue above it is the primary button.</summary>
    public Sprite playFace = null!;
    public Color playQuietColor;
    public Color playQuietText;

    // The panels that have a Back button, each with what Back does there (Escape too).
    private (MenuEffect panel, Action back)[] backs = [];

    // Which panel is up: kept by the panels' transitions.
    private PanelSet panels = null!;

    // The shared state and device manager were made where the program started; the scene looks them up.
    protected override void Awake()
    {
        panels = gameObject.GetComponent<PanelSet>()!;
        state = GameState.share;
        device = DeviceCallManager.share;
        backs =
        [
            (GameMenu, BackFromGameMenu), (OptionMenu, BackFromOptionMenu), (LanguageMenu, BackFromLanguageMenu),
            (LevelMenu, BackFromLevelMenu), (helpMenu, BackFromHelpMenu),
            (playHelpMenu, BackFromPlayHelpMenu), (appearanceMenu, BackFromAppearanceMenu),
        ];
        // The panels that other menus own answer Escape with their own Back.
        if (runtime.FindFirst<YourPuzzlesMenu>(_ => true) is { } own) backs = [.. backs, (own.panel, own.Back)];
        if (runtime.FindFirst<NewPuzzleMenu>(_ => true) is { } fresh) backs = [.. backs, (fresh.panel, fresh.Back)];
        if (runtime.FindFirst<PrintMenu>(_ => true) is { } print) backs = [.. backs, (print.panel, print.Back)];
        practise = runtime.FindFirst<PractiseMenu>(_ => true);
        if (practise is not null) backs = [.. backs, (practise.panel, practise.Back)];
    }

    // The list of techniques to practise, where a technique's chooser goes back to.
    private PractiseMenu? practise;

    protected override void Start()
    {
        UiKit.FitToScreen(root, uiCam);
        SelectTitle(state.language);
        resumableOwn = state.ResumableOwnPuzzle();
        resumable = resumableOwn is null ? state.ResumableGame() : null;
        if (resumable is null && resumableOwn is null)
        {
            shift.localPosition = VectorExtensions.XY(0, 200);
            resumeButton.SetActive(false);
        }
        else
        {
            // Two accent buttons would leave the player to guess which one is the way on.
            playFace.color = playQuietColor;
            if (playFace.gameObject.Find("Label")?.GetComponent<Label>() is { } caption) caption.color = playQuietText;
            ShowResumeLevel();
        }
        if (!device.hasStoreApp) HideStoreRow();
        if (state.showAppearance) ShowAppearanceAgain();
    }

    // Built again in the look just chosen: straight back to where the player chose it.
    private void ShowAppearanceAgain()
    {
        state.showAppearance = false;
        titles.SetActive(false);
        MainMenu.gameObject.SetActive(false);
        appearanceMenu.ShowNow();
    }

    /// <summary>The space between two rows of the main panel's buttons.</summary>
    public const float RowStep = 125;

    // Buttons that could do nothing here are not shown; what stood below them closes the gap.
    private void HideStoreRow()
    {
        foreach (var button in storeRow) button.SetActive(false);
        foreach (var below in belowStoreRow) below.localPosition += VectorExtensions.XY(0, RowStep);
    }

    /// <summary>Escape: main panel to quit panel and back, Back on the other panels that have one.</summary>
    public void OnEscapeKey()
    {
        if (MainMenu.gameObject.activeInHierarchy) LoadQuitMenu();
        else if (quitMenu.gameObject.activeInHierarchy) OnClickReturnFromQuitMenu();
        else
        {
            // Only a panel that has finished popping up goes back, so a second press cannot start a second transition.
            foreach (var (panel, back) in backs)
                if (panels.up == panel) back();
        }
    }

    /// <summary>
    /// Enter with no focus ring: the shown panel's main button, once it has finished popping up:
    /// Continue (or Play, with no unfinished game) on the main panel, Return on the quit panel.
    /// </summary>
    public void OnEnterKey()
    {
        if (IsUp(MainMenu))
        {
            if (resumeButton.activeSelf) StartResumeGame();
            else LoadGameMenu();
        }
        else if (IsUp(quitMenu)) OnClickReturnFromQuitMenu();
        else if (IsUp(helpMenu)) BackFromHelpMenu();
    }

    private static bool IsUp(MenuEffect panel) => panel.gameObject.activeInHierarchy && panel.gameObject.localScale >= 1;

    /// <summary>F1 opens the keys from the main panel and closes them again, as its "?" button and Back do.</summary>
    public void ToggleHelp()
    {
        if (panels.up == MainMenu) LoadHelpMenu();
        else if (panels.up == helpMenu) BackFromHelpMenu();
    }

    // The unfinished game the menu offers, as it read it at start: a level, or a puzzle of the player's own.
    private GameTmpData? resumable;
    private YourPuzzle? resumableOwn;

    // Continue names the game it goes on with, in the current language.
    private void ShowResumeLevel()
    {
        resumeLevel.text = resumableOwn is not null
            ? runtime.Localization.Get("k_yourPuzzle")
            : runtime.Localization.Get(Difficulty.Of(resumable!.difficult).nameKey) + " " + NumberText.Of(resumable.level + 1);
        resumeButton.Find("Label")!.localPosition = VectorExtensions.XY(0, 14);
    }

    public void StartResumeGame()
    {
        // The latest game goes on as it was played: a level chosen to practise a technique still practises it.
        var practised = (Levels.Technique)Prefs.GetInt(PrefKeys.Practise);
        state.practise = resumableOwn is null && Enum.IsDefined(practised) ? practised : Levels.Technique.None;
        if (resumableOwn is not null) state.yourPuzzle = resumableOwn;
        else state.isResume = true;
        device.ChangeScene(GameScene.Name);
    }

    public void LoadGameMenu() => MainMenu.SwithMenu(GameMenu);

    public void LoadOptionMenu() => MainMenu.SwithMenu(OptionMenu);

    /// <summary>Main panel to quit panel: the Escape key, and the main panel's quit button.</summary>
    public void LoadQuitMenu() => MainMenu.SwithMenu(quitMenu);

    public void LoadMoreGame() => device.OpenAllOtherGameLinks();

    public void LoadReviewGame() => device.OpenStoreReview();

    public void ChangeLanguage()
    {
        titles.SetActive(false);
        OptionMenu.SwithMenu(LanguageMenu);
    }

    public void SelectEng() => SelectLanguage(0);

    public void SelectTri() => SelectLanguage(1);

    public void SelectSim() => SelectLanguage(2);

    public void OnClickStarterGame() => ChooseDifficulty(0);

    public void OnClickNormalGame() => ChooseDifficulty(1);

    public void OnClickMasterGame() => ChooseDifficulty(2);

    public void BackFromOptionMenu() => OptionMenu.SwithMenu(MainMenu);

    public void BackFromGameMenu() => GameMenu.SwithMenu(MainMenu);

    /// <summary>Back from the chooser: to the difficulty panel, or from a technique's levels to the techniques.</summary>
    public void BackFromLevelMenu()
    {
        if (state.practise != Levels.Technique.None && practise is not null)
        {
            LevelMenu.SwithMenu(practise.panel);
            return;
        }
        titles.SetActive(true);
        LevelMenu.SwithMenu(GameMenu);
    }

    public void BackFromLanguageMenu()
    {
        titles.SetActive(true);
        LanguageMenu.SwithMenu(OptionMenu);
    }

    public void LoadPlayHelpMenu() => OptionMenu.SwithMenu(playHelpMenu);

    public void BackFromPlayHelpMenu() => playHelpMenu.SwithMenu(OptionMenu);

    // The appearance panel has the title's place, as the language panel has.
    public void LoadAppearanceMenu()
    {
        titles.SetActive(false);
        OptionMenu.SwithMenu(appearanceMenu);
    }

    public void BackFromAppearanceMenu()
    {
        titles.SetActive(true);
        appearanceMenu.SwithMenu(OptionMenu);
    }

    public void LoadHelpMenu()
    {
        titles.SetActive(false);
        MainMenu.SwithMenu(helpMenu);
    }

    public void BackFromHelpMenu()
    {
        titles.SetActive(true);
        helpMenu.SwithMenu(MainMenu);
    }

    public void OnClickQuitGame() => device.ApplicationExit();

    public void OnClickReturnFromQuitMenu() => quitMenu.SwithMenu(MainMenu);

    // The difficulty is set before the go-down, so the chooser sees it when it pops up.
    private void ChooseDifficulty(int difficultType)
    {
        titles.SetActive(false);
        state.difficultType = difficultType;
        state.practise = Levels.Technique.None;
        GameMenu.SwithMenu(LevelMenu);
    }

    private void SelectTitle(int number)
    {
        for (var k = 0; k < 3; k++) title[k].SetActive(false);
        title[number].SetActive(true);
    }

    private void SelectLanguage(int number)
    {
        state.SaveGameLanguage(number);
        SelectTitle(number);
        if (resumable is not null || resumableOwn is not null) ShowResumeLevel();
        titles.SetActive(true);
        LanguageMenu.SwithMenu(MainMenu);
    }
}
