/*
 * Plays whole levels through a headless game host and checks the hint, the end sequence and the
 * stored progress by what the board, the panels and the data files then show. Each test registers
 * a puzzle with a few cells left open, opens the game, drives it by taps, keys and clicks, and
 * lets frames pass where an animation has to run. xUnit builds a new instance of the class for
 * each test, so the host in the field is shared only between a test and its helpers. Cells are
 * named by column and then row, while the groups array and the 0 to 80 indices go row first.
 */
using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Tests.Board;

/// <summary>The hint, the end sequence and what a finished level stores.</summary>
public sealed class HintAndCompletionTests : IDisposable
{
    /// <summary>
    /// The script is empty, so each draw is 0 and hints visit columns and rows in plain order. A
    /// test that needs another order must build its own host, because the random source is handed
    /// over at construction.
    /// </summary>
    private readonly GameSceneHost game;

    public HintAndCompletionTests() => game = new GameSceneHost(random: new ScriptedRandom());

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Needs the key pad in play. Each click waits for its panel movement to finish, since the next
    /// button sits on the panel that is just coming up.
    /// </summary>
    private void OpenHintPanel()
    {
        game.ClickAndSettle("keyMenu/MenuButton");
        game.ClickAndSettle("mainMenu/HintButton");
    }

    /// <summary>
    /// Levels count from 0 and are padded to five digits: Starter(5) gives
    /// StarterLevel/Starter-00005.
    /// </summary>
    internal static string Starter(int level) => $"StarterLevel/Starter-{level:00000}";

    [Fact]
    public void A_hint_on_the_last_empty_cell_completes_the_board_and_hides_the_hint_panel_at_once()
    {
        game.AddPuzzle(Starter(0), GameSceneHost.Givens(40));
        game.Open();
        OpenHintPanel();

        // A plain click without settling: the checks below are about the state straight after it,
        // before any panel could have moved away by animation.
        game.Click("loadHintMenu/showMenu/HintButton");

        Assert.Equal("9", game.Cell(4, 4).realNumber.text);
        Assert.True(game.Control.isGameCompleted);
        Assert.False(game.Shown("loadHintMenu"));
        Assert.False(game.Shown("mainMenu"));
        Assert.False(game.Shown("keyMenu"));
        Assert.True(game.Shown("checkingMessage"));
        Assert.False(game.State.isNotCompleted);
        // The hinted cell was selected, then unselected by the end of play.
        Assert.Same(game.Cell(4, 4), game.Control.currentSelect);
        Assert.NotEqual(Palette.Dark.selectedBackground, game.Cell(4, 4).background.color);
    }

    [Fact]
    public void A_hinted_digit_that_clashes_with_a_wrong_one_marks_both()
    {
        // (0,0) and (1,0) are open; the player puts 2, the answer of (1,0), into (0,0).
        game.AddPuzzle(Starter(0), GameSceneHost.Givens(0, 1));
        game.Open();
        // The wrong 2 fills (0,0), which leaves (1,0) as the only empty cell, so the hint has to
        // go there.
        game.Tap(0, 0);
        game.Press(Key.Alpha2);
        OpenHintPanel();
        game.Click("loadHintMenu/showMenu/HintButton");

        Assert.Equal("2", game.Cell(1, 0).realNumber.text);
        Assert.Equal("2", game.Cell(0, 0).realNumber.text);
        Assert.Equal(Palette.Dark.wrongDigit, game.Cell(0, 0).realNumber.color);
        Assert.Equal(Palette.Dark.wrongDigit, game.Cell(1, 0).realNumber.color);
        // The board is full now, but (0,0) holds 2 where 1 belongs, so being full is not enough to
        // finish.
        Assert.False(game.Control.isGameCompleted);
        game.Frames(16);
        Assert.True(game.Shown("mainMenu")); // back to the in-game menu, not the pad
        Assert.False(game.Shown("keyMenu"));
    }

    [Fact]
    public void A_hint_on_a_full_board_changes_nothing_and_the_panel_still_goes_down()
    {
        game.AddPuzzle(Starter(0), GameSceneHost.Givens(0));
        game.Open();
        game.Tap(0, 0);
        game.Press(Key.Alpha5); // wrong: the board is full but not complete
        OpenHintPanel();
        game.ClickAndSettle("loadHintMenu/showMenu/HintButton");
        // The hint looks for empty cells only; it does not replace a wrong digit.
        Assert.Equal("5", game.Cell(0, 0).realNumber.text);
        Assert.True(game.Shown("mainMenu"));
        Assert.False(game.Shown("loadHintMenu"));
    }

