/*
 * Drives the menus through a headless harness to check the player's own puzzles: pasting one,
 * refusing it with a reason, grading it, listing it and starting its game. PasteWithCtrlV and the
 * panel's Paste button are the two ways in, and Message reads back the answer the panel gives. The
 * listing test skips the paste and writes records straight to the store, so these must be saved
 * before the panel is opened. Starting a row is judged by the digits on the board of the game
 * scene.
 */
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Tests.Menus;

public class YourPuzzlesMenuTests
{
    /// <summary>
    /// Eighty-one digits in reading order, with 0 for an open cell, the same form YourPuzzles.Text
    /// gives, so it can be compared directly with a board.
    /// </summary>
    private const string XYWing = "050602013000000000091450060020070000600000002000080070060023580000000000140509020";

    private static void PasteWithCtrlV(MenuHarness menu, string text)
    {
        // The clipboard must be filled before the chord, which reads it; the frames after let a
        // panel change finish, as the paste may arrive from another panel.
        menu.backend.ClipboardText = text;
        menu.runtime.Chord(Key.LeftControl, Key.V);
        menu.Frames(MenuHarness.TransitionFrames);
    }

    /// <summary>
    /// Line breaks become spaces so that the expected sentences do not depend on where the label
    /// wraps.
    /// </summary>
    private static string Message(MenuHarness menu) => menu.Text("YourPuzzlesPanel/Message").Replace('\n', ' ');

    [Fact]
    public void A_bad_paste_only_says_why_and_a_good_one_is_graded_and_listed_to_play()
    {
        using var menu = new MenuHarness();
        menu.Tap("MainPanel/Shift/Play");
        menu.Tap("DifficultyPanel/YourPuzzle");
        Assert.False(menu.Shown("YourPuzzlesPanel/Puzzle0"));

        // The right length for a grid but with no givens, so it is refused for its many solutions
        // and not for its form.
        PasteWithCtrlV(menu, new string('.', 81));
        Assert.Equal("This puzzle has more than one solution, so it cannot be played", Message(menu));
        Assert.False(menu.Shown("YourPuzzlesPanel/Puzzle0"));
        // A refused puzzle must leave no trace on disk either, not just no row in the list.
        Assert.False(File.Exists(Path.Combine(menu.dataFolder, YourPuzzles.FileName)));

        menu.backend.ClipboardText = XYWing;
        menu.Tap("YourPuzzlesPanel/Paste");
        Assert.Equal("Master, hardest step: XY-Wing", Message(menu));
        Assert.Equal("Master · XY-Wing · New", menu.Text("YourPuzzlesPanel/Puzzle0/Label"));
        Assert.False(menu.Shown("YourPuzzlesPanel/Puzzle1"));

        menu.Tap("YourPuzzlesPanel/Puzzle0", frames: 2);
        var board = menu.runtime.Find("GameScene")!.GetComponent<Ninefold.Board.BoardControl>()!;
        Assert.Equal(XYWing, YourPuzzles.Text(board.board.Digits()));
    }

    [Fact]
    public void Ctrl_V_in_the_level_chooser_brings_the_pasted_puzzle_to_Your_puzzles()
    {
        using var menu = new MenuHarness();
        menu.Tap("MainPanel/Shift/Play");
        menu.Tap("DifficultyPanel/Master");
        PasteWithCtrlV(menu, XYWing);
        Assert.True(menu.Shown("YourPuzzlesPanel"));
        Assert.False(menu.Shown("LevelPanel"));
        Assert.Equal("Master, hardest step: XY-Wing", Message(menu));
        // Loading from the records shows that the paste was stored and not merely displayed.
        Assert.Single(YourPuzzles.Load(menu.runtime.Records).puzzles);

        menu.Tap("YourPuzzlesPanel/Back");
        Assert.Equal("DifficultyPanel", menu.ShownPanel());
        Assert.True(menu.Shown("Titles"));
    }

    [Fact]
    public void Every_puzzle_is_listed_newest_first_in_pages_with_its_state_and_a_row_plays_its_own_game()
    {
        // Seven puzzles: the XY-Wing's solution with one more cell open each time; the newest is listed first.
        var solution = Levels.LevelFixtures.SolutionOf(Levels.LevelFixtures.Parse(XYWing));
        var list = new YourPuzzles();
        for (var k = 0; k < 7; k++)
        {
            // Puzzle k has cells 0, 10, .. k * 10 open, a run down the diagonal: k = 0 opens one
            // cell and k = 6 opens seven. The givens therefore all differ, which matters because
            // saved games are matched to puzzles by their givens.
            var givens = solution.ToArray();
            for (var c = 0; c <= k; c++) givens[c * 10] = 0;
            list.puzzles.Add(new YourPuzzle { givens = YourPuzzles.Text(givens), solution = YourPuzzles.Text(solution), hardest = (int)Ninefold.Levels.Technique.NakedSingle, solved = true });
        }
        list.puzzles[5].done = true;
        list.puzzles[5].bestSeconds = 100;
        list.puzzles[4].done = true;
        using var menu = new MenuHarness(prefs: _ => { });
        list.Save(menu.runtime.Records);
        var waiting = new StartedGames();
        // Puzzle 4 is both finished and under way; its row is expected to say "Started, 1:05", so
        // a waiting game takes precedence over a finished one.
        waiting.Put(new StartedGame { givens = list.puzzles[4].givens, yourData = new int[81], yourNotes = new int[81], seconds = 65 });
        waiting.Save(menu.runtime.Records);
        YourPuzzleSave.Save(menu.runtime.Records, new StartedGame { givens = list.puzzles[6].givens, yourData = new int[81], yourNotes = new int[81], seconds = 7 });

        menu.Tap("MainPanel/Shift/Play");
        menu.Tap("DifficultyPanel/YourPuzzle");
        // Rows 0 to 4 are puzzles 6, 5, 4, 3 and 2. The 100 seconds of puzzle 5 read as 1:40, and
        // puzzle 6 gets its 0:07 from the separate save of the game last played.
        string[] firstPage = ["Started, 0:07", "Finished, best 1:40", "Started, 1:05", "New", "New"];
        for (var i = 0; i < 5; i++) Assert.Equal("Starter · Naked single · " + firstPage[i], menu.Text($"YourPuzzlesPanel/Puzzle{i}/Label"));
        Assert.Equal("1 / 2", menu.Text("YourPuzzlesPanel/Page"));

        menu.Tap("YourPuzzlesPanel/Next");
        Assert.Equal("2 / 2", menu.Text("YourPuzzlesPanel/Page"));
        // Seven puzzles at five a page leave two here, so row 1 is the last one shown.
        Assert.True(menu.Shown("YourPuzzlesPanel/Puzzle1"));
        Assert.False(menu.Shown("YourPuzzlesPanel/Puzzle2"));
        // Paging wraps round: forward from the last page gives the first, and back from the first
        // gives the last.
        menu.Press(Key.PageDown);
        Assert.Equal("1 / 2", menu.Text("YourPuzzlesPanel/Page"));
        menu.Tap("YourPuzzlesPanel/Prev");
        Assert.Equal("2 / 2", menu.Text("YourPuzzlesPanel/Page"));

        // The last row of the second page is the oldest puzzle.
        menu.Tap("YourPuzzlesPanel/Puzzle1", frames: 2);
        var board = menu.runtime.Find("GameScene")!.GetComponent<Ninefold.Board.BoardControl>()!;
        Assert.Equal(list.puzzles[0].givens, YourPuzzles.Text(board.board.Digits()));
    }
}
