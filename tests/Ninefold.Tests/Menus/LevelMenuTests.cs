/*
 * Drives the level chooser through a headless menu and checks what its sixteen tiles show, which
 * page it stores, and which game a tap or key starts. A test seeds preferences or save files
 * first, opens the chooser by tapping Play and a difficulty, then reads labels, files, preferences
 * and the shared GameState. Seeding has to come before the chooser opens, because that is when the
 * stored page and the progress record are read. Tiles and levels count from 0 inside the code and
 * from 1 on screen, so level index 32 is shown as 33.
 */
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Menus;

namespace Ninefold.Tests.Menus;

public class LevelMenuTests
{
    /// <summary>
    /// Walks the same two taps a player makes, so the chooser builds its tiles from whatever the
    /// data folder and preferences hold at this moment. The closing assertion makes a broken route
    /// fail here instead of as a puzzling tile mismatch later.
    /// </summary>
    private static void OpenChooser(MenuHarness menu, string difficulty)
    {
        menu.Tap("MainPanel/Shift/Play");
        menu.Tap("DifficultyPanel/" + difficulty);
        Assert.Equal("LevelPanel", menu.ShownPanel());
    }

    /// <summary>
    /// Reads the sixteen tiles as one array. A tile with its Large label visible gives the plain
    /// number; otherwise the number comes from the small label under Completed and gets a star, so
    /// a finished level 1 reads "*1" and an unfinished one "1".
    /// </summary>
    private static string[] Numbers(MenuHarness menu) =>
        Enumerable.Range(0, 16).Select(i =>
            menu.Shown($"LevelPanel/Button{i}/Large") ? menu.Text($"LevelPanel/Button{i}/Large")
            : "*" + menu.Text($"LevelPanel/Button{i}/Completed/Small")).ToArray();

