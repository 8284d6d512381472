using Ninefold.Host;

namespace Ninefold.Board;

/// <summary>What a cell view shows of the board model: its digit (0 = none), its note mask and whether it is in conflict.</summary>
public readonly record struct CellLook(int digit, int notes, bool conflict);

/// <summary>The view of one cell: a digit or its notes, the given look, selection, conflict colour and flash.</summary>
public class SmallSquare : Component
{
    public static readonly Color GivenLabelColor = new(0.9f, 0.9f, 0.9f, 1);
    public static readonly Color GivenBackground = new(0.11f, 0.11f, 0.11f, 1);
    public static readonly Color SelectedBackground = new(0.2f, 0.2f, 0.4f, 1);
    public static readonly Color NormalLabelColor = new(1, 1, 1, 1);
    public static readonly Color WrongLabelColor = new(1, 0, 0, 1);
    public static readonly Color FlashBackground = new(0, 0, 0.3f, 1);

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

    public bool isSelectable
    {
        get => _isSelectable;
        set
        {
            _isSelectable = value;
            if (value) return;
            realNumber.color = GivenLabelColor;
            realNumber.outline = true;
            background.color = GivenBackground;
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
        if (isSelectBackground) background.color = SelectedBackground;
        else outline.gameObject.SetActive(true);
    }

    public void UnSelected()
    {
        if (isSelectBackground) background.color = Color.black;
        else outline.gameObject.SetActive(false);
    }

    public void ConfigNormalColor()
    {
        if (_isSelectable) realNumber.color = NormalLabelColor;
    }

    public void ConfigWrongColor()
    {
        if (_isSelectable) realNumber.color = WrongLabelColor;
    }

    /// <summary>Shows a look made from the board model: the digit or the notes, and the conflict colour.</summary>
    public void Show(CellLook look)
    {
        ConfigCurrentNumber(look.digit);
        for (var i = 0; i < 9; i++) ConfigNoteNumber(i, (look.notes & (1 << i)) != 0);
        ShowConflict(look.conflict);
    }

    public void ShowConflict(bool conflict)
    {
        if (conflict) ConfigWrongColor();
        else ConfigNormalColor();
    }

    public void OnSelectSquare() => control?.OnElementSelected(this);

    public void FlashColor(bool state) => background.color = state ? FlashBackground : Color.black;
}
