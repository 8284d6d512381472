/*
 * Plays a fixture level with five open cells through scripts, taps and keys, and checks what the
 * board, pad, clock and panels show after it. The test framework makes a new instance for each
 * test, so the constructor ships the puzzle record and opens the scene afresh, and Dispose takes
 * the host down again. Input goes through GameSceneHost to the runtime, and the assertions read
 * both the drawn cells and the control's own state. Drawn cells are addressed as Cell(x, y),
 * column first, while groups, displayBuffer and LookOf take the row first. Panel changes need
 * frames to play out, so the menu tests run 16 frames before they look at the next panel.
 */
using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Host.Automation;
using Ninefold.Scenes;

namespace Ninefold.Tests.Board;

/// <summary>Playing a level through taps and keys: selection, digits, notes, modes, reset, keys.</summary>
public sealed class GamePlayTests : IDisposable
{
    // Open cells of the fixture level: (0,0)=1, (1,0)=2, (1,1)=5, (4,4)=9, (8,8)=8 in the solution.
    private static readonly int[] Open = [0, 1, 10, 40, 80];
    private readonly GameSceneHost game = new();

    public GamePlayTests()
    {
        // The record must be on disk before Open loads the scene. Open's defaults, difficulty 0
        // and level 0, lead to this starter record.
        game.AddPuzzle("StarterLevel/Starter-00000", GameSceneHost.Givens(Open));
        game.Open();
    }

    public void Dispose() => game.Dispose();

    // Row 1 column 2 and row 2 column 2 are open cells of the fixture; 10 1 lies off the board.
    [Fact]
    public void A_script_taps_cells_by_row_and_column()
    {
        // Script cells count from 1, row first; Cell counts from 0, column first. So "cell 1 2" is
        // Cell(1, 0) and "cell 2 2" is Cell(1, 1), and the typed 2 and 5 are their solution
        // digits.
        ScriptRunner.Run(game.Runtime, Script.Parse("cell 1 2\nkey 2\ncell 2 2\nkey 5"));
        Assert.Equal(("2", "5"), (game.Cell(1, 0).realNumber.text, game.Cell(1, 1).realNumber.text));
    }

