using Ninefold.Board;
using Ninefold.Host;

namespace Ninefold.Scenes;

/// <summary>
/// The frame and cell templates of the board view, shared by the game and generator scenes.
/// Cells are 80 units apart; a cell's face is a little smaller so the frame behind it shows as
/// thin lines between cells, and the backing behind the frames as the lines between boxes.
/// </summary>
public static class BoardTemplates
{
    public const float CellPitch = 80;
    public const float CellFace = 76;
    public const float FrameFace = 232;

    /// <summary>The board's outer edge: the nine boxes plus the line around them.</summary>
    public const float BackingSize = 9 * CellPitch + 8;

    public static readonly Color BackingColor = new(0.42f, 0.44f, 0.5f, 1);
    public static readonly Color FrameColor = new(0.2f, 0.21f, 0.24f, 1);
    public static readonly Color NoteColor = new(0.62f, 0.66f, 0.72f, 1);
    public static readonly Color OutlineColor = new(0.35f, 0.75f, 1f, 1);

    private const float DigitSize = 54;
    private const float NoteSize = 23;
    private const float NoteSpacing = 24;

    /// <summary>One 3 x 3 box frame, centred on the middle cell of its box.</summary>
    public static Template Frame { get; } = new("Frame", go =>
    {
        var sprite = go.AddComponent<Sprite>();
        sprite.spriteName = "box";
        sprite.width = FrameFace;
        sprite.height = FrameFace;
        sprite.color = FrameColor;
    });

    /// <summary>
    /// One cell: the background (with the tap area), the digit, the nine note marks in a 3 x 3 grid
    /// (digit i + 1 at position i, reading order) and a selection outline, hidden at start.
    /// </summary>
    public static Template Cell { get; } = new("Cell", go =>
    {
        var background = go.AddComponent<Sprite>();
        background.spriteName = "box";
        background.width = CellFace;
        background.height = CellFace;
        background.color = Color.black;

        var number = new GameObject(go.runtime, "Number", go).AddComponent<Label>();
        number.width = CellFace;
        number.height = CellFace;
        number.fontSize = DigitSize;
        number.color = SmallSquare.NormalLabelColor;

        var notes = new GameObject(go.runtime, "Notes", go);
        var marks = new GameObject[9];
        var strikes = new GameObject[9];
        for (var i = 0; i < 9; i++)
        {
            var mark = new GameObject(go.runtime, "Note" + (i + 1), notes)
            {
                localPosition = VectorExtensions.XY(NoteSpacing * (i % 3 - 1), NoteSpacing * (1 - i / 3)),
            };
            var label = mark.AddComponent<Label>();
            label.text = (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            label.width = NoteSpacing;
            label.height = NoteSpacing;
            label.fontSize = NoteSize;
            label.color = NoteColor;
            var strike = new GameObject(go.runtime, "Strike", mark);
            var line = strike.AddComponent<Sprite>();
            line.spriteName = "box";
            line.width = NoteSpacing - 2;
            line.height = 4;
            line.color = SmallSquare.StruckNoteColor;
            strike.SetActive(false);
            strikes[i] = strike;
            mark.SetActive(false);
            marks[i] = mark;
        }

        var outlineObject = new GameObject(go.runtime, "Outline", go);
        var outline = outlineObject.AddComponent<Sprite>();
        outline.spriteName = "frame";
        outline.width = CellFace;
        outline.height = CellFace;
        outline.color = OutlineColor;
        outlineObject.SetActive(false);

        var square = go.AddComponent<SmallSquare>();
        square.background = background;
        square.realNumber = number;
        square.notes = notes;
        square.noteNumber = marks;
        square.noteStrike = strikes;
        square.noteColor = NoteColor;
        square.outline = outline;

        UiKit.TapArea(go, CellPitch, CellPitch, square.OnSelectSquare).focusable = false;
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
