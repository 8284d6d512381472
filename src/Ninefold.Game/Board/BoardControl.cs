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
    public bool CheckGameRule(ElementGroup g)
    {
        var result = true;
        var e = g.elements;
        for (var i = 0; i < 9; i++)
        {
            if (e[i].number == 0)
            {
                result = false;
                continue;
            }
            for (var k = i + 1; k < 9; k++)
            {
                if (e[k].number != e[i].number) continue;
                displayBuffer[e[i].y, e[i].x] = true;
                displayBuffer[e[k].y, e[k].x] = true;
                result = false;
            }
        }
        return result;
    }

    /// <summary>Rebuilds every conflict mark from nothing, repaints the cells and detects completion.</summary>
    public void UpdateBoardDisplay()
    {
        Array.Clear(displayBuffer);
        var all = true;
        for (var kind = 0; kind < 3; kind++)
            for (var index = 0; index < 9; index++)
                all &= CheckGameRule(checkGroup[kind, index]);
        for (var y = 0; y < 9; y++)
        {
            for (var x = 0; x < 9; x++)
            {
                if (displayBuffer[y, x]) groupsImage[y, x].ConfigWrongColor();
                else groupsImage[y, x].ConfigNormalColor();
            }
        }
        if (all) GameCompleted();
    }
}
