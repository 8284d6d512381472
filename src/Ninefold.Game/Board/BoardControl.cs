using GameDefine;
using Ninefold.Host;

namespace Ninefold.Board;

/// <summary>The controller of the game scene: holds the board model of one level and runs its play.</summary>
public partial class BoardControl : Component
{
    // ---- board model ---------------------------------------------------------------------
    public bool[,] displayBuffer = new bool[9, 9];
    public Element[,] groups = new Element[9, 9];
    public SmallSquare[,] groupsImage = new SmallSquare[9, 9];
    public ElementGroup[,] checkGroup = new ElementGroup[3, 9];

    public bool isGameCompleted;

    /// <summary>Givens, digits, notes and the undo history; its cells are the records in <see cref="groups"/>.</summary>
    public readonly BoardModel board;

    public BoardControl() => board = new BoardModel(groups);

    /// <summary>Registers one cell view (its x and y already set) and creates its record.</summary>
    public void AddElement(SmallSquare image)
    {
        var element = new Element { x = image.x, y = image.y };
        groups[image.y, image.x] = element;
        groupsImage[image.y, image.x] = image;
    }

    /// <summary>Builds the 27 groups once all 81 cells are registered: columns, rows, then boxes.</summary>
    public void AddCheckGroup()
    {
        RuleGroups.Build(groups, checkGroup, SpecialMap.StandMap);
        foreach (var e in groups) groupsImage[e.y, e.x].z = e.z;
    }

    /// <summary>Marks every pair of equal digits in the group; true when it holds nine different digits.</summary>
    public bool CheckGameRule(ElementGroup g) => RuleGroups.Check(g, e => displayBuffer[e.y, e.x] = true);

    /// <summary>Rebuilds every conflict mark from nothing, repaints the cells and detects completion.</summary>
    public void UpdateBoardDisplay()
    {
        Span<bool> conflicts = stackalloc bool[BoardModel.Cells];
        var complete = board.Check(conflicts);
        for (var cell = 0; cell < BoardModel.Cells; cell++) displayBuffer[cell / 9, cell % 9] = conflicts[cell];
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
                groupsImage[y, x].ShowConflict(displayBuffer[y, x]);
        if (complete) GameCompleted();
    }

    /// <summary>The look of cell (y, x) as the model and the last conflict check have it.</summary>
    public CellLook LookOf(int y, int x)
    {
        var element = groups[y, x];
        return new CellLook(element.number, BoardModel.MaskOf(element.notes), displayBuffer[y, x]);
    }

    /// <summary>Shows cell (y, x) as the model has it: the one way a view learns of a change.</summary>
    public void ShowCell(int y, int x) => groupsImage[y, x].Show(LookOf(y, x));
}