    [Theory]
    // All draws 0: columns and rows in order 0..8, so the first empty cell by columns.
    [InlineData(new int[0], 1, 0)]
    // Draws of -1 walk each next value to the front: the order becomes 8, 7, ..., 0.
    [InlineData(new[] { -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1, -1 }, 8, 8)]
    public void The_hint_visits_columns_and_then_rows_in_the_random_order(int[] draws, int x, int y)
    {
        // The scripted draws must be in place when the host is built, so the shared host stays
        // unopened here.
        using var other = new GameSceneHost(random: new ScriptedRandom(draws));
        other.AddPuzzle(Starter(0), GameSceneHost.Givens(1, 40, 80, 8));
        other.Open();
        other.ClickAndSettle("keyMenu/MenuButton");
        other.ClickAndSettle("mainMenu/HintButton");
        other.Click("loadHintMenu/showMenu/HintButton");
        // Reads back which of the four opened cells now hold a number. Comparing the whole array
        // also proves that one hint fills one cell. In the reversed case column 8 comes first and
        // holds cells 8 and 80; row 8 is tried before row 0, so 8 * 9 + 8 = 80 is filled.
        var filled = new[] { 1, 40, 80, 8 }.Where(i => other.Control.groups[i / 9, i % 9].number != 0).ToArray();
        Assert.Equal([y * 9 + x], filled);
    }

    [Fact]
    public void After_a_hint_the_mode_key_swaps_modes_until_the_cell_is_selected_afresh()
    {
        game.AddPuzzle(Starter(0), GameSceneHost.Givens(0, 1));
        game.Open();
        OpenHintPanel();
        game.ClickAndSettle("loadHintMenu/showMenu/HintButton"); // fills (0,0) with 1
        game.ClickAndSettle("mainMenu/BackButton");
        Assert.Equal("1", game.Cell(0, 0).realNumber.text);
        // The hint selects the cell and fills it, but the mode stays Number, although a cell that
        // holds a digit gives Clear when it is selected by a tap.
        Assert.Equal("Number", game.ModeText);

        game.Tap(0, 0); // still the selection: nothing changes
        game.Press(Key.Space);
        Assert.Equal("Notes", game.ModeText);
        Assert.Equal("1", game.Cell(0, 0).realNumber.text);

        // The selection has to leave the cell and come back, since a tap on the cell already
        // selected does not work out the mode again.
        game.Tap(1, 0);
        game.Tap(0, 0);
        Assert.Equal("Clear", game.ModeText);
    }

    [Fact]
    public void The_end_sequence_flashes_columns_rows_then_boxes_and_shows_the_panel_after_6_75_seconds()
    {
        game.AddPuzzle(Starter(0), GameSceneHost.Givens(40));
        game.Open();
        // The frame counts below rest on this rate: at 30 frames a second, 0.15 s is 4.5 frames.
        Assert.Equal(30, game.Runtime.Display.targetFrameRate);
        game.Tap(4, 4);
        var shownAt = -1.0;
        var flashes = new List<(int[] cells, int frames)>();
        game.Press(Key.Alpha9);
        // One frame length is taken off the clock read after the press, so the span measured below
        // also holds the frame that took the key.
        var completedAt = game.Runtime.Time.time - game.Runtime.Time.deltaTime;
        Assert.True(game.Control.isGameCompleted);
        // At most 540 frames, or 18 seconds, so a panel that fails to appear ends the loop and
        // fails the checks instead of hanging the test.
        for (var frame = 0; frame < 60 * 9 && shownAt < 0; frame++)
        {
            var lit = Enumerable.Range(0, 81).Where(i => game.Cell(i % 9, i / 9).background.color == Palette.Dark.flashBackground).ToArray();
            if (lit.Length > 0)
            {
                // The same cells lit in consecutive frames count as one flash that lasts longer; a
                // different set starts a new entry. Both arrays are in ascending order, so
                // comparing them in sequence is enough.
                if (flashes.Count > 0 && flashes[^1].cells.SequenceEqual(lit)) flashes[^1] = (lit, flashes[^1].frames + 1);
                else flashes.Add((lit, 1));
            }
            game.Frames(1);
            // Shown at the end of this frame: first drawn in the next one.
            if (game.Shown("completedMenu")) shownAt = game.Runtime.Time.time;
        }

        // Nine columns, nine rows and nine boxes make 27 flashes. Each array is built in ascending
        // cell order to match how the lit cells were gathered.
        var expected = new List<int[]>();
        for (var x = 0; x < 9; x++) expected.Add(Enumerable.Range(0, 9).Select(y => y * 9 + x).ToArray());
        for (var y = 0; y < 9; y++) expected.Add(Enumerable.Range(0, 9).Select(x => y * 9 + x).ToArray());
        for (var b = 0; b < 9; b++) expected.Add(Enumerable.Range(0, 81).Where(i => SpecialMap.StandMap[i / 9, i % 9] == b).ToArray());
        Assert.Equal(expected, flashes.Select(f => f.cells));
        // 0.15 s is 4.5 frames; the waits count from each other's deadlines, so no flash drifts longer.
        Assert.All(flashes, f => Assert.InRange(f.frames, 4, 5));

        // 6.75 s (rounded up to a whole frame once) to the go-down of the checking message, then its seven frames.
        Assert.InRange(shownAt - completedAt - 7 / 30.0, 6.75 - 1e-6, 6.75 + 1 / 30.0 + 1e-6);
        Assert.False(game.Shown("checkingMessage"));
        // Every cell ends on black, the givens as well as the one the player filled.
        Assert.All(Enumerable.Range(0, 81), i => Assert.Equal(Color.black, game.Cell(i % 9, i / 9).background.color));
    }

