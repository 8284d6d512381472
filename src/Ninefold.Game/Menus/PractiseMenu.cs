using System.Globalization;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Levels;

namespace Ninefold.Menus;

/// <summary>
/// "Practise a technique": every technique that is the hardest step of some level of the pack
/// (of one tier, when opened from its chooser), with how many levels need it and how many of
/// them are finished. Choosing one opens the chooser on just those levels. The lists come from
/// the pack's index, so nothing is graded here.
/// </summary>
public class PractiseMenu : PagedRows
{
    public MenuEffect panel = null!;
    public MenuEffect levelPanel = null!;
    public GameObject titles = null!;

    public Label[] names = [];
    public Label[] counts = [];

    /// <summary>Says there is nothing to practise, when the pack has no index.</summary>
    public Label message = null!;

    /// <summary>The page label, Prev and Next: shown only when there is more than one page.</summary>
    public GameObject[] pageControls = [];

    /// <summary>The type of a row's name; a longer one is set smaller to stay on one line.</summary>
    public const float NameSize = 36;

    /// <summary>One technique to practise: its tier, its levels and how many of them are finished.</summary>
    public sealed record Entry(Difficulty Difficulty, Technique Technique, int Levels, int Finished);

    // Where Back goes, and the one tier listed (none: every tier).
    private MenuEffect back = null!;
    private Difficulty? only;
    private List<Entry> entries = [];

    public IReadOnlyList<Entry> Entries => entries;

    protected override int Count => entries.Count;

    /// <summary>Comes up from <paramref name="from"/>, listing the techniques of <paramref name="tier"/> or, with none, of every tier.</summary>
    public void Open(MenuEffect from, Difficulty? tier)
    {
        back = from;
        only = tier;
        page = 0;
        titles.SetActive(false);
        from.SwithMenu(panel);
    }

    protected override void OnEnable()
    {
        // Back from a technique's levels: nothing is practised until one is chosen again.
        GameState.share.practise = Technique.None;
        entries = List(runtime.Records, only);
        page = Math.Min(page, PageCount - 1);
        message.gameObject.SetActive(entries.Count == 0);
        foreach (var control in pageControls) control.SetActive(PageCount > 1);
        DrawPage();
    }

    /// <summary>The techniques to practise in the shipped pack (of one tier, or of all), cheapest first.</summary>
    public static List<Entry> List(RecordStore store, Difficulty? only)
    {
        var entries = new List<Entry>();
        foreach (var difficulty in Difficulty.All.Where(d => only is null || d == only))
        {
            if (LevelIndex.Load(store, difficulty) is not { } index) continue;
            // Without a data folder (a tool's runtime) nothing is finished.
            var progress = store.DataFolder is null ? [] : LevelState.Load(store, difficulty.saveFile)?.state ?? [];
            foreach (var technique in index.Techniques())
            {
                var levels = index.LevelsOf(technique);
                entries.Add(new Entry(difficulty, technique, levels.Length, levels.Count(l => l < progress.Length && progress[l] == 1)));
            }
        }
        return entries.OrderBy(e => e.Technique.Weight()).ToList();
    }

    /// <summary>Row <paramref name="index"/> from the top of the page: the chooser on that technique's levels.</summary>
    public void Choose(int index)
    {
        if (EntryAt(index) is not { } at) return;
        var state = GameState.share;
        state.difficultType = entries[at].Difficulty.type;
        state.practise = entries[at].Technique;
        panel.SwithMenu(levelPanel);
    }

    /// <summary>Back (and Escape): to the panel it was opened from, the titles with it unless that is the chooser.</summary>
    public void Back()
    {
        titles.SetActive(back != levelPanel);
        panel.SwithMenu(back);
    }

    protected override void DrawPage()
    {
        string Text(string key) => runtime.Localization.Get(key);
        DrawRows((i, at) =>
        {
            var entry = entries[at];
            names[i].text = StepWords.TechniqueName(entry.Technique, Text);
            names[i].fontSize = TextWrap.FitSize(names[i].text, names[i].width, NameSize);
            counts[i].text = string.Format(CultureInfo.InvariantCulture, Text("k_practiseCount"), NumberText.Of(entry.Levels), NumberText.Of(entry.Finished));
            // Every tier listed: each says which it is.
            if (only is null) counts[i].text = Text(entry.Difficulty.nameKey) + " · " + counts[i].text;
        });
    }
}
