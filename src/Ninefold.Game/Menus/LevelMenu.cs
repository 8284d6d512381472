using System.Globalization;
using Ninefold.Data;
using Ninefold.Device;
using Ninefold.Host;

namespace Ninefold.Menus;

/// <summary>
/// The level chooser: pages of sixteen level buttons for the chosen difficulty, finished levels
/// marked, the last page per difficulty remembered. It also keeps the difficulty's progress
/// record present and long enough.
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

    /// <summary>Shows "page / pages" under the grid; optional.</summary>
    public Label? pageLabel;

    private int currentPage
    {
        get => _currentPage;
        set
        {
            var v = value;
            if (v < 0) v = maxPage;
            if (v > maxPage) v = 0;
            _currentPage = v;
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
                copy.name = "Button" + (c + 4 * r).ToString(CultureInfo.InvariantCulture);
                copy.localScale = 1;
                copy.localPosition = VectorExtensions.XY(180 * c - 270, 270 - 180 * r);
                var button = copy.GetComponent<SelectButton>()!;
                button.target = gameObject;
                buttons[c + 4 * r] = button;
            }
        }
    }

    protected override void OnEnable()
    {
        state = GameState.share;
        difficultType = state.difficultType;
        _currentPage = Prefs.GetInt(PrefKeys.CurrentPage(difficultType));
        // Any type other than 1 or 2 reads as Starter.
        var difficulty = Difficulty.Of(difficultType);
        title.text = GetString(headingKeys[difficulty.type]);
        lastLevel = state.LastLevelOf(difficulty);
        filename = state.difficultFilename + "Save";
        maxPage = lastLevel / ButtonsPerPage - (lastLevel % ButtonsPerPage == 0 ? 1 : 0);
        // A stored page out of range is clamped for display only; the store keeps it.
        if (_currentPage < 0) _currentPage = 0;
        else if (_currentPage > maxPage) _currentPage = maxPage;
        level = BringUpToDate(LevelState.Load(filename));
        DrawPage();
    }

    private LevelState BringUpToDate(LevelState? loaded)
    {
        var length = lastLevel + 1;
        if (loaded is null)
        {
            DeviceCallManager.share.PrintLog("Create New File");
            var created = new LevelState { state = new int[length] };
            LevelState.Save(created, filename);
            return created;
        }
        if (loaded.state.Length >= length) return loaded;
        DeviceCallManager.share.PrintLog("Add New Data");
        var grown = new LevelState { state = new int[length] };
        loaded.state.CopyTo(grown.state, 0);
        LevelState.Save(grown, filename);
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

    public void SelectedMap(int index)
    {
        state.isResume = false;
        state.currentLevel = index;
        DeviceCallManager.share.ChangeScene("GameScene");
    }

    private void DrawPage()
    {
        var first = ButtonsPerPage * _currentPage;
        for (var i = 0; i < ButtonsPerPage; i++)
            buttons[i].ConfigNumber(first + i, level.state[first + i] == 1);
        if (pageLabel is not null)
            pageLabel.text = (_currentPage + 1).ToString(CultureInfo.InvariantCulture) + " / " + (maxPage + 1).ToString(CultureInfo.InvariantCulture);
    }

    private string GetString(string text) => runtime.Localization.Get(text);
}
