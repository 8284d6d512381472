using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Board;

/// <summary>
/// What a cell view shows of the board model: its digit (0 = none), its note mask and whether it
/// is in conflict, and the helps drawn over it. More looks join as further init-only fields, so
/// every maker of a look keeps compiling and shows nothing of a look it does not know.
/// </summary>
public readonly record struct CellLook(int digit, int notes, bool conflict)
{
    /// <summary>In the row, column or box of the selected cell.</summary>
    public bool peer { get; init; }

    /// <summary>Holds the digit that is highlighted.</summary>
    public bool sameDigit { get; init; }

    /// <summary>The notes drawn highlighted, as a mask: the highlighted digit's note.</summary>
    public int markedNotes { get; init; }
}

/// <summary>How Explain marks a cell: one that proves the step, or one the step changes.</summary>
public enum ExplainMark { None, Proof, Changed }

/// <summary>The view of one cell: a digit or its notes, the given look, selection, conflict colour and flash.</summary>
public class SmallSquare : Component
{
    /// <summary>The look this cell wears: the one current when the cell was made.</summary>
    public Palette palette = Palette.Current;

    public GameObject[] noteNumber = new GameObject[9];
    /// <summary>The line drawn through each note mark when Explain strikes that candidate.</summary>
    public GameObject[] noteStrike = new GameObject[9];
    public GameObject notes = null!;
    public Label realNumber = null!;
    public Sprite background = null!;
    public Sprite outline = null!;
    public Sprite tint = null!;
    public GameObject conflictMark = null!;
    public BoardControl? control;
    public int x;
    public int y;
    public int z;
    public int currentNumber;
    public bool isSelectBackground;
    public bool isLargleNumber;
    public bool _isSelectable;

    public bool isSelectable
    {
        get => _isSelectable;
        set
        {
            _isSelectable = value;
            if (value) return;
            realNumber.color = palette.givenLabel;
            realNumber.outline = true;
            background.color = palette.givenBackground;
        }
    }

    public void ConfigNoteNumber(int index, bool state) => noteNumber[index].SetActive(state);

    public void ConfigCurrentNumber(int number)
    {
        currentNumber = number;
        if (number == 0)
        {
            isLargleNumber = false;
            notes.SetActive(true);
            realNumber.text = "";
        }
        else
        {
            isLargleNumber = true;
            notes.SetActive(false);
            realNumber.text = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    private bool selected;

    public void Selected()
    {
        selected = true;
        if (isSelectBackground) background.color = palette.selectedBackground;
        else outline.gameObject.SetActive(true);
    }

    public void UnSelected()
    {
        selected = false;
        if (isSelectBackground) background.color = palette.openBackground;
        else outline.gameObject.SetActive(false);
    }

    /// <summary>
    /// Shows a look with Explain's marks over it: the proving or changed background, and the struck
    /// candidates (<paramref name="struck"/>, a note mask) as red notes with a line through them,
    /// shown even where the player wrote no notes. No mark and no strikes give the plain look back.
    /// </summary>
    public void ShowExplained(CellLook look, ExplainMark mark, int struck)
    {
        Show(look);
        background.color = mark switch
        {
            ExplainMark.Proof => palette.proofBackground,
            ExplainMark.Changed => palette.changedBackground,
            _ => !_isSelectable ? palette.givenBackground : selected && isSelectBackground ? palette.selectedBackground : palette.openBackground,
        };
        for (var i = 0; i < 9; i++)
        {
            var isStruck = (struck & (1 << i)) != 0;
            noteStrike[i].SetActive(isStruck);
            if (!isStruck) continue;
            noteNumber[i].SetActive(true);
            noteNumber[i].GetComponent<Label>()!.color = palette.struckNote;
        }
    }

    public void ConfigNormalColor()
    {
        if (_isSelectable) realNumber.color = palette.playerDigit;
    }

    public void ConfigWrongColor()
    {
        if (_isSelectable) realNumber.color = palette.wrongDigit;
    }

    /// <summary>Shows a look made from the board model: the digit or the notes, the conflict colour and the helps.</summary>
    public void Show(CellLook look)
    {
        ConfigCurrentNumber(look.digit);
        for (var i = 0; i < 9; i++)
        {
            ConfigNoteNumber(i, (look.notes & (1 << i)) != 0);
            if (noteNumber[i].GetComponent<Label>() is { } mark) mark.color = (look.markedNotes & (1 << i)) != 0 ? palette.markedNote : palette.note;
        }
        ShowConflict(look.conflict);
        tint.gameObject.SetActive(look.sameDigit || look.peer);
        tint.color = look.sameDigit ? palette.sameDigitTint : palette.peerTint;
    }

    // The mark sits under a digit, given or not; a stale mark on a cleared cell has nothing to mark.
    public void ShowConflict(bool conflict)
    {
        if (conflict) ConfigWrongColor();
        else ConfigNormalColor();
        conflictMark.SetActive(conflict && currentNumber != 0);
    }

    public void OnSelectSquare() => control?.OnElementSelected(this);

    public void FlashColor(bool state) => background.color = state ? palette.flashBackground : palette.openBackground;
}
