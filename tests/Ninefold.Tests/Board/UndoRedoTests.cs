/*
 * Plays a small puzzle through the same keys and buttons a player has, and judges undo and redo by
 * what the board then shows. The theory brings the board to the moment before a step with Prepare,
 * takes the step with Take, and compares snapshots from Seen after each undo and redo. The other
 * tests cover the order of steps, the state of the two buttons, a completed board, and the history
 * file that is written on leaving and read on resuming. All but the completed-board test share the
 * host opened in the constructor.
 */
using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Tests.Board;

/// <summary>Undo and redo of every kind of step, through the keys and buttons a player uses.</summary>
public sealed class UndoRedoTests : IDisposable
{
    // Open cells of the fixture level: (0,0)=1, (1,0)=2, (1,1)=5, (4,4)=9, (8,8)=8 in the solution.
    private static readonly int[] Open = [0, 1, 10, 40, 80];
    private readonly GameSceneHost game = new(random: new ScriptedRandom());

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each one starts from this
    /// freshly opened board with five open cells and nothing to undo.
    /// </summary>
    public UndoRedoTests()
    {
        game.AddPuzzle("StarterLevel/Starter-00000", GameSceneHost.Givens(Open));
        game.Open();
    }

    public void Dispose() => game.Dispose();

    private void Undo() => game.WithControl(Key.Z);

    private void Redo() => game.WithControl(Key.Z, shift: true);

    // Everything a player sees of the board and the pad: digits, shown notes, red digits, lit keys, mode text.
    private string Seen() =>
        string.Join(" ", Enumerable.Range(0, 81).Select(i =>
        {
            // The index runs row by row: i % 9 is the column and i / 9 the row, so 40 gives (4,4).
            var cell = game.Cell(i % 9, i / 9);
            // An empty cell never gets the mark, whatever colour its text object still has, so a
            // leftover colour on an empty cell does not make two snapshots differ.
            var red = cell.realNumber.text != "" && cell.realNumber.color == Palette.Dark.wrongDigit ? "!" : "";
            return cell.realNumber.text + red + "[" + string.Concat(game.ShownNotes(i % 9, i / 9)) + "]";
        })) + " lit " + string.Concat(game.LitKeys()) + " " + game.ModeText;

    /// <summary>
    /// Each name needs a case in Take. "digit" has none in Prepare because it starts from the board
    /// as opened.
    /// </summary>
    public static TheoryData<string> Steps => ["digit", "clear", "note", "hint", "reset"];

    /// <summary>
    /// Leaves the board just before the step under test, so that the snapshot taken next is what a
    /// single undo must restore.
    /// </summary>
    private void Prepare(string step)
    {
        switch (step)
        {
            case "clear":
                game.Tap(0, 0);
                game.Press(Key.Alpha3); // repeats the given 3 of row 0: red
                break;
            // The note 4 is already there when Take adds 7, so undo has to remove the 7 and leave
            // the 4.
            case "note":
                game.Tap(1, 1);
                game.Press(Key.Space);
                game.Press(Key.Alpha4);
                break;
            // Puts down both a wrong digit and a note, so one undo of the reset has to bring back
            // two kinds of content. Space is pressed again after the note because the mode text is
            // part of the snapshot too.
            case "reset":
                game.Tap(0, 0);
                game.Press(Key.Alpha3);
                game.Tap(1, 1);
                game.Press(Key.Space);
                game.Press(Key.Alpha4);
                game.Press(Key.Space);
                break;
            // The menus are opened here and not in Take; Seen reads only the board, the pad and
            // the mode text.
            case "hint":
                game.ClickAndSettle("keyMenu/MenuButton");
                game.ClickAndSettle("mainMenu/HintButton");
                break;
        }
    }

    /// <summary>
    /// Performs one step that a single undo must take back, even where it needs several clicks, as
    /// the reset does.
    /// </summary>
    private void Take(string step)
    {
        switch (step)
        {
            case "digit":
                game.Tap(0, 0);
                game.Press(Key.Alpha3);
                break;
            case "clear":
                game.Press(Key.Backspace);
                break;
            case "note":
                game.Press(Key.Alpha7);
                break;
            case "hint":
                game.ClickAndSettle("loadHintMenu/showMenu/HintButton");
                game.ClickAndSettle("mainMenu/BackButton");
                break;
            case "reset":
                game.ClickAndSettle("keyMenu/MenuButton");
                game.ClickAndSettle("mainMenu/ResetButton");
                game.ClickAndSettle("resetMenu/ResetButton");
                break;
        }
    }

    [Theory]
    [MemberData(nameof(Steps))]
    public void Undo_restores_what_the_step_changed_and_redo_plays_it_again(string step)
    {
        Prepare(step);
        var before = Seen();
        Take(step);
        var after = Seen();
        // Without this check a step that did nothing would pass all the comparisons below.
        Assert.NotEqual(before, after);

        Undo();
        Assert.Equal(before, Seen());
        Redo();
        Assert.Equal(after, Seen());
        // The second round shows that a redone step can be undone again, and that Ctrl+Y redoes
        // just as Ctrl+Shift+Z does.
        Undo();
        Assert.Equal(before, Seen());
        game.WithControl(Key.Y);
        Assert.Equal(after, Seen());
    }

