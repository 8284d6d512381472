namespace Ninefold.Board;

public partial class BoardControl
{
    private int SelectedCell => currentSelect!.y * 9 + currentSelect.x;

    public void OnElementSelected(SmallSquare square)
    {
        if (isGameCompleted || square == currentSelect) return;
        if (square.isSelectable)
        {
            currentSelect = square;
            currentElement = groups[square.y, square.x];
            keypad.ConfigKeypadState(currentElement.number);
        }
        else
        {
            currentSelect = null;
            pickedDigit = groups[square.y, square.x].number;
        }
        ShowLooks();
    }

    // Once the board is complete its digits are final: the pad still answers while it goes down,

    // Arrow keys carry their direction as the key's index: 0 up, 1 right, 2 down, 3 left.
    private static readonly (int dx, int dy)[] Directions = [(0, -1), (1, 0), (0, 1), (-1, 0)];

    /// <summary>
    /// An arrow key: selects the nearest open cell in the key's direction, staying in the same line
    /// when it can; with nothing selected, the first open cell in reading order.
    /// </summary>
    public void OnClickMoveSelection(KeyControl key)
    {
        if (isGameCompleted) return;
        var target = currentSelect is null ? FirstOpenCell() : NearestOpenCell(currentSelect, Directions[key.index]);
        if (target is not null) OnElementSelected(target);
    }

    private SmallSquare? FirstOpenCell()
    {
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
                if (groupsImage[y, x].isSelectable) return groupsImage[y, x];
        return null;
    }

    private SmallSquare? NearestOpenCell(SmallSquare from, (int dx, int dy) direction)
    {
        SmallSquare? best = null;
        (int across, int along) bestKey = (int.MaxValue, int.MaxValue);
        for (var y = 0; y < 9; y++)
        {
            for (var x = 0; x < 9; x++)
            {
                var cell = groupsImage[y, x];
                if (!cell.isSelectable) continue;
                int ox = x - from.x, oy = y - from.y;
                var along = ox * direction.dx + oy * direction.dy;
                if (along <= 0) continue;
                var key = (Math.Abs(ox * direction.dy + oy * direction.dx), along);
                if (key.CompareTo(bestKey) < 0)
                {
                    best = cell;
                    bestKey = key;
                }
            }
        }
        return best;
    }
}