    /// <summary>
    /// Gives sixteen consecutive unstarred numbers, so comparing with it also proves that no tile
    /// on the page is marked finished. Expected(9985) ends at 10000, the last Normal level.
    /// </summary>
    private static string[] Expected(int first) =>
        Enumerable.Range(first, 16).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)).ToArray();

    private static string SaveText(MenuHarness menu, string file) => File.ReadAllText(Path.Combine(menu.dataFolder, file));

    /// <summary>
    /// Builds the record exactly as the game writes it, without spaces, because the tests compare
    /// whole file texts and not parsed values.
    /// </summary>
    private static string StateText(IEnumerable<int> entries) => "{\"state\":[" + string.Join(",", entries) + "]}";

    [Fact]
    public void FirstStarterChooserCreatesAnEmptyProgressRecord()
    {
        using var menu = new MenuHarness();
        OpenChooser(menu, "Starter");
        // The new record has 161 zeros, one more than the 160 Starter levels that fill 10 pages of
        // 16.
        Assert.Equal(StateText(new int[161]), SaveText(menu, "StarterSave"));
        Assert.Contains("Create New File", menu.runtime.Log.Lines);
        Assert.Equal(Expected(1), Numbers(menu));
        Assert.Equal("Starter levels", menu.Text("LevelPanel/Heading"));
        Assert.Equal("1 / 10", menu.Text("LevelPanel/Page"));
    }

    [Fact]
    public void ButtonsSitInAFourByFourGridInReadingOrder()
    {
        using var menu = new MenuHarness();
        OpenChooser(menu, "Starter");
        for (var r = 0; r < 4; r++)
        {
            for (var c = 0; c < 4; c++)
            {
                // The tile index runs along a row first: r = 1, c = 1 is Button5 at (-90, 90),
                // while Button0 sits at (-270, 270) and Button15 at (270, -270).
                var go = menu.Find("LevelPanel/Button" + (c + 4 * r));
                Assert.Equal((180f * c - 270, 270f - 180 * r), (go.localPosition.X, go.localPosition.Y));
                Assert.Equal(1, go.localScale);
            }
        }
    }

    [Theory]
    [InlineData("Normal", 0, "Prev", 624, 9985)]
    [InlineData("Master", 249, "Next", 0, 1)]
    [InlineData("Starter", 9, "Next", 0, 1)]
    [InlineData("Normal", 3, "Next", 4, 65)]
    public void PageTurnsWrapAroundAndAreStored(string difficulty, int storedPage, string turn, int page, int firstNumber)
    {
        // The cases name a difficulty by its button word; the preference key needs the numeric
        // type, so it is looked up here.
        var type = Difficulty.All.First(d => d.word == difficulty).type;
        // Normal has 625 pages, Master 250 and Starter 10, so Prev from page 0 lands on 624, whose
        // first level is 16 * 624 + 1 = 9985, and Next from 249 or 9 returns to 0.
        using var menu = new MenuHarness(prefs: p => p.SetInt(PrefKeys.CurrentPage(type), storedPage));
        OpenChooser(menu, difficulty);
        menu.Tap("LevelPanel/" + turn, frames: 1);
        Assert.Equal(Expected(firstNumber), Numbers(menu));
        Assert.Equal(page, menu.runtime.Prefs.GetInt(PrefKeys.CurrentPage(type)));
    }

    [Theory]
    [InlineData(700, 9985)]
    [InlineData(-3, 1)]
    public void AStoredPageOutOfRangeIsClampedForDisplayOnly(int stored, int firstNumber)
    {
        // Type 1 is Normal, with pages 0 to 624. A stored 700 is shown as page 624, starting at
        // 9985, and -3 as page 0, starting at 1, while the preference keeps its odd value until a
        // page is turned.
        using var menu = new MenuHarness(prefs: p => p.SetInt(PrefKeys.CurrentPage(1), stored));
        OpenChooser(menu, "Normal");
        Assert.Equal(Expected(firstNumber), Numbers(menu));
        Assert.Equal(stored, menu.runtime.Prefs.GetInt(PrefKeys.CurrentPage(1)));

        // Going back and in again reads the store afresh: nothing was written.
        menu.Tap("LevelPanel/Back");
        menu.Tap("DifficultyPanel/Normal");
        Assert.Equal(stored, menu.runtime.Prefs.GetInt(PrefKeys.CurrentPage(1)));
    }

    [Fact]
    public void AShortProgressRecordIsGrownKeepingItsEntries()
    {
        // Marks entries 0, 3, 6 and so on as finished, which are levels 1, 4 and 7 on the first
        // page.
        var old = Enumerable.Range(0, 100).Select(k => k % 3 == 0 ? 1 : 0).ToArray();
        using var menu = new MenuHarness();
        // The short file must be in place before the chooser opens, since opening it is what grows
        // the record.
        File.WriteAllText(Path.Combine(menu.dataFolder, "NormalSave"), StateText(old));
        OpenChooser(menu, "Normal");
        // The 100 old entries stay in front and 9901 zeros follow, making 10001. Padding at the
        // front would move every finished mark to another level.
        Assert.Equal(StateText(old.Concat(new int[10001 - 100])), SaveText(menu, "NormalSave"));
        Assert.Contains("Add New Data", menu.runtime.Log.Lines);
        Assert.DoesNotContain("Create New File", menu.runtime.Log.Lines);
        Assert.Equal(["*1", "2", "3", "*4", "5", "6", "*7"], Numbers(menu).Take(7));
    }

    [Fact]
    public void ALongerProgressRecordIsUsedUnchanged()
    {
        // Nine entries more than a Starter record needs. The mark at 165 belongs to no level on
        // the ten pages, so it shows that the surplus is neither cut off nor cleared.
        var entries = new int[170];
        entries[0] = 1;
        entries[165] = 1;
        var text = StateText(entries);
        using var menu = new MenuHarness();
        File.WriteAllText(Path.Combine(menu.dataFolder, "StarterSave"), text);
        OpenChooser(menu, "Starter");
        Assert.Equal(text, SaveText(menu, "StarterSave"));
        Assert.DoesNotContain("Add New Data", menu.runtime.Log.Lines);
        Assert.Equal("*1", Numbers(menu)[0]);
    }

    [Fact]
    public void OnlyEntriesHoldingOneShowTheFinishedMark()
    {
        var entries = new int[161];
        // Page 1 starts at entry 16, so these three entries belong to levels 17, 18 and 19. The
        // values 2 and -1 guard against a test for "not zero" or "greater than zero" in place of
        // "equals one".
        entries[16] = 1;
        entries[17] = 2;
        entries[18] = -1;
        using var menu = new MenuHarness(prefs: p => p.SetInt(PrefKeys.CurrentPage(0), 1));
        File.WriteAllText(Path.Combine(menu.dataFolder, "StarterSave"), StateText(entries));
        OpenChooser(menu, "Starter");
        Assert.Equal(["*17", "18", "19"], Numbers(menu).Take(3));
        // The finished mark and the large number exclude each other: a tile shows one or the
        // other.
        Assert.True(menu.Shown("LevelPanel/Button0/Completed"));
        Assert.False(menu.Shown("LevelPanel/Button0/Large"));
        Assert.False(menu.Shown("LevelPanel/Button1/Completed"));
    }

    [Fact]
    public void ChoosingALevelStartsTheGameSceneOnIt()
    {
        using var menu = new MenuHarness(prefs: p => p.SetInt(PrefKeys.CurrentPage(0), 2));
        OpenChooser(menu, "Starter");
        // Set to true on purpose, so the later check proves that choosing a level clears it. Left
        // set, it would ask the game scene to resume instead of opening the chosen level.
        GameState.share.isResume = true;
        Assert.Equal("33", menu.Text("LevelPanel/Button0/Large"));
        // With no frames run, the checks below see what the tap itself wrote to GameState, before
        // the next frame changes the scene. Page 2, tile 0 is level index 2 * 16 + 0 = 32.
        menu.Tap("LevelPanel/Button0", frames: 0);
        Assert.False(GameState.share.isResume);
        Assert.Equal(32, GameState.share.currentLevel);
        Assert.Equal(0, GameState.share.difficultType);
        menu.Frames(1);
        Assert.Equal("GameScene", menu.runtime.activeScene);
    }

    [Fact]
    public void AButtonWhoseTargetLacksTheMethodDoesNothing()
    {
        using var menu = new MenuHarness();
        OpenChooser(menu, "Starter");
        var button = menu.Find("LevelPanel/Button5").GetComponent<SelectButton>()!;
        // The button finds its action by method name at the time of the tap, so a name without a
        // match must leave scene and panel as they were, without throwing.
        button.functionName = "NoSuchMethod";
        menu.Tap("LevelPanel/Button5", frames: 1);
        Assert.Equal("MainMenu", menu.runtime.activeScene);
        Assert.Equal("LevelPanel", menu.ShownPanel());
    }

    // Started: Normal 12 (the latest game, in lastSave), Normal 4 and Master 1 (waiting); Normal 6 is
    // finished. Each started level is marked and a tap goes on with its own game (a probe digit in
    // its first open cell); any other level starts afresh; afterwards no started game is lost.
    [Theory]
    [InlineData("Normal", 11, true)]
    [InlineData("Normal", 3, true)]
    [InlineData("Master", 0, true)]
    [InlineData("Normal", 5, false)]
    [InlineData("Normal", 7, false)]
    public void Every_started_level_is_marked_and_a_tap_goes_on_with_its_game(string tier, int button, bool continued)
    {
        // Written before the main menu starts, as a data folder the game finds at start.
        using var menu = new MenuHarness(prefs: p =>
        {
            // The callback runs while the harness is still being constructed, when the menu
            // variable has no value yet, so the records are reached through Runtime.Current.
            var records = Runtime.Current.Records;
            p.SetInt(PrefKeys.isNotCompletd, PrefKeys.ResumableGame);
            var waiting = new StartedGames();
            waiting.Put(StartedLevel(records, Difficulty.Normal, 3));
            waiting.Put(StartedLevel(records, Difficulty.Master, 0));
            waiting.Save(records);
            // The latest game goes into lastSave alone and not among the waiting ones, so the
            // chooser must combine both sources to mark levels 4 and 12.
            var latest = StartedLevel(records, Difficulty.Normal, 11);
            File.WriteAllText(Path.Combine(records.DataFolder!, GameTmpData.FileName), Json.Serialize(new GameTmpData { difficult = 1, level = 11, yourData = latest.yourData, yourNotes = latest.yourNotes }));
            var progress = new int[10001];
            // Entry 5 is Normal 6: finished but not started, so it gets the Completed mark and a
            // tap on it opens a fresh board.
            progress[5] = 1;
            File.WriteAllText(Path.Combine(records.DataFolder!, "NormalSave"), StateText(progress));
        });
        var records = menu.runtime.Records;

        OpenChooser(menu, tier);
        int[] marked = tier == "Normal" ? [3, 11] : [0];
        // Checks the unmarked tiles as well, so a mark on a wrong level fails the test just as a
        // missing one does.
        for (var i = 0; i < 16; i++) Assert.Equal(marked.Contains(i), menu.Shown($"LevelPanel/Button{i}/Unfinished"));
        Assert.Equal(tier == "Normal", menu.Shown("LevelPanel/Button5/Completed"));

        menu.Tap($"LevelPanel/Button{button}", frames: 2);
        var board = menu.runtime.Find("GameScene")!.GetComponent<Ninefold.Board.BoardControl>()!;
        var difficulty = tier == "Normal" ? Difficulty.Normal : Difficulty.Master;
        // A continued game still has the probe digit in its first open cell; a fresh board has 0
        // there. This tells the two apart without comparing all 81 cells.
        Assert.Equal(continued ? ProbeDigit : 0, board.board.Digit(ProbeCell(records, difficulty, button)));
        Assert.Equal((difficulty.type, button), (GameState.share.difficultType, GameState.share.currentLevel));

        // The game in play is the latest now, a fresh one included; every other started one waits, none is lost.
        int[] normal = tier == "Normal" ? [3, 11, button] : [3, 11];
        // The tapped level may already be in the list, hence Distinct: tapping index 11 leaves 3
        // and 11, while tapping index 5 gives 3, 5 and 11. Both sides are sorted because the order
        // of the started levels is not part of the check.
        Assert.Equal(normal.Distinct().Order(), GameState.share.StartedLevels(Difficulty.Normal).Order());
        Assert.Equal([0], GameState.share.StartedLevels(Difficulty.Master));
    }

    // A data folder as the build before started games wrote it: one lastSave (with its time), no other games.
    [Fact]
    public void The_one_game_of_an_older_data_folder_is_kept_through_playing_another_level()
    {
        using var menu = new MenuHarness(prefs: p =>
        {
            // Writes lastSave and its time but no collection of waiting games, so the level 12
            // mark can come from lastSave alone.
            var records = Runtime.Current.Records;
            p.SetInt(PrefKeys.isNotCompletd, PrefKeys.ResumableGame);
            var game = StartedLevel(records, Difficulty.Normal, 11);
            File.WriteAllText(Path.Combine(records.DataFolder!, GameTmpData.FileName), Json.Serialize(new GameTmpData { difficult = 1, level = 11, yourData = game.yourData, yourNotes = game.yourNotes }));
            File.WriteAllText(Path.Combine(records.DataFolder!, LevelTime.FileName), "{\"difficult\":1,\"level\":11,\"seconds\":42}");
        });
        Assert.Equal("Normal 12", menu.Text("MainPanel/Resume/Level"));
        OpenChooser(menu, "Normal");
        Assert.True(menu.Shown("LevelPanel/Button11/Unfinished"));

        // Starting level 4 makes it the latest game. Level 12 has to move to the waiting games at
        // that point, or its board would be lost.
        menu.Tap("LevelPanel/Button3", frames: 2);
        Assert.Equal(0, Board(menu).board.Digit(ProbeCell(menu.runtime.Records, Difficulty.Normal, 3)));
        // Leaves through the game's own menu, as a player would. The transition needs its frames
        // before the second button is tapped.
        menu.runtime.Tap(menu.runtime.Find("GameScene/keyMenu/MenuButton")!);
        menu.Frames(MenuHarness.TransitionFrames);
        menu.runtime.Tap(menu.runtime.Find("GameScene/mainMenu/MainMenuButton")!);
        menu.Frames(2);

        Assert.Equal("Normal 4", menu.Text("MainPanel/Resume/Level"));
        OpenChooser(menu, "Normal");
        Assert.True(menu.Shown("LevelPanel/Button11/Unfinished"));
        Assert.True(menu.Shown("LevelPanel/Button3/Unfinished"));
        // Going back to level 12 must restore its board and also its own 42 seconds, not the time
        // just spent on level 4.
        menu.Tap("LevelPanel/Button11", frames: 2);
        Assert.Equal(ProbeDigit, Board(menu).board.Digit(ProbeCell(menu.runtime.Records, Difficulty.Normal, 11)));
        Assert.Equal(42, Board(menu).timer!.seconds, 1);
    }

    private static Ninefold.Board.BoardControl Board(MenuHarness menu) => menu.runtime.Find("GameScene")!.GetComponent<Ninefold.Board.BoardControl>()!;

    /// <summary>
    /// Any digit but 0 would do, since 0 means an open cell. It is not checked against the puzzle,
    /// so it may clash with a given; it serves only as a mark.
    /// </summary>
    private const int ProbeDigit = 9;

    /// <summary>
    /// Finds the first cell in reading order that the puzzle leaves open. Index 13, for instance,
    /// is read as (1, 4). Both the saved game and the later check use this method, so they agree on
    /// the cell; First throws if a puzzle has no open cell.
    /// </summary>
    private static int ProbeCell(RecordStore records, Difficulty difficulty, int level)
    {
        var puzzle = BoardData.Load(records, difficulty.ResourceName(level))!;
        return Enumerable.Range(0, 81).First(c => puzzle.GetGameData(c / 9, c % 9) == 0);
    }

    // A game of a shipped level: its givens, and the probe digit in its first open cell.
    private static StartedGame StartedLevel(RecordStore records, Difficulty difficulty, int level)
    {
        var puzzle = BoardData.Load(records, difficulty.ResourceName(level))!;
        var digits = Enumerable.Range(0, 81).Select(c => puzzle.GetGameData(c / 9, c % 9)).ToArray();
        digits[ProbeCell(records, difficulty, level)] = ProbeDigit;
        // The level is the 0-based index and both arrays have 81 entries, one per cell, in the
        // same reading order the probe uses.
        return new StartedGame { difficult = difficulty.type, level = level, yourData = digits, yourNotes = new int[81], seconds = 30 };
    }
}

