/*
 * Builds the board's object tree on a headless runtime and checks where its parts sit and how a
 * cell shows digits, notes, colours and selection. BuildWithoutOwner puts a collector on the board
 * object and then runs the builder with no owner; the collector receives the cells, and the tests
 * call their display methods directly. The last test builds its own tree under a UI root, because
 * it goes through a real tap.
 */
using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Scenes;

namespace Ninefold.Tests.Board;

public sealed class BoardViewTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own runtime, and
    /// Dispose ends it afterwards.
    /// </summary>
    private readonly Runtime runtime = new(new HeadlessBackend(), new RuntimeOptions { echoLog = false });

    public void Dispose() => runtime.Dispose();

    /// <summary>Takes the cells the builder announces by message, as the generator's controller does.</summary>
    public sealed class CellCollector : Component
    {
        public readonly List<SmallSquare> cells = [];
        /// <summary>
        /// Called by message and not from any code here, so its name and parameter have to match
        /// what the builder sends. The order of arrival becomes the index the tests use.
        /// </summary>
        public void AddElement(SmallSquare image) => cells.Add(image);
    }

    private (GameObject board, CellCollector collector) BuildWithoutOwner()
    {
        var board = new GameObject(runtime, "Board");
        // The collector must be on the board before Create runs, since the cells are announced
        // while they are built.
        var collector = board.AddComponent<CellCollector>();
        BoardTemplates.AddBuilder(board, null).Create(true);
        return (board, collector);
    }

    [Fact]
    public void Frames_and_cells_sit_where_the_board_fixes_them()
    {
        var (board, collector) = BuildWithoutOwner();

        var frames = board.Find("LargeSquare")!.Children;
        Assert.Equal(9, frames.Count);
        // Frames are counted from the negative y end and cells from the positive one: frame 0 at y
        // = -240 is centred on row 7, as 320 - 80 * 7 = -240, and so surrounds rows 6 to 8.
        Assert.Equal(VectorExtensions.XY(-240, -240), frames[0].localPosition);
        Assert.Equal(VectorExtensions.XY(0, 0), frames[4].localPosition);
        Assert.Equal(VectorExtensions.XY(240, 240), frames[8].localPosition);

        var cells = board.Find("SmallSquare")!.Children;
        Assert.Equal(81, cells.Count);
        Assert.Equal(81, collector.cells.Count);
        for (var k = 0; k < 81; k++)
        {
            var square = collector.cells[k];
            // Cells arrive row by row: k = 10 is column 1, row 1, and sits at -240, 240.
            Assert.Equal((k % 9, k / 9), (square.x, square.y));
            Assert.Equal(VectorExtensions.XY(-320 + 80 * square.x, 320 - 80 * square.y), square.gameObject.localPosition);
            Assert.True(square.isSelectBackground);
        }
        Assert.Equal(VectorExtensions.XY(0, 0), collector.cells[4 * 9 + 4].gameObject.localPosition);
    }

    [Fact]
    public void A_digit_hides_the_notes_and_clearing_shows_them_again()
    {
        var (_, collector) = BuildWithoutOwner();
        var cell = collector.cells[10];
        // Note indexes count from 0, so index 1 is the mark that reads "2".
        cell.ConfigNoteNumber(1, true);
        cell.ConfigNoteNumber(6, true);

        cell.ConfigCurrentNumber(7);
        Assert.Equal("7", cell.realNumber.text);
        Assert.True(cell.isLargleNumber);
        // Hiding the parent object hides every mark without clearing it, which is why the same two
        // return once the digit is gone.
        Assert.False(cell.notes.activeInHierarchy);

        // Zero means no digit: the text becomes empty, not "0".
        cell.ConfigCurrentNumber(0);
        Assert.Equal("", cell.realNumber.text);
        Assert.False(cell.isLargleNumber);
        var shown = cell.noteNumber.Select((mark, i) => (mark.activeInHierarchy, i)).Where(m => m.activeInHierarchy).Select(m => m.i);
        Assert.Equal([1, 6], shown);
        Assert.Equal("2", cell.noteNumber[1].GetComponent<Label>()!.text);
    }

    [Fact]
    public void A_given_keeps_its_look_and_flashes_like_any_cell()
    {
        var (_, collector) = BuildWithoutOwner();
        var given = collector.cells[0];
        // This flag makes the cell a given. It is set before the digit and the colour call, so
        // that ConfigWrongColor leaves the given's label and background alone.
        given.isSelectable = false;
        given.ConfigCurrentNumber(3);
        given.ConfigWrongColor();
        Assert.Equal(Palette.Dark.givenLabel, given.realNumber.color);
        Assert.True(given.realNumber.outline);
        Assert.Equal(Palette.Dark.givenBackground, given.background.color);

        given.FlashColor(true);
        Assert.Equal(Palette.Dark.flashBackground, given.background.color);
        given.FlashColor(false);
        // Ending the flash leaves the background black and does not bring back givenBackground.
        Assert.Equal(Color.black, given.background.color);

        // The contrast to the given: on a selectable cell the same call does recolour the digit,
        // and ConfigNormalColor undoes it.
        var open = collector.cells[1];
        open.isSelectable = true;
        open.ConfigWrongColor();
        Assert.Equal(Palette.Dark.wrongDigit, open.realNumber.color);
        open.ConfigNormalColor();
        Assert.Equal(Palette.Dark.playerDigit, open.realNumber.color);
    }

    [Fact]
    public void Without_background_selection_the_outline_shows_and_the_background_stays()
    {
        var (_, collector) = BuildWithoutOwner();
        var cell = collector.cells[20];
        // The builder leaves this true, so it has to be switched off before Selected, which reads
        // it to choose between background and outline.
        cell.isSelectBackground = false;
        cell.Selected();
        Assert.True(cell.outline.gameObject.activeInHierarchy);
        Assert.Equal(Color.black, cell.background.color);
        cell.UnSelected();
        Assert.False(cell.outline.gameObject.activeInHierarchy);
    }

    [Fact]
    public void Without_an_owner_a_tap_on_a_cell_does_nothing()
    {
        // The board hangs below a UIRoot here because the tap is sent through the runtime's input;
        // the other tests never tap and do without one.
        var ui = new GameObject(runtime, "UI");
        ui.AddComponent<UIRoot>();
        var board = new GameObject(runtime, "Board", ui);
        var collector = board.AddComponent<CellCollector>();
        BoardTemplates.AddBuilder(board, null).Create(true);
        var cell = collector.cells[40];

        runtime.Tap(cell.gameObject);

        // With no owner to pass the tap to, it must neither throw nor select. Background selection
        // is on in a built cell, so a selection would show as a background other than black.
        Assert.Equal(Palette.Dark.playerDigit, cell.realNumber.color);
        Assert.Equal(Color.black, cell.background.color);
    }
}
