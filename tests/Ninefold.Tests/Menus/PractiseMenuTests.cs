/*
 * Follows practising from the list of techniques, through a level chooser narrowed to one
 * technique, to the board and back. Expected values come from the shipped level index, read here
 * independently of the menu, so most assertions compare what the labels show with what the index
 * holds. Finished levels are prepared by writing a save file before the harness starts. The last
 * test leaves the menu out and feeds the list damaged index files directly.
 */
using System.Globalization;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Levels;
using Ninefold.Menus;

namespace Ninefold.Tests.Menus;

/// <summary>Practising a technique from the main menu: the list of techniques and the chooser of just their levels.</summary>
public class PractiseMenuTests
{
    /// <summary>
    /// Reads the repository's assets with no data folder, so nothing a player stored can affect it.
    /// It is static and shared by the tests, which only read from it.
    /// </summary>
    private static readonly RecordStore shipped = new(null, new TextResources(DataFolder.FindAssets()), new DebugLog(null, echoToStandardError: false), new SaveGuard(new DebugLog(null, echoToStandardError: false)));
    /// <summary>
    /// Holds zero-based level indices, as the save file and GameState.share.currentLevel do.
    /// Buttons show them one higher.
    /// </summary>
    private static readonly int[] xWingLevels = LevelIndex.Load(shipped, Difficulty.Master)!.LevelsOf(Technique.XWing);

    /// <summary>
    /// Converts an index to the number a player sees or types: index 0 is level 1. The invariant
    /// culture keeps the digits plain whatever the machine's settings.
    /// </summary>
    private static string Number(int level) => (level + 1).ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Starts the menu with the given Master levels already finished, marked by a 1 at each level's
    /// index. The file has to be in place before the harness is built, since the constructor opens
    /// the game state. The harness takes over the folder and deletes it on Dispose, so callers need
    /// only dispose the harness.
    /// </summary>
    private static MenuHarness WithFinished(params int[] masterLevels)
    {
        var folder = Directory.CreateTempSubdirectory("ninefold-menus-").FullName;
        var state = new int[Difficulty.Master.levelCount + 1];
        foreach (var level in masterLevels) state[level] = 1;
        File.WriteAllText(Path.Combine(folder, Difficulty.Master.saveFile), Json.Serialize(new LevelState { state = state }));
        return new MenuHarness(dataFolder: folder);
    }

    private static PractiseMenu List(MenuHarness menu) => menu.Find("PractisePanel").GetComponent<PractiseMenu>()!;

    [Fact]
    public void Every_technique_of_the_pack_is_listed_cheapest_first_with_its_levels_and_those_finished()
    {
        // Two X-Wing levels and one XY-Wing level are finished, so the total below is 3 while each
        // technique shows only its own share.
        var xyWing = LevelIndex.Load(shipped, Difficulty.Master)!.LevelsOf(Technique.XYWing)[0];
        using var menu = WithFinished(xWingLevels[0], xWingLevels[5], xyWing);
        menu.Tap("MainPanel/Shift/Play");
        menu.Tap("DifficultyPanel/Practise");
        Assert.False(menu.Shown("Titles"));

        var entries = List(menu).Entries;
        // Collects the techniques that occur as the hardest of some level in any tier. Filtering
        // Techniques.All by this set gives both the expected members and the expected order.
        var present = Difficulty.All.SelectMany(d => LevelIndex.Load(shipped, d)!.hardest).Distinct().Select(n => (Technique)n);
        Assert.Equal(Techniques.All.Where(present.Contains), entries.Select(e => e.Technique));
        // A level counts only under its hardest technique, so the entries add up to the number of
        // levels without counting one twice.
        Assert.Equal(14160, entries.Sum(e => e.Levels));
        Assert.Equal(3, entries.Sum(e => e.Finished));
        Assert.Equal("Naked single", menu.Text("PractisePanel/Technique0/Label"));
        Assert.Equal("Starter · 150 levels, 0 finished", menu.Text("PractisePanel/Technique0/Count"));
        Assert.Equal("X-Wing", menu.Text("PractisePanel/Technique8/Label"));
        Assert.Equal($"Master · {xWingLevels.Length} levels, 2 finished", menu.Text("PractisePanel/Technique8/Count"));

        // Eighteen techniques take two pages; the second is short.
        Assert.Equal("1 / 2", menu.Text("PractisePanel/Page"));
        // The first page holds ten entries, leaving 18 - 10 = 8 for this one. Rows are numbered
        // afresh on each page, so Technique0 is now the eleventh entry and Technique7 the last one
        // shown.
        menu.Press(Key.PageDown);
        Assert.Equal("XY-Wing", menu.Text("PractisePanel/Technique0/Label"));
        Assert.Equal("Master · " + LevelIndex.Load(shipped, Difficulty.Master)!.LevelsOf(Technique.XYWing).Length + " levels, 1 finished",
            menu.Text("PractisePanel/Technique0/Count"));
        Assert.True(menu.Shown("PractisePanel/Technique7"));
        Assert.False(menu.Shown("PractisePanel/Technique8"));

        // Escape returns to the panel the list was opened from, and the titles hidden while it was
        // open come back.
        menu.Press(Key.Escape);
        Assert.Equal("DifficultyPanel", menu.ShownPanel());
        Assert.True(menu.Shown("Titles"));
    }