    [Fact]
    public void Keys_pressed_while_the_pad_goes_down_after_completion_change_nothing()
    {
        game.AddPuzzle(Starter(0), GameSceneHost.Givens(40));
        game.Open();
        game.Tap(4, 4);
        game.Press(Key.Alpha9);
        // Guards the test itself: were the pad already gone, the keys below would prove nothing
        // about the time while it moves.
        Assert.True(game.Shown("keyMenu")); // still going down
        game.Press(Key.Alpha3);
        game.Press(Key.Space);
        game.Press(Key.Backspace);
        game.Press(Key.Escape);
        game.Frames(16);
        // Still 9: the 3 did not overwrite it and Backspace did not clear it.
        Assert.Equal(9, game.Control.groups[4, 4].number);
        Assert.False(game.Shown("keyMenu"));
        Assert.False(game.Shown("mainMenu"));
        Assert.True(game.Shown("checkingMessage"));
    }

    [Fact]
    public void Escape_just_before_the_completing_digit_brings_up_no_menu_over_the_finished_board()
    {
        game.AddPuzzle(Starter(0), GameSceneHost.Givens(40));
        game.Open();
        game.Tap(4, 4);
        game.Press(Key.Escape);
        Assert.True(game.Shown("keyMenu")); // going down, towards the in-game menu
        // The pad still takes digits on its way down, so the board can be finished while the
        // in-game menu is already due to come up.
        game.Press(Key.Alpha9);
        game.Frames(30);
        Assert.True(game.Control.isGameCompleted);
        Assert.False(game.Shown("mainMenu"));
        Assert.False(game.Shown("keyMenu"));
        Assert.Equal(9, game.Control.groups[4, 4].number);
        // 270 frames are 9 seconds, enough for the 6.75 seconds of the end sequence and the panel
        // movement after it.
        game.Frames(30 * 9);
        Assert.True(game.Shown("completedMenu"));
        Assert.False(game.Shown("mainMenu"));
    }

    internal const string StarterSave = "StarterSave";

    /// <summary>
    /// Writes the record as the exact text the game stores, so that files can be compared as
    /// strings: Progress(3, 0) gives {"state":[1,0,0]}. A level listed twice is still a single 1.
    /// </summary>
    internal static string Progress(int length, params int[] finished) =>
        "{\"state\":[" + string.Join(",", Enumerable.Range(0, length).Select(k => finished.Contains(k) ? 1 : 0)) + "]}";

    /// <summary>
    /// A progress record the test wants taken into account must be written before this call,
    /// because the last key press already stores the result. Only the centre cell is open, and its
    /// answer is 9.
    /// </summary>
    private void CompleteLevel(int level)
    {
        game.AddPuzzle(Starter(level), GameSceneHost.Givens(40));
        game.Open(level: level);
        game.Tap(4, 4);
        game.Press(Key.Alpha9);
    }

    [Theory]
    [InlineData(161, new[] { 0, 3 }, 3)] // a new level: the count grows
    [InlineData(161, new[] { 5 }, 1)] // finished before: marked again, the count stays
    [InlineData(3, new[] { 0 }, 2)] // too short: grown to the difficulty's length, then marked
    public void Completion_marks_the_level_and_stores_the_count(int length, int[] finished, int count)
    {
        game.WriteDataFile(StarterSave, Progress(length, finished));
        CompleteLevel(5);
        var text = File.ReadAllText(game.DataFile(StarterSave));
        // The record never shrinks and has at least 161 entries. For length 3 with level 0
        // finished, the result is 161 entries with levels 0 and 5 marked, hence a count of 2.
        var expected = Progress(Math.Max(length, 161), [.. finished, 5]);
        Assert.Equal(expected, text);
        Assert.Equal(count, game.State.StarterCompletedCount);
    }

    [Fact]
    public void Without_a_progress_record_one_of_full_length_is_made_and_marked()
    {
        // A resume that fell back to Starter level 1 for a player who never opened the Starter chooser.
        CompleteLevel(0);
        // Waits out the whole end sequence, to show that the missing record does not keep the
        // finished panel from appearing.
        game.Frames(30 * 9);
        Assert.Equal(Progress(161, 0), File.ReadAllText(game.DataFile(StarterSave)));
        Assert.Equal(1, game.State.StarterCompletedCount);
        Assert.True(game.Shown("completedMenu"));
    }
}
