using Ninefold.Host.Accessibility;
using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Menus;

namespace Ninefold.Scenes;

/// <summary>
/// The board of the game and generator scenes: its backing, its frame and cell templates, and the
/// lines over it. Cells are 80 units apart; a cell's face is a little smaller, so the box frame
/// behind it shows as thin cell lines. The lines between boxes and around the board are bars laid
/// over the cells' edges: with cell centres fixed 80 apart, gaps alone can only be one width.
/// </summary>
public static class BoardTemplates
{
    public const float CellPitch = 80;
    public const float CellLine = 3;
    public const float CellFace = CellPitch - CellLine;
    public const float BoxLine = 8;
    public const float BorderLine = 12;
    public const float FrameFace = 3 * CellPitch;

    /// <summary>The nine boxes, side to side.</summary>
    public const float Span = 9 * CellPitch;

    /// <summary>The board's outer edge: the border covers as much of the outer cells' faces as a box line covers of its cells'.</summary>
    public const float BackingSize = Span - BoxLine + 2 * BorderLine;

    private const float DigitSize = 54;
    // Notes at 20 px and more in a 600 x 800 window: their digits are 14 px tall.
    private const float NoteSize = 32;
    private const float NoteSpacing = 25;

    /// <summary>
    /// The board at (0, <paramref name="y"/>) of <paramref name="scene"/>: the backing and the builder
    /// of frames and cells on "Board", and the box lines and border over them on "BoardLines".
    /// </summary>
    public static (GameObject board, CreateBoard maker) AddBoard(GameObject scene, float y, BoardControl? control)
    {
        var look = Palette.Current;
        var board = UiKit.Child(scene, "Board", 0, y);
        UiKit.Box(board, SpriteNames.Box, BackingSize, BackingSize, look.boxLine);
        var maker = AddBuilder(board, control);

        // A sibling made after the board is drawn after every cell that the builder makes later.
        var lines = UiKit.Child(scene, "BoardLines", 0, y);
        foreach (var at in (ReadOnlySpan<float>)[-FrameFace / 2, FrameFace / 2])
        {
            UiKit.Box(UiKit.Child(lines, "Column", at), SpriteNames.Box, BoxLine, Span, look.boxLine);
            UiKit.Box(UiKit.Child(lines, "Row", 0, at), SpriteNames.Box, Span, BoxLine, look.boxLine);
        }
        const float border = (BackingSize - BorderLine) / 2;
        foreach (var side in (ReadOnlySpan<float>)[-1, 1])
        {
            UiKit.Box(UiKit.Child(lines, "Side", side * border), SpriteNames.Box, BorderLine, BackingSize, look.boxLine);
            UiKit.Box(UiKit.Child(lines, "Edge", 0, side * border), SpriteNames.Box, BackingSize, BorderLine, look.boxLine);
        }
        // Explain's chain lies over the cells and the lines.
        if (control is not null) control.chainLinks = UiKit.Child(scene, "ChainLinks", 0, y).AddComponent<ChainLinks>();
        return (board, maker);
    }

    /// <summary>One 3 x 3 box frame, centred on the middle cell of its box, in the colour of the cell lines.</summary>
    public static Template Frame { get; } = new("Frame", go =>
        UiKit.Box(go, SpriteNames.Box, FrameFace, FrameFace, Palette.Current.cellLine));

    /// <summary>
    /// One cell: the background (with the tap area and a hover ring), the tint of the helps, the
    /// digit, the nine note marks in a 3 x 3 grid (digit i + 1 at position i, reading order), the
    /// conflict mark and a selection outline; all but the background and digit hidden at start.
    /// </summary>
    public static Template Cell { get; } = new("Cell", go =>
    {
        var look = Palette.Current;
        var background = UiKit.Box(go, SpriteNames.Box, CellFace, CellFace, look.openBackground);

        var tintObject = new GameObject(go.runtime, "Tint", go);
        var tint = UiKit.Box(tintObject, SpriteNames.Box, CellFace, CellFace, look.peerTint);
        tintObject.SetActive(false);

        var number = UiKit.Caption(new GameObject(go.runtime, "Number", go), null, DigitSize, look.playerDigit, CellFace, CellFace);

        var notes = new GameObject(go.runtime, "Notes", go);
        var marks = new GameObject[9];
        var strikes = new GameObject[9];
        for (var i = 0; i < 9; i++)
        {
            var mark = new GameObject(go.runtime, "Note" + (i + 1), notes)
            {
                localPosition = VectorExtensions.XY(NoteSpacing * (i % 3 - 1), NoteSpacing * (1 - i / 3)),
            };
            UiKit.Caption(mark, null, NoteSize, look.note, NoteSpacing, NoteSpacing).text =
                (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var strike = new GameObject(go.runtime, "Strike", mark);
            UiKit.Box(strike, SpriteNames.Box, NoteSpacing - 2, 4, look.struckNote);
            strike.SetActive(false);
            strikes[i] = strike;
            mark.SetActive(false);
            marks[i] = mark;
        }

        // An underline: a player who cannot tell red from white still sees which digits clash.
        var conflictMark = new GameObject(go.runtime, "ConflictMark", go) { localPosition = VectorExtensions.XY(0, -27) };
        UiKit.Box(conflictMark, SpriteNames.Box, 40, 5, look.conflictMark);
        conflictMark.SetActive(false);

        var outlineObject = new GameObject(go.runtime, "Outline", go);
        var outline = UiKit.Box(outlineObject, SpriteNames.Frame, CellFace, CellFace, look.selectionOutline);
        outlineObject.SetActive(false);

        var square = go.AddComponent<SmallSquare>();
        square.background = background;
        square.realNumber = number;
        square.notes = notes;
        square.noteNumber = marks;
        square.noteStrike = strikes;
        square.outline = outline;
        square.tint = tint;
        square.conflictMark = conflictMark;

        var tap = UiKit.TapArea(go, CellPitch, CellPitch, square.OnSelectSquare);
        tap.focusable = false;
        tap.onSecondaryClick = () =>
        {
            if (!MenuEffect.IsLeaving(go)) square.OnNoteSquare();
        };
        var spoken = go.AddComponent<Accessible>();
        spoken.role = AccessibleRole.TableCell;
        spoken.name = square.SpokenName;
        spoken.focused = () => square.IsSelected;
        // Shading the background, as other buttons do, would make an open cell look like a given.
        tap.hoverLook = HoverLook.Ring;
    });

    /// <summary>A board view builder on <paramref name="go"/> with both templates assigned.</summary>
    public static CreateBoard AddBuilder(GameObject go, BoardControl? control)
    {
        var maker = go.AddComponent<CreateBoard>();
        maker.LargeSquareTemplate = Frame;
        maker.SmallSquareTemplate = Cell;
        maker.control = control;
        return maker;
    }
}
