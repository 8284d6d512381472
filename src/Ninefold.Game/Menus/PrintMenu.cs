using Ninefold.Data;
using Ninefold.Device;
using Ninefold.Host;
using Ninefold.Printing;

namespace Ninefold.Menus;

/// <summary>
/// The print panel of both scenes: puzzles a page (where there is more than one puzzle; one
/// puzzle prints alone on its page), the
/// paper and the solutions page, each a button that steps through its choices and is kept in
/// the preferences; Print renders and sends the sheet away from the game's thread and says how
/// it went in a notice.
/// </summary>
public class PrintMenu : Component
{
    public MenuEffect panel = null!;
    public Label? perPageLabel;
    public Label paperLabel = null!;
    public Label solutionsLabel = null!;

    /// <summary>The print-out under way or last done (tests wait for it).</summary>
    public Task<PrintResult>? printing { get; private set; }

    private MenuEffect? from;
    private Func<IReadOnlyList<SheetPuzzle>> puzzles = () => [];
    private string caption = "";

    /// <summary>Comes up from <paramref name="from"/> to print what <paramref name="sheet"/> gives, named by <paramref name="name"/>.</summary>
    public void Open(MenuEffect from, Func<IReadOnlyList<SheetPuzzle>> sheet, string name)
    {
        this.from = from;
        puzzles = sheet;
        caption = name;
        from.SwithMenu(panel);
    }

    protected override void OnEnable() => ShowChoices();

    public void NextPerPage()
    {
        var choices = SheetOptions.PerPageChoices;
        Keep(PrefKeys.PrintPerPage, choices[(IndexOf(choices, PerPageChoice) + 1) % choices.Count]);
    }

    public void NextPaper()
    {
        Keep(PrefKeys.PrintPaper, PaperChoice == Paper.A4 ? 2 : 1);
    }

    public void ToggleSolutions()
    {
        Keep(PrefKeys.PrintSolutions, SolutionsChoice ? 0 : 1);
    }

    public void Print()
    {
        var sheet = puzzles();
        var options = new SheetOptions(perPageLabel is null ? 1 : PerPageChoice, PaperChoice, SolutionsChoice);
        var assets = runtime.AssetsFolder;
        var language = runtime.Localization.language;
        var heading = runtime.Localization.Get("k_printSolutions");
        var name = PrintOut.FileName(caption);
        var output = PlatformServices.For(runtime).printOut ?? new PrintOut(runtime.Log);
        var notices = runtime.Notices;
        var log = runtime.Log;
        printing = PrintOut.Run(() =>
        {
            PrintResult result;
            try
            {
                result = output.Send(PuzzleSheet.Render(sheet, options, assets, language, heading), name);
            }
            // Off the game's thread nothing else would hear of a failure: whatever it is, the log
            // keeps it whole and the player is told.
            catch (Exception e)
            {
                log.Write($"Could not print {name}: {e}");
                result = new PrintResult(PrintOut.FailedKey, e.Message);
            }
            notices.Show(result.Key, result.Detail);
            return result;
        });
        Back();
    }

    public void Back()
    {
        if (from is not null) panel.SwithMenu(from);
    }

    // A choice is written out at once, as every preference is.
    private void Keep(string key, int value)
    {
        Prefs.SetInt(key, value);
        Prefs.Save();
        ShowChoices();
    }

    private int PerPageChoice => Prefs.GetInt(PrefKeys.PrintPerPage) is var n && SheetOptions.PerPageChoices.Contains(n) ? n : 4;

    private Paper PaperChoice => Prefs.GetInt(PrefKeys.PrintPaper) switch
    {
        1 => Paper.A4,
        2 => Paper.Letter,
        _ => PaperOfLocale.FromEnvironment(),
    };

    private bool SolutionsChoice => Prefs.GetInt(PrefKeys.PrintSolutions) == 1;

    private void ShowChoices()
    {
        var text = runtime.Localization;
        if (perPageLabel is not null) perPageLabel.text = text.Format("k_perPage", NumberText.Of(PerPageChoice));
        paperLabel.text = PaperChoice == Paper.A4 ? "A4" : "Letter";
        solutionsLabel.text = text.Get(SolutionsChoice ? "k_withSolutions" : "k_noSolutions");
    }

    private static int IndexOf(IReadOnlyList<int> list, int value)
    {
        for (var i = 0; i < list.Count; i++)
            if (list[i] == value) return i;
        return 0;
    }
}
