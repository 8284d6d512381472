using System.Globalization;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Board;

/// <summary>
/// What a cell view shows of the board and the play around it: its digit (0 = none), its note
/// mask and whether it is in conflict, the selection, the helps, Explain's marks and the flash.
/// Every look joins as an init-only field, so every maker of a look keeps compiling and shows
/// nothing of a look it does not know; nothing paints a cell past it.
/// </summary>
public readonly record struct CellLook(int digit, int notes, bool conflict)
{
    /// <summary>The selected cell.</summary>
    public bool selected { get; init; }

    /// <summary>The keyboard cursor stands on this given: a ring, with nothing selected.</summary>
    public bool cursor { get; init; }

    /// <summary>In the row, column or box of the selected cell.</summary>
    public bool peer { get; init; }

    /// <summary>Holds the digit that is highlighted.</summary>
    public bool sameDigit { get; init; }

    /// <summary>The notes drawn highlighted, as a mask: the highlighted digit's note.</summary>
    public int markedNotes { get; init; }

    /// <summary>How Explain marks the cell: one of the step's proving cells, or changed by it.</summary>
    public ExplainMark explain { get; init; }

    /// <summary>The candidates Explain strikes, as a mask: red and crossed out, written as notes or not.</summary>
    public int struck { get; init; }

    /// <summary>The candidates an empty proving cell reasons with, drawn in place of its notes; 0 for the notes.</summary>
    public int candidates { get; init; }

    /// <summary>The end sequence: not yet reached, lit, or flashed and left black.</summary>
    public CellFlash flash { get; init; }
}

/// <summary>
/// How Explain marks a cell: one that proves the step (a wing's pivot, the second group of a
/// colouring, fish or pair of sets, a unique rectangle's corners and the two ends of a strong
/// link apart), another cell of the unit it reasons about, a digit that rules a single's other
/// cells out, or one the step changes.
/// </summary>
public enum ExplainMark { None, Proof, Pivot, OtherProof, Ruling, Changed, Corner, Link, Unit }

/// <summary>Where the end sequence is with a cell: not reached yet, lit now, or flashed (black from then on, givens too).</summary>
public enum CellFlash { None, On, Off }

/// <summary>The view of one cell: a digit or its notes, the given look, selection, conflict colour and flash.</summary>
public class SmallSquare : Component
{
    public GameObject[] noteNumber = new GameObject[9];
    public GameObject notes = null!;
    public Label realNumber = null!;
    public Sprite background = null!;
    public Sprite outline = null!;
    public BoardControl? control;
    public int x;
    public int y;
    public int z;
    public int currentNumber;
    public bool isSelectBackground;
    public bool isLargleNumber;
    public bool _isSelectable;

    /// <summary>The look this cell wears: the one current when the cell was made.</summary>
    public Palette palette = Palette.Current;

    /// <summary>The player's digits in the look's own colour for them ("Colour my digits"), not the plain one.</summary>
    public bool colourPlayerDigits;

    /// <summary>The line drawn through each note mark when Explain strikes that candidate.</summary>
    public GameObject[] noteStrike = new GameObject[9];

    /// <summary>The helps' shading over the background, and the underline of a digit in conflict.</summary>
    public Sprite tint = null!;
    public GameObject conflictMark = null!;

