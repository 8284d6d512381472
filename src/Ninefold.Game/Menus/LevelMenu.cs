using Ninefold.Data;
using Ninefold.Device;
using Ninefold.Host;
using Ninefold.Levels;
using Ninefold.Printing;
using Ninefold.Scenes;

namespace Ninefold.Menus;

/// <summary>
/// The level chooser: pages of sixteen level buttons for the chosen difficulty, finished levels
/// and those with a started game marked, the last page per difficulty remembered. It also keeps the difficulty's progress
/// record present and long enough. While a technique is practised it shows only the levels whose
/// hardest step that technique is, from the pack's index, in pages of their own (the last one
/// may be short), and remembers no page.
/// </summary>
public class LevelMenu : Component
{
    public const int ButtonsPerPage = 16;

    /// <summary>The heading's localisation key of each difficulty, by type.</summary>
    private static readonly string[] headingKeys = ["k_starterLevel", "k_normalLevel", "k_masterLevel"];

    public Template buttonTemplate = null!;
    public Label title = null!;
    public SelectButton[] buttons = new SelectButton[ButtonsPerPage];
    public GameState state = null!;
    public LevelState level = null!;
    public string filename = "";
    public int difficultType;
    public int maxPage;
    public int lastLevel;
    public int _currentPage;

    /// <summary>Shows "page / pages" under the grid, or the level number being typed; optional.</summary>
    public Label? pageLabel;

    /// <summary>The page label's type, and the room it has between Prev and Next.</summary>
    public const float PageLabelSize = 34, PageLabelWidth = 300;

    /// <summary>The heading's type; a technique's longer heading is set smaller to stay on one line.</summary>
    public const float TitleSize = 56;

    // The levels of this difficulty with a game started and not finished.
    private HashSet<int> started = [];

    /// <summary>The print panel that the Print button opens with the page shown; optional.</summary>
    public PrintMenu? printMenu;

    /// <summary>The list of techniques to practise, opened by the Practise button; optional.</summary>
    public PractiseMenu? practiseMenu;

    /// <summary>The buttons that belong to the whole tier only (Print, Practise): hidden while a technique is practised.</summary>
    public GameObject[] tierOnly = [];

    /// <summary>Back, at the left of the buttons of the whole tier, or alone in the middle; optional.</summary>
    public GameObject? backButton;
    public const float BackX = -230;

    // The levels shown while a technique is practised, in order; none for the whole tier.
    private int[]? practised;

    /// <summary>How many levels the pages hold.</summary>
    private int Shown => practised?.Length ?? lastLevel;

    // The level on entry k of the pages.
    private int LevelAt(int k) => practised?[k] ?? k;

    // The digits of a level number typed so far; Enter goes to that level's page.
    private string typed = "";

    private int currentPage
    {
        get => _currentPage;
        set
        {
            var v = value;
            if (v < 0) v = maxPage;
            if (v > maxPage) v = 0;
            _currentPage = v;
            // The tier's own page is kept; a technique's pages start at the first each time.
            if (practised is not null) return;
            Prefs.SetInt(PrefKeys.CurrentPage(difficultType), v);
            Prefs.Save();
        }
    }

    // Column by column, so that buttons[c + 4r] sits at column c, row r (reading order).
    protected override void Awake()
    {
        for (var c = 0; c < 4; c++)
        {
            for (var r = 0; r < 4; r++)
            {
                var copy = runtime.Instantiate(buttonTemplate, gameObject);
                copy.name = "Button" + NumberText.Of(c + 4 * r);
                copy.localScale = 1;
                copy.localPosition = VectorExtensions.XY(180 * c - 270, 270 - 180 * r);
                var button = copy.GetComponent<SelectButton>()!;
                button.target = gameObject;
                buttons[c + 4 * r] = button;
            }
        }
        // Tab follows the tree: the tiles in reading order, then the controls below them.
        var tiles = buttons.Select(b => b.gameObject).ToArray();
        foreach (var go in tiles.Concat(gameObject.Children.Except(tiles).ToArray()))
        {
            go.SetParent(null);
            go.SetParent(gameObject);
        }
    }

    protected override void OnKey(in KeyPress press)
    {
        if (press.repeat) return;
        var key = press.key;
        if (key == Key.PageUp) PrevPage();
        else if (key == Key.PageDown) NextPage();
        else if (key == Key.Home) TurnTo(0);
        else if (key == Key.End) TurnTo(maxPage);
        else if (key == Key.Backspace && typed.Length > 0) Type(typed[..^1]);
        else if (key == Key.Enter && typed.Length > 0) GoToTyped();
        else if (key is >= Key.Alpha0 and <= Key.Alpha9) TypeDigit(key - Key.Alpha0);
        else if (key is >= Key.Keypad0 and <= Key.Keypad9) TypeDigit(key - Key.Keypad0);
    }

    private void TypeDigit(int digit)
    {
        // No level number is longer than the last one; a leading zero names nothing.
        if (typed.Length >= NumberText.Of(lastLevel).Length || (typed.Length == 0 && digit == 0)) return;
        Type(typed + NumberText.Of(digit));
    }

    // While a number is typed Enter belongs to it, not to a focused tile.
    private void Type(string digits)
    {
        typed = digits;
        if (typed.Length > 0) runtime.Widgets.Focus(null);
        DrawPageLabel();
    }