    [Fact]
    public void From_the_chooser_only_its_tier_is_listed_and_Back_goes_back_to_it()
    {
        using var menu = new MenuHarness();
        menu.Tap("MainPanel/Shift/Play");
        menu.Tap("DifficultyPanel/Normal");
        menu.Tap("LevelPanel/Practise");
        // Only techniques of the Normal tier appear. Six fit on one page, so the Next button and
        // the page number stay hidden, and the counts drop the tier's name because it is the same
        // for all rows.
        Assert.Equal(["Pointing", "Claiming", "NakedPair", "HiddenPair", "NakedTriple", "HiddenTriple"], List(menu).Entries.Select(e => e.Technique.ToString()));
        Assert.Equal("5978 levels, 0 finished", menu.Text("PractisePanel/Technique0/Count"));
        Assert.False(menu.Shown("PractisePanel/Technique6"));
        Assert.False(menu.Shown("PractisePanel/Next"));
        Assert.False(menu.Shown("PractisePanel/Page"));

        menu.Tap("PractisePanel/Back");
        // The list was opened from the chooser, so Back leads there and not to the difficulty
        // panel. The titles stay hidden, as the chooser does not show them either.
        Assert.Equal("LevelPanel", menu.ShownPanel());
        Assert.Equal("Normal levels", menu.Text("LevelPanel/Heading"));
        Assert.Equal("1", menu.Text("LevelPanel/Button0/Large"));
        Assert.False(menu.Shown("Titles"));
    }

    [Fact]
    public void A_technique_opens_the_chooser_on_just_its_levels_in_pages_of_their_own()
    {
        // Finishing the second X-Wing level lets the test tell the two button looks apart: an open
        // level has its number in Large, a finished one in Completed/Small.
        using var menu = WithFinished(xWingLevels[1]);
        menu.Tap("MainPanel/Shift/Play");
        menu.Tap("DifficultyPanel/Practise");
        menu.Tap("PractisePanel/Technique8");

        Assert.Equal("LevelPanel", menu.ShownPanel());
        Assert.Equal("X-Wing levels", menu.Text("LevelPanel/Heading"));
        Assert.Equal(Number(xWingLevels[0]), menu.Text("LevelPanel/Button0/Large"));
        Assert.Equal(Number(xWingLevels[1]), menu.Text("LevelPanel/Button1/Completed/Small"));
        Assert.False(menu.Shown("LevelPanel/Print"));
        Assert.False(menu.Shown("LevelPanel/Practise"));
        // Rounds up to whole pages of 16: 32 levels give 47 / 16 = 2 pages, 33 give 48 / 16 = 3.
        var pages = (xWingLevels.Length + 15) / 16;
        Assert.Equal("1 / " + pages, menu.Text("LevelPanel/Page"));

        // Back from the first page: the last, as short as the list leaves it; no page is stored.
        menu.Press(Key.PageUp);
        // What the full pages leave over, from 1 to 16: 33 levels on 3 pages leave 33 - 32 = 1, so
        // only Button0 would show. With 16 left over, Button16 does not exist, and Shown reports
        // false for a missing object too.
        var last = xWingLevels.Length - 16 * (pages - 1);
        Assert.Equal(Number(xWingLevels[16 * (pages - 1)]), menu.Text("LevelPanel/Button0/Large"));
        Assert.True(menu.Shown("LevelPanel/Button" + (last - 1)));
        Assert.False(menu.Shown("LevelPanel/Button" + last));
        Assert.Equal(0, menu.runtime.Prefs.GetInt("CurrentPage-2"));
        // GetInt also gives 0 for a key that was never written, so only this check proves that
        // paging through a technique leaves the tier's remembered page alone.
        Assert.False(menu.runtime.Prefs.HasKey("CurrentPage-2"));

        // A typed level that needs no X-Wing has no page here; one that does shows its own, focused.
        Assert.DoesNotContain(xWingLevels[0] + 1, xWingLevels);
        // The digits are typed without frames in between and Enter submits them. The level is not
        // in this list, so the chooser must stay on the last page.
        foreach (var k in Number(xWingLevels[0] + 1)) menu.Press(Keys.Digit(k - '0'), frames: 0);
        menu.Press(Key.Enter);
        Assert.Equal(Number(xWingLevels[16 * (pages - 1)]), menu.Text("LevelPanel/Button0/Large"));
        // Index 20 of the list lies on the second page, since 20 / 16 = 1, in slot 20 - 16 = 4.
        // The page therefore starts with entry 16 and the focus lands on Button4.
        foreach (var k in Number(xWingLevels[20])) menu.Press(Keys.Digit(k - '0'), frames: 0);
        menu.Press(Key.Enter);
        Assert.Equal(Number(xWingLevels[16]), menu.Text("LevelPanel/Button0/Large"));
        Assert.Equal("Button4", menu.runtime.Widgets.focused?.gameObject.name);

        // Back: to the techniques, then the difficulty panel; the tier's own chooser is whole again.
        menu.Tap("LevelPanel/Back");
        Assert.True(menu.Shown("PractisePanel"));
        // Leaving the chooser must clear the technique; otherwise the tier's own chooser, opened
        // next, would still be narrowed.
        Assert.Equal(Technique.None, GameState.share.practise);
        menu.Tap("PractisePanel/Back");
        menu.Tap("DifficultyPanel/Master");
        Assert.Equal("Master levels", menu.Text("LevelPanel/Heading"));
        Assert.Equal("1", menu.Text("LevelPanel/Button0/Large"));
        Assert.True(menu.Shown("LevelPanel/Button15"));
        Assert.True(menu.Shown("LevelPanel/Print"));
    }

