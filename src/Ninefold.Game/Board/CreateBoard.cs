using Ninefold.Host.Accessibility;
using Ninefold.Host;

namespace Ninefold.Board;

/// <summary>Builds the nine box frames and the 81 cell views, and announces every cell to the board's owner.</summary>
public class CreateBoard : Component
{
    public Template LargeSquareTemplate = null!;
    public Template SmallSquareTemplate = null!;
    public BoardControl? control;

    /// <summary>Frames first (so they sit behind the cells), bottom row of frames first, then the cells.</summary>
    public void Create(bool hasLargeSquare)
    {
        if (hasLargeSquare)
        {
            var large = new GameObject(runtime, "LargeSquare", gameObject) { localScale = 1, localPosition = default };
            for (var i = 0; i < 3; i++)
            {
                foreach (var a in (ReadOnlySpan<int>)[-240, 0, 240])
                {
                    var frame = runtime.Instantiate(LargeSquareTemplate, large);
                    frame.localScale = 1;
                    frame.localPosition = VectorExtensions.XY(a, 240 * i - 240);
                }
            }
        }
        CreateSmallSquare(hasLargeSquare);
    }

    /// <summary>Cells row by row from the top, left to right; row 0 is at the top.</summary>
    public void CreateSmallSquare(bool hasLargeSquare)
    {
        var small = new GameObject(runtime, "SmallSquare", gameObject) { localScale = 1, localPosition = default };
        var table = small.AddComponent<Accessible>();
        table.role = AccessibleRole.Table;
        table.name = () => runtime.Localization.Get("k_board");
        for (var i = 0; i < 9; i++)
        {
            for (var j = 0; j < 9; j++)
            {
                var cell = runtime.Instantiate(SmallSquareTemplate, small);
                cell.localScale = 1;
                cell.localPosition = VectorExtensions.XY(-320 + 80 * j, 320 - 80 * i);
                var square = cell.GetComponent<SmallSquare>()!;
                square.x = j;
                square.y = i;
                square.isSelectBackground = hasLargeSquare;
                square.control = control;
                if (control is not null) control.AddElement(square);
                else Messages.Send(gameObject, "AddElement", square, false);
            }
        }
    }
}