    /// <summary>
    /// The first case fails on the range of the row. The second leaves the game scene through the
    /// menu, with 16 frames for the menu to come up and 20 after the click, so that a valid cell
    /// fails for want of a board.
    /// </summary>
    [Theory]
    [InlineData("cell 10 1", "the board has no cell 10 1")]
    [InlineData("frames 1\nkey Escape\nframes 16\nclick GameScene/mainMenu/MainMenuButton\nframes 20\ncell 1 1", "no board is shown")]
    public void A_cell_off_the_board_or_without_a_board_stops_the_script(string text, string message)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Run(game.Runtime, Script.Parse(text)));
        // The message is checked as well as the type, since another faulty step of the script
        // could also end in a ScriptException.
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The given looked at is (2, 0), the 3 of the first row, and the open cell is its left
    /// neighbour (1, 0).
    /// </summary>
    [Fact]
    public void The_level_starts_with_its_givens_no_selection_and_the_pad_in_number_mode()
    {
        var c = game.Control;
        Assert.Equal("3", game.Cell(2, 0).realNumber.text);
        Assert.False(game.Cell(2, 0).isSelectable);
        Assert.Equal(Palette.Dark.givenBackground, game.Cell(2, 0).background.color);
        Assert.True(game.Cell(1, 0).isSelectable);
        Assert.Equal("", game.Cell(1, 0).realNumber.text);
        Assert.Null(c.currentSelect);
        Assert.True(game.Shown("keyMenu"));
        Assert.Equal(1f, game.Find("keyMenu").localScale);
        Assert.False(game.Shown("mainMenu"));
        Assert.Equal("Number", game.ModeText);
        Assert.Empty(game.LitKeys());
        Assert.True(game.State.isNotCompleted);
        // The host's default screen is 600 by 800, an aspect of 0.75, which is above 0.57 and so
        // gets the wide layout.
        Assert.Equal(UiKit.WideManualWidth, c.root.manualWidth);
    }

    /// <summary>
    /// The limit itself belongs to the narrow layout: 571/1000 = 0.571 is wide, while 570/1000 =
    /// 0.57 and 450/800 = 0.5625 are not.
    /// </summary>
    [Theory]
    [InlineData(571, 1000, 950)]
    [InlineData(570, 1000, GameScene.ManualWidth)]
    [InlineData(450, 800, GameScene.ManualWidth)]
    public void The_ui_root_is_laid_out_wide_only_above_aspect_0_57(int width, int height, int manualWidth)
    {
        // The screen size is set when a host is built, so each case needs a host of its own beside
        // the one from the constructor.
        using var other = new GameSceneHost(width, height);
        other.AddPuzzle("StarterLevel/Starter-00000", GameSceneHost.Givens(Open));
        other.Open();
        Assert.Equal(manualWidth, other.Control.root.manualWidth);
    }

    [Fact]
    public void Tapping_a_given_ends_the_selection_and_digits_then_do_nothing()
    {
        game.Tap(1, 0);
        Assert.Same(game.Cell(1, 0), game.Control.currentSelect);
        Assert.Equal(Palette.Dark.selectedBackground, game.Cell(1, 0).background.color);

        // A tap on a given must also take the highlight off the cell selected before, or the board
        // would show a selection that digits no longer reach.
        game.Tap(2, 0);
        Assert.Null(game.Control.currentSelect);
        Assert.Equal(Color.black, game.Cell(1, 0).background.color);
        Assert.Equal(Palette.Dark.givenBackground, game.Cell(2, 0).background.color);

        game.Press(Key.Alpha4);
        // A flat index i is column i % 9 and row i / 9: 10 gives (1, 1). All five open cells are
        // checked, so a digit that landed in the wrong cell would be caught too.
        Assert.All(Open, i => Assert.Equal("", game.Cell(i % 9, i / 9).realNumber.text));
    }

    [Fact]
    public void A_digit_hides_the_notes_the_mode_key_in_clear_mode_clears_and_the_notes_come_back()
    {
        game.Tap(4, 4);
        game.Press(Key.Space);
        Assert.Equal("Notes", game.ModeText);
        game.Press(Key.Alpha2);
        game.Press(Key.Keypad7);
        Assert.Equal([2, 7], game.ShownNotes(4, 4));
        Assert.Equal([2, 7], game.LitKeys());

        game.Press(Key.N); // back to number mode
        Assert.Equal("Number", game.ModeText);
        Assert.Empty(game.LitKeys());
        game.Press(Key.Alpha5);
        Assert.Equal("5", game.Cell(4, 4).realNumber.text);
        Assert.Empty(game.ShownNotes(4, 4));
        Assert.Equal("Clear", game.ModeText);
        // The notes are only hidden under the digit, not erased. Digit d is kept at index d - 1,
        // so notes[1] is the note 2.
        Assert.True(game.Control.groups[4, 4].notes[1]);

        // In clear mode the mode key clears, and never switches to notes mode.
        game.Click("keyMenu/ModeKey");
        Assert.Equal("", game.Cell(4, 4).realNumber.text);
        Assert.Equal(0, game.Control.groups[4, 4].number);
        Assert.Equal([2, 7], game.ShownNotes(4, 4));
        Assert.Equal("Number", game.ModeText);
        Assert.True(game.Control.keypad.isNumberMode);
        Assert.False(game.Control.keypad.isClearMode);
    }

    /// <summary>
    /// Lit keys mirror the notes of the selected cell, so they must follow both a toggled note and
    /// a change of selection.
    /// </summary>
    [Fact]
    public void In_notes_mode_a_digit_twice_turns_its_note_on_then_off_and_selecting_lights_that_cells_notes()
    {
        game.Tap(0, 0);
        game.Press(Key.Space);
        game.Press(Key.Alpha5);
        Assert.Equal([5], game.ShownNotes(0, 0));
        Assert.Equal([5], game.LitKeys());
        game.Press(Key.Alpha5);
        Assert.Empty(game.ShownNotes(0, 0));
        Assert.Empty(game.LitKeys());

        // The pad is still in notes mode here, because selecting another empty cell does not
        // change the mode. The 2 and 7 therefore go in as notes.
        game.Tap(1, 1);
        game.Press(Key.Alpha2);
        game.Press(Key.Alpha7);
        game.Tap(0, 0);
        Assert.Empty(game.LitKeys());
        game.Tap(1, 1);
        Assert.Equal([2, 7], game.LitKeys());
        Assert.DoesNotContain(true, game.Control.displayBuffer.Cast<bool>()); // notes never recompute marks
    }

    /// <summary>
    /// With no selection there is nothing to clear, so the key can only swap modes, and no cell may
    /// receive a digit.
    /// </summary>
    [Fact]
    public void The_mode_key_without_a_selection_only_swaps_the_mode_text()
    {
        game.Click("keyMenu/ModeKey");
        Assert.Equal("Notes", game.ModeText);
        game.Click("keyMenu/ModeKey");
        Assert.Equal("Number", game.ModeText);
        Assert.All(Open, i => Assert.Equal(0, game.Control.groups[i / 9, i % 9].number));
    }

    [Fact]
    public void A_digit_that_repeats_a_given_turns_red_and_the_given_does_not()
    {
        game.Tap(1, 0);
        game.Click("keyMenu/Digit8"); // column 1 holds a given 8 at row 2
        Assert.Equal(Palette.Dark.wrongDigit, game.Cell(1, 0).realNumber.color);
        // The flag is kept at row 2, column 1, the given's place, so the given counts as part of
        // the clash although its label keeps the given colour.
        Assert.True(game.Control.displayBuffer[2, 1]);
        Assert.Equal(Palette.Dark.givenLabel, game.Cell(1, 2).realNumber.color);

        // The new digit replaces the 8 without a clear in between, and both ends of the clash must
        // be unmarked by it.
        game.Press(Key.Alpha2);
        Assert.Equal(Palette.Dark.playerDigit, game.Cell(1, 0).realNumber.color);
        Assert.DoesNotContain(true, game.Control.displayBuffer.Cast<bool>());
    }

    /// <summary>
    /// A second tap must not act as a toggle: the digit, the pad's mode and the highlight all stay.
    /// </summary>
    [Fact]
    public void Tapping_the_selected_cell_again_changes_nothing()
    {
        game.Tap(0, 0);
        game.Press(Key.Alpha3);
        game.Press(Key.Space); // clears: the pad back in number mode
        game.Press(Key.Alpha3);
        game.Tap(0, 0);
        Assert.Equal("3", game.Cell(0, 0).realNumber.text);
        Assert.Equal("Clear", game.ModeText);
        Assert.Equal(Palette.Dark.selectedBackground, game.Cell(0, 0).background.color);
    }

    /// <summary>
    /// Only a digit is cleared by these keys, not notes. The 4 survives the first press on the
    /// empty cell, and shows again once the 6 that covered it is gone.
    /// </summary>
    [Theory]
    [InlineData(Key.Backspace)]
    [InlineData(Key.Delete)]
    public void Backspace_and_delete_clear_a_digit_and_do_nothing_on_an_empty_cell(Key key)
    {
        game.Tap(0, 0);
        game.Press(Key.Space); // notes mode on an empty cell
        game.Press(Alpha(4));
        game.Press(key);
        Assert.Equal("Notes", game.ModeText);
        Assert.Equal([4], game.ShownNotes(0, 0));

        game.Press(Key.Space);
        game.Press(Alpha(6));
        game.Press(key);
        Assert.Equal(0, game.Control.groups[0, 0].number);
        Assert.Equal([4], game.ShownNotes(0, 0));
        Assert.Equal("Number", game.ModeText);
    }

    private static Key Alpha(int d) => Keys.Digit(d);

    /// <summary>
    /// Unlike a tap, an arrow can rest on a given. The cursor ring then marks the place while
    /// currentSelect is null, so the next arrow needs a position kept apart from the selection.
    /// </summary>
    [Fact]
    public void Arrow_keys_move_a_cursor_one_cell_over_givens_too_and_stop_at_the_edges()
    {
        game.Press(Key.Down); // nothing selected: the first open cell in reading order
        Assert.Same(game.Cell(0, 0), game.Control.currentSelect);
        game.Press(Key.Left, Key.Up); // the edges hold
        Assert.Same(game.Cell(0, 0), game.Control.currentSelect);
        game.Press(Key.Right, Key.Right); // (2, 0) is a given: a ring, nothing selected
        Assert.Null(game.Control.currentSelect);
        Assert.True(game.Control.LookOf(0, 2).cursor);
        Assert.True(game.Cell(2, 0).outline.gameObject.activeSelf);
        game.Press(Key.Alpha7); // a digit does nothing there
        Assert.Equal("3", game.Cell(2, 0).realNumber.text);
        // From (2, 0), Down gives (2, 1) and Left gives (1, 1). Ending on an open cell turns the
        // cursor back into a selection.
        game.Press(Key.Down, Key.Left); // on from the given: (2, 1), a given, then (1, 1), open
        Assert.Same(game.Cell(1, 1), game.Control.currentSelect);
        Assert.False(game.Control.LookOf(1, 2).cursor);
        Assert.False(game.Cell(2, 0).outline.gameObject.activeSelf);
    }

    [Fact]
    public void Space_and_N_switch_without_clearing_and_Ctrl_or_Shift_with_a_digit_toggles_a_note()
    {
        game.Tap(0, 0);
        game.Press(Key.Alpha1, Key.Space); // the mode key would clear here; Space only switches
        Assert.Equal("1", game.Cell(0, 0).realNumber.text);
        // An empty cell shows the mode that Space switched to. The filled cell could not show it,
        // as the pad offers Clear there.
        game.Tap(1, 0);
        Assert.Equal("Notes", game.ModeText);
        game.Press(Key.N, Key.Alpha2);
        Assert.Equal("2", game.Cell(1, 0).realNumber.text);
        game.Tap(1, 1);
        // Both modifiers and both kinds of digit key are tried, one pair each. The pad is in
        // number mode, so without the modifier these would enter digits.
        game.WithControl(Key.Alpha3);
        game.Runtime.Tick(input => input.PressKey(Key.Keypad4, KeyModifiers.Shift));
        Assert.Equal([3, 4], game.ShownNotes(1, 1));
        Assert.Equal("Number", game.ModeText);
    }

    /// <summary>
    /// The notes mode of a right click lasts for one note: the 6 goes in as a note, and the 5 after
    /// it as a digit into the same cell.
    /// </summary>
    [Fact]
    public void A_right_click_selects_a_cell_for_one_note_then_the_mode_is_as_before()
    {
        var cell = Widgets.ToScreen(game.Runtime, game.Cell(1, 1).gameObject, out _);
        game.Runtime.Tick(input => input.AddTap(new Tap(cell.X, cell.Y, PointerButton.Right)));
        Assert.Same(game.Cell(1, 1), game.Control.currentSelect);
        Assert.Equal("Notes", game.ModeText);
        game.Click("keyMenu/Digit6");
        Assert.Equal([6], game.ShownNotes(1, 1));
        Assert.Equal("Number", game.ModeText);
        game.Press(Key.Alpha5);
        Assert.Equal("5", game.Cell(1, 1).realNumber.text);
    }

    [Fact]
    public void P_covers_the_board_and_stops_the_clock_and_any_key_or_click_goes_back_doing_nothing_else()
    {
        game.Tap(0, 0);
        game.Frames(5);
        game.Press(Key.P);
        Assert.True(game.Shown("pauseCover"));
        Assert.False(game.Shown("keyMenu"));
        // The reading is taken after the cover is up, so any later growth would mean that the
        // clock still runs.
        var stopped = game.Control.timer!.seconds;
        game.Frames(30);
        Assert.Equal(stopped, game.Control.timer!.seconds);
        game.Press(Key.Alpha5); // back, and the 5 is spent on that
        Assert.False(game.Shown("pauseCover"));
        Assert.Equal("", game.Cell(0, 0).realNumber.text);
        game.Frames(20);
        game.Click("Timer/PauseButton");
        Assert.True(game.Shown("pauseCover"));
        game.Tap(1, 0); // a click on the cover, over a cell
        Assert.False(game.Shown("pauseCover"));
        // Had the tap gone through the cover, (1, 0) would now be selected instead of (0, 0).
        Assert.Same(game.Cell(0, 0), game.Control.currentSelect);
        game.Frames(5);
        Assert.True(game.Control.timer!.seconds > stopped);
    }

    [Fact]
    public void F10_opens_the_menu_Enter_takes_its_main_button_and_Ctrl_Q_quits_through_the_close_path()
    {
        game.Tap(0, 0);
        game.Press(Key.Alpha1);
        game.PressAndSettle(Key.F10);
        Assert.True(game.Shown("mainMenu"));
        game.PressAndSettle(Key.Enter);
        Assert.True(game.Shown("keyMenu"));
        game.WithControl(Key.Q);
        game.Frames(1);
        Assert.True(game.Runtime.isQuitting);
        // The saved digits start with the first cell in reading order, so the leading 1 is the one
        // just typed at (0, 0).
        Assert.Contains("\"yourData\":[1,", File.ReadAllText(game.DataFile("lastSave")), StringComparison.Ordinal);
    }

    [Fact]
    public void Keys_and_taps_that_come_in_one_frame_each_count_in_the_order_they_came()
    {
        // Faster than frames: a tap on a cell, notes mode, a note, digits mode, an arrow and a digit, all in one frame.
        var cell = Widgets.ToScreen(game.Runtime, game.Cell(0, 0).gameObject, out _);
        game.Runtime.Tick(input =>
        {
            input.AddTap(new Tap(cell.X, cell.Y));
            foreach (var key in new[] { Key.Space, Key.Alpha3, Key.N, Key.Right, Key.Keypad4 }) input.PressKey(key);
        });
        // Traced in order: the tap selects (0, 0), Space and 3 make a note there, N goes back to
        // digits, Right moves to (1, 0), and 4 is entered there. Any other order would put the 3
        // or the 4 elsewhere or in another form.
        Assert.Equal([3], game.ShownNotes(0, 0));
        Assert.Equal("", game.Cell(0, 0).realNumber.text);
        Assert.Equal("4", game.Cell(1, 0).realNumber.text);
    }

    /// <summary>
    /// The cell stays selected behind the menu, so a 5 that got through would show up in groups[0,
    /// 0].
    /// </summary>
    [Fact]
    public void The_pads_keys_do_not_react_while_the_in_game_menu_is_shown()
    {
        game.Tap(0, 0);
        game.PressAndSettle(Key.Escape);
        Assert.True(game.Shown("mainMenu"));
        Assert.False(game.Shown("keyMenu"));
        game.Press(Key.Alpha5);
        Assert.Equal(0, game.Control.groups[0, 0].number);

        game.PressAndSettle(Key.Escape);
        Assert.True(game.Shown("keyMenu"));
        Assert.False(game.Shown("mainMenu"));
    }

    [Fact]
    public void Reset_clears_every_open_cell_keeps_the_givens_and_does_not_recompute_marks()
    {
        game.Tap(1, 0);
        game.Press(Key.Alpha8); // a conflict
        // This gives the reset a note to erase as well as a digit. The second Space returns the
        // pad to number mode, which the last assertion relies on.
        game.Tap(0, 0);
        game.Press(Key.Space);
        game.Press(Key.Alpha9);
        game.Press(Key.Space);
        Assert.True(game.Control.displayBuffer[0, 1]);
        // The 8 clashes with the given 8 of its row, which is underlined with it.
        Assert.True(game.Cell(7, 0).conflictMark.activeInHierarchy);

        game.ClickAndSettle("keyMenu/MenuButton");
        game.ClickAndSettle("mainMenu/ResetButton");
        Assert.True(game.Shown("resetMenu"));
        game.ClickAndSettle("resetMenu/ResetButton");

        Assert.True(game.Shown("keyMenu"));
        Assert.All(Open, i => Assert.Equal(0, game.Control.groups[i / 9, i % 9].number));
        Assert.Empty(game.ShownNotes(0, 0));
        Assert.All(game.Control.groups[0, 0].notes, Assert.False);
        Assert.Equal("3", game.Cell(2, 0).realNumber.text);
        // The flags of the clash stay set at columns 1 and 7 of the first row although the 8 is
        // gone. The underline is off all the same, so a set flag alone does not mean that a mark
        // is drawn.
        Assert.True(game.Control.displayBuffer[0, 1]);
        Assert.True(game.Control.displayBuffer[0, 7]);
        Assert.False(game.Cell(7, 0).conflictMark.activeInHierarchy);
        Assert.Same(game.Cell(0, 0), game.Control.currentSelect);
        Assert.Equal("Number", game.ModeText);
    }

    /// <summary>
    /// Escape goes back one level, from the reset or hint panel to the menu, just as BackButton
    /// goes from the menu to the pad.
    /// </summary>
    [Fact]
    public void The_panels_move_as_their_buttons_and_escape_say()
    {
        Assert.Same(game.Control.keyMenu, game.Control.panels.up);
        game.Click("keyMenu/MenuButton");
        Assert.Null(game.Control.panels.up); // none is up while they move
        game.Frames(16);
        Assert.Same(game.Control.mainMenu, game.Control.panels.up);
        Assert.True(game.Shown("mainMenu"));
        game.ClickAndSettle("mainMenu/ResetButton");
        Assert.True(game.Shown("resetMenu"));
        game.PressAndSettle(Key.Escape);
        Assert.True(game.Shown("mainMenu"));
        game.ClickAndSettle("mainMenu/HintButton");
        Assert.True(game.Shown("loadHintMenu/showMenu"));
        game.PressAndSettle(Key.Escape);
        Assert.True(game.Shown("mainMenu"));
        Assert.False(game.Shown("loadHintMenu"));
        game.ClickAndSettle("mainMenu/BackButton");
        Assert.True(game.Shown("keyMenu"));
        // Filtering all six names by Shown proves that the pad is up and also that no other panel
        // was left showing.
        Assert.Equal(new[] { "keyMenu" }, new[] { "keyMenu", "mainMenu", "resetMenu", "loadHintMenu", "checkingMessage", "completedMenu" }.Where(game.Shown));
    }
}