    [Fact]
    public void A_level_of_the_technique_plays_as_any_level_and_Continue_practises_it_again()
    {
        using var menu = new MenuHarness();
        menu.Tap("MainPanel/Shift/Play");
        menu.Tap("DifficultyPanel/Practise");
        menu.Tap("PractisePanel/Technique8");
        // The third button of the narrowed chooser is the third X-Wing level, not level 3 of the
        // tier, so the board must receive the index from the list.
        menu.Tap("LevelPanel/Button2", frames: 2);
        Assert.NotNull(menu.runtime.Find("GameScene"));
        Assert.Equal((2, xWingLevels[2], false, Technique.XWing),
            (GameState.share.difficultType, GameState.share.currentLevel, GameState.share.isResume, GameState.share.practise));

        // Left unfinished, killed and started again: Continue goes on with it, still practising.
        using var again = menu.Restart();
        // The restarted harness receives only the screen size and the data folder, and opens the
        // game state anew. Restart also hands over the folder, so disposing the first harness
        // afterwards does not delete it.
        again.Tap("MainPanel/Resume", frames: 2);
        Assert.Equal((xWingLevels[2], true, Technique.XWing), (GameState.share.currentLevel, GameState.share.isResume, GameState.share.practise));

        // A level of the whole tier is played without practising, and so is its Continue.
        again.runtime.LoadSceneNow(Scenes.MainMenuScene.Name);
        again.Frames(1);
        again.Tap("MainPanel/Shift/Play");
        again.Tap("DifficultyPanel/Master");
        again.Tap("LevelPanel/Button0", frames: 2);
        // This game replaces the unfinished X-Wing one, so its Continue, tapped below, must not
        // pick up the earlier technique.
        Assert.Equal(Technique.None, GameState.share.practise);
        again.runtime.LoadSceneNow(Scenes.MainMenuScene.Name);
        again.Frames(1);
        again.Tap("MainPanel/Resume", frames: 2);
        Assert.Equal((0, Technique.None), (GameState.share.currentLevel, GameState.share.practise));
    }

    // Each case: what the index holds; none of them lists anything, and each damaged one is logged.
    [Theory]
    [InlineData(null, false)]
    [InlineData("{\"hardest\":[1,2", true)]
    [InlineData("{}", true)]
    [InlineData("{\"hardest\":[1,2]}", true)]
    [InlineData("ZERO", true)]
    [InlineData("UNKNOWN", true)]
    public void A_missing_or_damaged_index_lists_no_technique(string? text, bool logged)
    {
        // A private assets folder holds nothing but the index under test, so the shipped one
        // cannot fill in for it.
        var assets = Directory.CreateTempSubdirectory("ninefold-index-").FullName;
        try
        {
            var file = Path.Combine(assets, "Resources", "LevelIndex", "Starter.json");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            // A well-formed index has one entry per level of the tier. ZERO and UNKNOWN keep that
            // length and spoil a single entry, while the two-entry case fails on length alone.
            var entries = Enumerable.Repeat(1, Difficulty.Starter.levelCount).ToArray();
            if (text == "ZERO") entries[5] = 0;
            if (text == "UNKNOWN") entries[5] = 99;
            // The two marker words are turned into a serialised index; other texts are written as
            // they stand. Null writes no file, the one case that must stay silent in the log.
            if (text is not null) File.WriteAllText(file, text is "ZERO" or "UNKNOWN" ? new LevelIndex { hardest = entries }.Text() : text);
            var log = new DebugLog(null, echoToStandardError: false);
            var store = new RecordStore(null, new TextResources(assets), log, new SaveGuard(log));

            Assert.Empty(PractiseMenu.List(store, Difficulty.Starter));
            Assert.Equal(logged, log.Lines.Any(l => l.StartsWith("Level index LevelIndex/Starter is damaged", StringComparison.Ordinal)));
        }
        finally
        {
            // Runs even when an assertion fails, so no temporary folder is left behind.
            Directory.Delete(assets, recursive: true);
        }
    }
}