    /// <summary>Shows the typed level's page with its tile focused, so a second Enter plays it.</summary>
    private void GoToTyped()
    {
        var number = int.Parse(typed, System.Globalization.CultureInfo.InvariantCulture);
        Type("");
        // Past the tier's last level the chooser says how many there are, until the next key or page.
        if (number > lastLevel && pageLabel is not null)
        {
            pageLabel.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, GetString("k_levelsInTier"),
                GetString(Difficulty.Of(difficultType).nameKey), NumberText.Of(lastLevel));
            // Set smaller rather than run under Prev and Next.
            pageLabel.fontSize = TextWrap.FitSize(pageLabel.text, PageLabelWidth, PageLabelSize);
        }
        if (number < 1 || number > lastLevel) return;
        // Among a technique's levels a typed level has a page only when it is one of them.
        var at = practised is null ? number - 1 : Array.IndexOf(practised, number - 1);
        if (at < 0) return;
        TurnTo(at / ButtonsPerPage);
        runtime.Widgets.Focus(buttons[at % ButtonsPerPage].gameObject.GetComponent<Button>());
    }

    private void TurnTo(int page)
    {
        currentPage = page;
        DrawPage();
    }

    /// <summary>Print: the levels of the page shown, in the print panel.</summary>
    public void PrintPage()
    {
        if (printMenu is null || practised is not null) return;
        var difficulty = Difficulty.Of(difficultType);
        var first = _currentPage * ButtonsPerPage;
        var last = Math.Min(first + ButtonsPerPage, lastLevel) - 1;
        string Text(string key) => runtime.Localization.Get(key);
        printMenu.Open(gameObject.GetComponent<MenuEffect>()!, () => SheetPuzzles.Levels(runtime.Records, difficulty, first, last, Text),
            SheetPuzzles.LevelCaption(difficulty, first, Text) + "-" + NumberText.Of(last + 1));
    }

    /// <summary>The Practise button: the techniques of this tier, each with its levels.</summary>
    public void OpenPractise() => practiseMenu?.Open(gameObject.GetComponent<MenuEffect>()!, Difficulty.Of(difficultType));

    protected override void OnEnable()
    {
        state = GameState.share;
        difficultType = state.difficultType;
        // Any type other than 1 or 2 reads as Starter.
        var difficulty = Difficulty.Of(difficultType);
        lastLevel = difficulty.levelCount;
        filename = difficulty.saveFile;
        practised = state.practise == Technique.None ? null : LevelIndex.Load(runtime.Records, difficulty)?.LevelsOf(state.practise) ?? [];
        foreach (var button in tierOnly) button.SetActive(practised is null);
        if (backButton is not null) backButton.localPosition = VectorExtensions.XY(practised is null ? BackX : 0, backButton.localPosition.Y);
        if (practised is null)
        {
            _currentPage = Prefs.GetInt(PrefKeys.CurrentPage(difficultType));
            title.text = GetString(headingKeys[difficulty.type]);
            title.fontSize = TitleSize;
            maxPage = lastLevel / ButtonsPerPage - (lastLevel % ButtonsPerPage == 0 ? 1 : 0);
        }
        else
        {
            _currentPage = 0;
            title.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, GetString("k_practiseLevels"),
                StepWords.TechniqueName(state.practise, GetString));
            title.fontSize = TextWrap.FitSize(title.text, title.width, TitleSize);
            maxPage = Math.Max(0, (practised.Length - 1) / ButtonsPerPage);
        }
        // A stored page out of range is clamped for display only; the store keeps it.
        if (_currentPage < 0) _currentPage = 0;
        else if (_currentPage > maxPage) _currentPage = maxPage;
        level = BringUpToDate(LevelState.Load(runtime.Records, filename));
        started = state.StartedLevels(difficulty);
        typed = "";
        DrawPage();
    }

    private LevelState BringUpToDate(LevelState? loaded)
    {
        var length = lastLevel + 1;
        if (loaded is null)
        {
            DeviceCallManager.share.PrintLog("Create New File");
            var created = new LevelState { state = new int[length] };
            LevelState.Save(runtime.Records, created, filename);
            return created;
        }
        if (loaded.state.Length >= length) return loaded;
        DeviceCallManager.share.PrintLog("Add New Data");
        var grown = new LevelState { state = new int[length] };
        loaded.state.CopyTo(grown.state, 0);
        LevelState.Save(runtime.Records, grown, filename);
        return grown;
    }

    public void NextPage()
    {
        currentPage = currentPage + 1;
        DrawPage();
    }

    public void PrevPage()
    {
        currentPage = currentPage - 1;
        DrawPage();
    }

    /// <summary>A level button: plays that level, going on with its game when it has one; no game is given up.</summary>
    public void SelectedMap(int index)
    {
        state.isResume = false;
        state.currentLevel = index;
        DeviceCallManager.share.ChangeScene(GameScene.Name);
    }

    // A technique's last page may be short: the buttons past its end are hidden.
    private void DrawPage()
    {
        var first = ButtonsPerPage * _currentPage;
        for (var i = 0; i < ButtonsPerPage; i++)
        {
            var shown = first + i < Shown;
            buttons[i].gameObject.SetActive(shown);
            if (!shown) continue;
            var number = LevelAt(first + i);
            buttons[i].ConfigNumber(number, level.state[number] == 1);
            buttons[i].ConfigUnfinished(started.Contains(number));
        }
        DrawPageLabel();
    }

    private void DrawPageLabel()
    {
        if (pageLabel is null) return;
        pageLabel.fontSize = PageLabelSize;
        pageLabel.text = typed.Length > 0
            ? GetString("k_goToLevel") + " " + typed
            : NumberText.Of(_currentPage + 1) + " / " + NumberText.Of(maxPage + 1);
    }

    private string GetString(string text) => runtime.Localization.Get(text);
}
