using System.Globalization;
using Ninefold.Data;
using Ninefold.Device;
using Ninefold.Host;
using Ninefold.Levels;
using Ninefold.Scenes;

namespace Ninefold.Menus;

/// <summary>
/// "Your puzzles": pastes a puzzle (the Paste button, Ctrl+V here or in the level chooser), says
/// what is wrong with it or how hard it is, and lists every imported puzzle, newest first, in pages
/// like the level chooser's, each with its tier, hardest technique and state (new, started with its
/// time, finished with the best time), to play. A puzzle that cannot be played changes nothing but the message.
/// </summary>
public class YourPuzzlesMenu : PagedRows
{
    public MenuEffect panel = null!;
    public MenuEffect difficultyPanel = null!;
    public GameObject titles = null!;
    public Label message = null!;
    public Color messageColor;
    public Color problemColor;
    public Label[] rowLabels = [];

    /// <summary>The size of a row's text; a longer one (a long tier and technique name) is drawn smaller to stay on one line.</summary>
    public const float RowFontSize = 30;

    // Every puzzle, newest first.
    private List<YourPuzzle> all = [];
    private bool pasteOnShow;

    protected override int Count => all.Count;

    protected override void OnEnable()
    {
        Say(runtime.Localization.Get("k_noYourPuzzles"), problem: false);
        ShowList();
        if (pasteOnShow) Paste();
        pasteOnShow = false;
    }

    protected override void OnKey(in KeyPress press)
    {
        if (press is { key: Key.V, control: true, repeat: false }) Paste();
        else base.OnKey(press);
    }

    public void Paste() => Import(runtime.Backend.ClipboardText ?? "");

    /// <summary>Reads a puzzle; a playable one joins the list (once) and goes to its top.</summary>
    public void Import(string text)
    {
        var puzzle = PuzzleImport.Parse(text);
        Say(puzzle.Message(runtime.Localization.Get), problem: !puzzle.IsPlayable);
        if (!puzzle.IsPlayable) return;
        YourPuzzles.Bring(runtime.Records, puzzle);
        ShowList();
        TurnTo(0);
    }

    /// <summary>Row <paramref name="index"/> from the top of the page: plays that puzzle, going on with its game.</summary>
    public void Play(int index)
    {
        if (EntryAt(index) is not { } at) return;
        GameState.share.yourPuzzle = all[at];
        DeviceCallManager.share.ChangeScene(GameScene.Name);
    }

    public void Back()
    {
        titles.SetActive(true);
        panel.SwithMenu(difficultyPanel);
    }

    /// <summary>From another panel (the level chooser's Ctrl+V): come up and read the clipboard.</summary>
    public void OpenAndPaste(MenuEffect from)
    {
        // The chooser hides the titles; this panel sits below them.
        titles.SetActive(true);
        pasteOnShow = true;
        from.SwithMenu(panel);
    }

    // The message takes two lines at most, in the problem colour when the paste was refused.
    private void Say(string text, bool problem)
    {
        message.text = string.Join('\n', TextWrap.Lines(text, message.width, message.fontSize));
        message.color = problem ? problemColor : messageColor;
    }

    private void ShowList()
    {
        all = Enumerable.Reverse(YourPuzzles.Load(runtime.Records).puzzles).ToList();
        page = Math.Min(page, PageCount - 1);
        started = StartedGames.Load(runtime.Records).games.Where(g => g.IsOwn).ToDictionary(g => g.givens, g => g.seconds);
        // The one last played is the newest of them.
        if (YourPuzzleSave.Load(runtime.Records) is { } latest) started[latest.givens] = latest.seconds;
        DrawPage();
    }

    // The time played of every started puzzle, by its givens.
    private Dictionary<string, double> started = [];

    protected override void DrawPage()
    {
        string Text(string key) => runtime.Localization.Get(key);
        DrawRows((i, at) =>
        {
            var p = all[at];
            var label = rowLabels[i];
            label.text = string.Format(CultureInfo.InvariantCulture, Text("k_yourPuzzleRow"),
                Text(PuzzleImport.TierKey(p.Grade)), StepWords.TechniqueName(p.Grade.Hardest, Text), StateText(p, Text));
            label.fontSize = TextWrap.FitSize(label.text, label.width, RowFontSize);
        });
    }

    private string StateText(YourPuzzle p, Func<string, string> text)
    {
        if (started.TryGetValue(p.givens, out var seconds))
            return string.Format(CultureInfo.InvariantCulture, text("k_puzzleStarted"), NumberText.Time(seconds));
        return p.done ? string.Format(CultureInfo.InvariantCulture, text("k_puzzleFinished"), NumberText.Time(p.bestSeconds)) : text("k_puzzleNew");
    }
}

/// <summary>Ctrl+V on the panel it sits on (the level chooser) opens Your puzzles with the pasted puzzle.</summary>
public class PasteKey : Component
{
    public YourPuzzlesMenu target = null!;
    public MenuEffect panel = null!;

    protected override void OnKey(in KeyPress press)
    {
        if (press is { key: Key.V, control: true, repeat: false }) target.OpenAndPaste(panel);
    }
}