/// <summary>The chooser's keys: pages, a typed level number, and Tab in reading order.</summary>
public class LevelMenuKeyTests
{
    /// <summary>
    /// Opens the Normal chooser on the given 0-based page. The caller owns the returned harness and
    /// must dispose it.
    /// </summary>
    private static MenuHarness NormalChooser(int storedPage = 0)
    {
        var menu = new MenuHarness(prefs: p => p.SetInt("CurrentPage-1", storedPage));
        menu.Tap("MainPanel/Shift/Play");
        menu.Tap("DifficultyPanel/Normal");
        return menu;
    }

    /// <summary>
    /// Sends one key press per character without running a frame. The subtraction turns a character
    /// into its value, so the string may hold digits only.
    /// </summary>
    private static void Type(MenuHarness menu, string keys)
    {
        foreach (var k in keys) menu.Press(Keys.Digit(k - '0'), frames: 0);
    }

    // Each case: the stored page, the keys pressed, then the page shown (0-based) and the focused tile.
    [Theory]
    [InlineData(3, "PageDown", 4, null)]
    [InlineData(3, "PageUp", 2, null)]
    [InlineData(0, "PageUp", 624, null)]
    [InlineData(624, "PageDown", 0, null)]
    [InlineData(40, "Home", 0, null)]
    [InlineData(40, "End", 624, null)]
    [InlineData(0, "42 Enter", 2, "Button9")]
    [InlineData(0, "10000 Enter", 624, "Button15")]
    [InlineData(0, "100001 Enter", 624, "Button15")]    // a sixth digit is not taken
    [InlineData(5, "0 Enter", 5, null)]                  // a leading zero names nothing
    [InlineData(5, "12 Backspace Enter", 0, "Button0")]  // Backspace takes the 2 back
    public void Keys_turn_and_jump_to_pages_and_store_the_page(int stored, string keys, int page, string? focused)
    {
        using var menu = NormalChooser(stored);
        // Splits a case into steps: "42 Enter" types 4 and 2, then presses Enter. Level 42 is
        // index 41, which is page 2, tile 9, because 41 = 2 * 16 + 9.
        foreach (var step in keys.Split(' '))
        {
            if (char.IsAsciiDigit(step[0])) Type(menu, step);
            else menu.Press(Enum.Parse<Key>(step), frames: 0);
        }
        menu.Frames(1);
        var first = (16 * page + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(first, menu.Text("LevelPanel/Button0/Large"));
        Assert.Equal(focused, menu.runtime.Widgets.focused?.gameObject.name);
        // A case that ends where it started would find the seeded value anyway, so the stored page
        // is checked only after a move.
        if (page != stored) Assert.Equal(page, menu.runtime.Prefs.GetInt("CurrentPage-1"));
    }

    [Fact]
    public void The_typed_number_shows_where_the_page_does_and_Enter_then_plays_the_level()
    {
        using var menu = NormalChooser();
        // Puts the focus on a tile first, so that the null check below shows that typing takes it
        // away. Otherwise Enter could mean the focused tile instead of the number.
        menu.Press(Key.Tab, frames: 0);
        Type(menu, "37");
        Assert.Equal("Level 37", menu.Text("LevelPanel/Page"));
        Assert.Null(menu.runtime.Widgets.focused);
        // The first Enter only jumps: level 37 is index 36, page 2, tile 4. The tile then has the
        // focus, and the second Enter plays it.
        menu.Press(Key.Enter, frames: 0);
        Assert.Equal("3 / 625", menu.Text("LevelPanel/Page"));
        menu.Press(Key.Enter, frames: 1);
        Assert.Equal(36, GameState.share.currentLevel);
        Assert.Equal("GameScene", menu.runtime.activeScene);
    }

    [Fact]
    public void Arrows_move_the_focus_ring_through_the_level_grid_and_leave_the_pages_alone()
    {
        using var menu = NormalChooser();
        // The first Tab focuses Button0, where the walk starts. Right adds 1 to the index and Down
        // adds 4, so the path is 1, 5, 4, 0.
        menu.Press(Key.Tab, frames: 0);
        var visited = new List<string>();
        foreach (var arrow in new[] { Key.Right, Key.Down, Key.Left, Key.Up, Key.Up })
        {
            menu.Press(arrow, frames: 0);
            visited.Add(menu.runtime.Widgets.focused!.gameObject.name);
        }
        // Nothing above the top row: the ring stays.
        Assert.Equal(["Button1", "Button5", "Button4", "Button0", "Button0"], visited);
        // Level index 0 proves that the arrows moved only the focus; a page turn would have made
        // Button0 another level.
        menu.Press(Key.Enter, frames: 1);
        Assert.Equal(0, GameState.share.currentLevel);
    }

    [Fact]
    public void A_number_past_the_last_level_says_how_many_there_are_and_stays_on_the_page()
    {
        using var menu = NormalChooser(storedPage: 5);
        Type(menu, "99999");
        menu.Press(Key.Enter, frames: 1);
        Assert.Equal("Normal has 10000 levels", menu.Text("LevelPanel/Page"));
        // Set small enough to stay between Prev and Next.
        var page = menu.Find("LevelPanel/Page").GetComponent<Label>()!;
        // The fitted size being no smaller than the current one means the message already fits the
        // width, and the second half shows that it was shrunk to do so.
        Assert.True(TextWrap.FitSize(page.text, LevelMenu.PageLabelWidth, page.fontSize) >= page.fontSize && page.fontSize < LevelMenu.PageLabelSize);
        Assert.Equal("81", menu.Text("LevelPanel/Button0/Large"));
        // Turning the page must bring back the page count at its normal size. The turn goes from
        // page 5 to 6, shown as 7, so the failed jump did not move the page.
        menu.Press(Key.PageDown, frames: 1);
        Assert.Equal("7 / 625", menu.Text("LevelPanel/Page"));
        Assert.Equal(LevelMenu.PageLabelSize, page.fontSize);
    }

    [Fact]
    public void Tab_visits_the_tiles_in_reading_order_then_the_controls_below()
    {
        using var menu = NormalChooser();
        var order = new List<string>();
        // Sixteen tiles, five controls and one more press to see the focus wrap round to Button0
        // make 22.
        for (var i = 0; i < 22; i++)
        {
            menu.Press(Key.Tab, frames: 0);
            order.Add(menu.runtime.Widgets.focused!.gameObject.name);
        }
        Assert.Equal([.. Enumerable.Range(0, 16).Select(i => "Button" + i), "Prev", "Next", "Back", "Practise", "Print", "Button0"], order);
    }
}
