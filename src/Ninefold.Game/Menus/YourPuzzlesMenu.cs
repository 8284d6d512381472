using System.Globalization;
using Ninefold.Data;
using Ninefold.Device;
using Ninefold.Host;
using Ninefold.Levels;
using Ninefold.Scenes;

namespace Ninefold.Menus;

/// <summary>
/// "Your puzzles": pastes a puzzle (the Paste button, Ctrl+V here or in the level chooser), says
/// what is wrong with it or how hard it is, and lists the imported puzzles, newest first, to play.
/// A puzzle that cannot be played changes nothing but the message.
/// </summary>
public class YourPuzzlesMenu : Component
{
    public MenuEffect panel = null!;
    public MenuEffect difficultyPanel = null!;
    public GameObject titles = null!;
    public Label message = null!;
    public Color messageColor;
    public Color problemColor;
    /// <summary>The rows of the list, top first; each shows one puzzle or is hidden.</summary>
    public GameObject[] rows = [];
    public Label[] rowLabels = [];

    private List<YourPuzzle> shown = [];
    private bool pasteOnShow;

    protected override void OnEnable()
    {
        Say(runtime.Localization.Get("k_noYourPuzzles"), problem: false);
        ShowList();
        if (pasteOnShow) Paste();
        pasteOnShow = false;
    }

    protected override void Update()
    {
        if (Input.controlHeld && Input.GetKeyDown(Key.V)) Paste();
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
    }

    /// <summary>Row <paramref name="index"/> from the top: plays that puzzle, resuming its board.</summary>
    public void Play(int index)
    {
        if (index >= shown.Count) return;
        GameState.share.yourPuzzle = shown[index];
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
        var all = YourPuzzles.Load(runtime.Records).puzzles;
        shown = Enumerable.Reverse(all).Take(rows.Length).ToList();
        for (var i = 0; i < rows.Length; i++)
        {
            rows[i].SetActive(i < shown.Count);
            if (i >= shown.Count) continue;
            var p = shown[i];
            string Text(string key) => runtime.Localization.Get(key);
            rowLabels[i].text = string.Format(CultureInfo.InvariantCulture, Text("k_yourPuzzleRow"),
                Text(PuzzleImport.TierKey(p.Grade)), StepWords.TechniqueName(p.Grade.Hardest, Text), p.filled, p.OpenCells);
        }
    }
}

/// <summary>Ctrl+V on the panel it sits on (the level chooser) opens Your puzzles with the pasted puzzle.</summary>
public class PasteKey : Component
{
    public YourPuzzlesMenu target = null!;
    public MenuEffect panel = null!;

    protected override void Update()
    {
        if (Input.controlHeld && Input.GetKeyDown(Key.V)) target.OpenAndPaste(panel);
    }
}