    public bool isSelectable
    {
        get => _isSelectable;
        set
        {
            _isSelectable = value;
            if (value) return;
            realNumber.color = palette.givenLabel;
            realNumber.outline = true;
            realNumber.outlineColor = palette.givenOutline;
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

    public void Selected()
    {
        if (isSelectBackground) background.color = palette.selectedBackground;
        else outline.gameObject.SetActive(true);
    }

    public void UnSelected()
    {
        if (isSelectBackground) background.color = palette.openBackground;
        else outline.gameObject.SetActive(false);
    }

    public void ConfigNormalColor()
    {
        if (_isSelectable) realNumber.color = colourPlayerDigits ? palette.colouredPlayerDigit : palette.playerDigit;
    }

    public void ConfigWrongColor()
    {
        if (_isSelectable) realNumber.color = palette.wrongDigit;
    }

    /// <summary>Shows a look: the one way a cell is painted once its given look is set.</summary>
    public void Show(CellLook look)
    {
        shownLook = look;
        ConfigCurrentNumber(look.digit);
        var shown = (look.candidates != 0 ? look.candidates : look.notes) | look.struck;
        for (var i = 0; i < 9; i++)
        {
            var bit = 1 << i;
            ConfigNoteNumber(i, (shown & bit) != 0);
            noteStrike[i].SetActive((look.struck & bit) != 0);
            if (noteNumber[i].GetComponent<Label>() is { } mark)
                mark.color = (look.struck & bit) != 0 ? palette.struckNote : (look.markedNotes & bit) != 0 ? palette.markedNote : palette.note;
        }
        ShowConflict(look.conflict);
        tint.gameObject.SetActive(look.sameDigit || look.peer);
        tint.color = look.sameDigit ? palette.sameDigitTint : palette.peerTint;
        ShowBackground(look);
    }

    // The flash lies over everything, Explain's marks over the selection; a given keeps its grey
    // until the flash reaches it.
    private void ShowBackground(CellLook look)
    {
        if (look.selected) Selected();
        else UnSelected();
        // The keyboard cursor on a given is a ring, whichever way the selection is drawn.
        outline.gameObject.SetActive(look.cursor || (look.selected && !isSelectBackground));
        if (look.flash != CellFlash.None) FlashColor(look.flash == CellFlash.On);
        else if (look.explain != ExplainMark.None) background.color = look.explain switch
        {
            ExplainMark.Proof => palette.proofBackground,
            ExplainMark.Pivot => palette.pivotBackground,
            ExplainMark.OtherProof => palette.otherProofBackground,
            ExplainMark.Ruling => palette.rulingBackground,
            ExplainMark.Corner => palette.cornerBackground,
            ExplainMark.Link => palette.linkBackground,
            ExplainMark.Unit => palette.unitBackground,
            _ => palette.changedBackground,
        };
        else if (!_isSelectable) background.color = palette.givenBackground;
    }

    // The mark sits under a digit, given or not; a stale mark on a cleared cell has nothing to mark.
    private void ShowConflict(bool conflict)
    {
        if (conflict) ConfigWrongColor();
        else ConfigNormalColor();
        conflictMark.SetActive(conflict && currentNumber != 0);
    }

    public void OnSelectSquare() => control?.OnElementSelected(this);

    /// <summary>A right click: the cell is selected for one note.</summary>
    public void OnNoteSquare() => control?.OnElementSelectedForNote(this);

    private CellLook shownLook;

    /// <summary>The cell as a player would say it: "row 3, column 5, 7, given", "row 1, column 2, empty, notes 2 4 9".</summary>
    public string SpokenName()
    {
        var words = runtime.Localization;
        var parts = new List<string> { string.Format(CultureInfo.InvariantCulture, words.Get("k_cell"), y + 1, x + 1) };
        if (shownLook.digit != 0) parts.Add(shownLook.digit.ToString(CultureInfo.InvariantCulture));
        else parts.Add(words.Get("k_cellEmpty"));
        if (!_isSelectable) parts.Add(words.Get("k_cellGiven"));
        var notes = shownLook.digit == 0 ? shownLook.notes : 0;
        if (notes != 0)
            parts.Add(string.Format(CultureInfo.InvariantCulture, words.Get("k_cellNotes"),
                string.Join(' ', Enumerable.Range(1, 9).Where(d => (notes & 1 << (d - 1)) != 0))));
        if (shownLook.conflict && shownLook.digit != 0) parts.Add(words.Get("k_cellConflict"));
        return string.Join(words.Get("k_listSeparator"), parts);
    }

    /// <summary>Whether the selection or the keyboard cursor is on the cell, for a screen reader's focus.</summary>
    public bool IsSelected => shownLook.selected || shownLook.cursor;

    public void FlashColor(bool state) => background.color = state ? palette.flashBackground : palette.openBackground;
}