    [Fact]
    public void Steps_come_back_in_order_and_a_new_step_ends_what_could_be_redone()
    {
        game.Tap(0, 0);
        game.Press(Key.Alpha1);
        game.Tap(1, 0);
        game.Press(Key.Alpha2);
        game.Press(Key.Alpha2); // the digit the cell holds: no step
        // This empties (1,0) only because the repeated 2 was not recorded; a recorded one would
        // use up this undo and leave the 2 standing.
        Undo();
        Assert.Equal("", game.Cell(1, 0).realNumber.text);
        Assert.Equal("1", game.Cell(0, 0).realNumber.text);
        Undo();
        Assert.Equal("", game.Cell(0, 0).realNumber.text);
        Assert.False(game.Control.board.CanUndo);
        Undo(); // nothing left: nothing happens
        Assert.Equal("", game.Cell(0, 0).realNumber.text);

        Redo();
        Assert.Equal("1", game.Cell(0, 0).realNumber.text);
        // At this point the 2 at (1,0) is still redoable. The new digit at (4,4) discards it, so
        // the redo below leaves (1,0) empty.
        game.Tap(4, 4);
        game.Press(Key.Alpha9);
        Assert.False(game.Control.board.CanRedo);
        Redo();
        Assert.Equal("", game.Cell(1, 0).realNumber.text);
    }

    [Fact]
    public void Z_without_control_is_no_undo_and_the_buttons_follow_what_can_be_done()
    {
        var undo = game.Find("keyMenu/UndoButton").GetComponent<KeyControl>()!;
        var redo = game.Find("keyMenu/RedoButton").GetComponent<KeyControl>()!;
        Assert.False(undo.interactable);
        Assert.False(redo.interactable);

        game.Tap(0, 0);
        game.Press(Key.Alpha3);
        Assert.True(undo.interactable);
        // Without Control, Z must leave the 3 in place.
        game.Press(Key.Z);
        Assert.Equal("3", game.Cell(0, 0).realNumber.text);

        game.Click("keyMenu/UndoButton");
        Assert.Equal("", game.Cell(0, 0).realNumber.text);
        Assert.False(undo.interactable);
        Assert.True(redo.interactable);
        game.Click("keyMenu/UndoButton"); // disabled: nothing
        game.Click("keyMenu/RedoButton");
        Assert.Equal("3", game.Cell(0, 0).realNumber.text);
    }

    [Fact]
    public void A_finished_board_cannot_be_undone()
    {
        // Needs its own host: only cell 40, that is (4,4), is open, so the single digit 9
        // completes the board.
        using var other = new GameSceneHost();
        other.AddPuzzle("StarterLevel/Starter-00000", GameSceneHost.Givens(40));
        other.Open();
        other.Tap(4, 4);
        other.Press(Key.Alpha9);
        Assert.True(other.Control.isGameCompleted);
        other.WithControl(Key.Z);
        Assert.Equal("9", other.Cell(4, 4).realNumber.text);
        Assert.False(other.Find("keyMenu/UndoButton").GetComponent<KeyControl>()!.interactable);
    }

    [Fact]
    public void The_history_survives_leaving_and_resuming_the_game()
    {
        game.Tap(0, 0);
        game.Press(Key.Alpha3);
        game.Tap(1, 1);
        game.Press(Key.Space);
        game.Press(Key.Alpha4);
        // One step is now on each side, the digit to undo and the note to redo, so the file has to
        // carry both lists.
        Undo(); // the note comes off, and stays redoable across the resume
        game.ClickAndSettle("keyMenu/MenuButton");
        game.Click("mainMenu/MainMenuButton");
        game.Frames(2);
        Assert.Contains("\"undo\":[", File.ReadAllText(game.DataFile(GameHistory.FileName)));

        game.Open(resume: true);
        Assert.Equal("3", game.Cell(0, 0).realNumber.text);
        Assert.Equal(Palette.Dark.wrongDigit, game.Cell(0, 0).realNumber.color);
        Redo();
        Assert.Equal([4], game.ShownNotes(1, 1));
        // The first undo takes the note off again and the second reaches the digit entered before
        // the game was left.
        Undo();
        Undo();
        Assert.Equal("", game.Cell(0, 0).realNumber.text);
        Assert.NotEqual(Palette.Dark.wrongDigit, game.Cell(0, 0).realNumber.color);
    }

    // A history that does not lead to the saved board is dropped whole, with a line in the log; the board itself is never touched.
    [Theory]
    [InlineData("not json", "lastSave.history is damaged")]
    [InlineData("{\"difficult\":0,\"level\":0,\"undo\":[0,1,0,0,0,7,0],\"redo\":[]}", "does not lead to the saved board")]          // ends at 7, the board holds 3
    [InlineData("{\"difficult\":0,\"level\":0,\"undo\":[0,1,2,0,0,5,0],\"redo\":[]}", "does not lead to the saved board")]          // a given's cell
    [InlineData("{\"difficult\":0,\"level\":0,\"undo\":[0,1,0,0],\"redo\":[]}", "holds a step that is not one")]                    // cut short
    [InlineData("{\"difficult\":1,\"level\":0,\"undo\":[0,1,0,0,0,3,0],\"redo\":[]}", "belongs to another game")]                  // another game
    public void A_history_that_does_not_fit_the_board_is_an_empty_history(string history, string logged)
    {
        // The saved board holds 3 at (0,0), and each history is judged against that. The first
        // row's step differs from the last row's only in its sixth number, 7 instead of 3; the
        // second row's names cell 2, which is not among the open cells.
        game.Tap(0, 0);
        game.Press(Key.Alpha3);
        game.ClickAndSettle("keyMenu/MenuButton");
        game.Click("mainMenu/MainMenuButton");
        game.Frames(2);
        // Must come after leaving, which writes the real history, and before resuming, which reads
        // this one.
        game.WriteDataFile(GameHistory.FileName, history);

        game.Open(resume: true);
        Assert.Equal("3", game.Cell(0, 0).realNumber.text);
        Assert.False(game.Control.board.CanUndo);
        Undo();
        Assert.Equal("3", game.Cell(0, 0).realNumber.text);
        Assert.Contains(game.Runtime.Log.Lines, line => line.Contains(logged, StringComparison.Ordinal));
    }
}
