namespace Ninefold.Board;

public partial class BoardControl
{
    private int SelectedCell => currentSelect!.y * 9 + currentSelect.x;

    /// <summary>
    /// The keyboard cursor's cell (-1 before any): the selected cell, or a given the arrows or a
    /// tap reached, where nothing is selected. Its ring shows on a given only once arrows moved it.
    /// </summary>
    private int cursor = -1;
    private bool cursorShown;

    /// <summary>A right click selected the cell for one note: the next digit toggles that note, whatever the mode.</summary>
    public bool noteOnce { get; private set; }

    public void OnElementSelected(SmallSquare square)
    {
        if (isGameCompleted) return;
        cursorShown = false;
        if (square == currentSelect)
        {
            EndNoteOnce();
            return;
        }
        cursor = square.y * 9 + square.x;
        if (square.isSelectable)
        {
            currentSelect = square;
            currentElement = groups[square.y, square.x];
            EndNoteOnce();
            keypad.ConfigKeypadState(currentElement.number);
        }
        else
        {
            currentSelect = null;
            EndNoteOnce();
            pickedDigit = groups[square.y, square.x].number;
        }
        ShowLooks();
    }

    /// <summary>A right click on a cell: selects an open one for one note, as the pad's Notes mode would take it.</summary>
    public void OnElementSelectedForNote(SmallSquare square)
    {
        OnElementSelected(square);
        if (currentSelect != square || isGameCompleted) return;
        noteOnce = true;
        keypad.stateMessage.text = keypad.GetString("k_notes");
    }

    private void EndNoteOnce()
    {
        if (!noteOnce) return;
        noteOnce = false;
        keypad.ConfigKeypadState(currentSelect is null ? 0 : currentElement.number);
    }

    // Arrow keys carry their direction as the key's index: 0 up, 1 right, 2 down, 3 left.
    private static readonly (int dx, int dy)[] Directions = [(0, -1), (1, 0), (0, 1), (-1, 0)];

    /// <summary>
    /// An arrow key: the cursor moves one cell in the key's direction, givens included, and stops at
    /// the edge; an open cell it reaches is selected, a given shows a ring and leaves nothing
    /// selected. With no cursor yet, the first open cell in reading order is selected.
    /// </summary>
    public void OnClickMoveSelection(KeyControl key)
    {
        if (isGameCompleted) return;
        if (cursor < 0)
        {
            if (FirstOpenCell() is { } first) OnElementSelected(first);
            return;
        }
        var (dx, dy) = Directions[key.index];
        var x = Math.Clamp(cursor % 9 + dx, 0, 8);
        var y = Math.Clamp(cursor / 9 + dy, 0, 8);
        OnElementSelected(groupsImage[y, x]);
        cursorShown = true;
        ShowLooks();
    }

    private SmallSquare? FirstOpenCell()
    {
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
                if (groupsImage[y, x].isSelectable) return groupsImage[y, x];
        return null;
    }
}
