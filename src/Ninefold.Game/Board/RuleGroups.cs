using GameDefine;
using Ninefold.Levels;

namespace Ninefold.Board;

/// <summary>The 27 rule groups of a 9 x 9 grid of cells, shared by the play board and the generator's board.</summary>
public static class RuleGroups
{
    /// <summary>
    /// Fills <paramref name="checkGroup"/> [kind, index] with new groups: columns (rows 0..8), rows
    /// (columns 0..8), then boxes row by row; each cell's z becomes its box from <paramref name="boxMap"/>.
    /// </summary>
    public static void Build(Element[,] cells, ElementGroup[,] checkGroup, int[,] boxMap)
    {
        for (var kind = 0; kind < 3; kind++)
            for (var index = 0; index < 9; index++)
                checkGroup[kind, index] = new ElementGroup();
        for (var x = 0; x < 9; x++)
            for (var y = 0; y < 9; y++)
                checkGroup[0, x].elements.Add(cells[y, x]);
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
                checkGroup[1, y].elements.Add(cells[y, x]);
        for (var y = 0; y < 9; y++)
        {
            for (var x = 0; x < 9; x++)
            {
                var box = boxMap[y, x];
                checkGroup[2, box].elements.Add(cells[y, x]);
                cells[y, x].z = box;
            }
        }
    }

    /// <summary>
    /// The board's rule on one group: true when it holds nine different digits; with
    /// <paramref name="mark"/>, every cell of an equal pair is handed to it.
    /// </summary>
    public static bool Check(ElementGroup group, Action<Element>? mark = null)
    {
        Span<byte> digits = stackalloc byte[9];
        Span<bool> marks = stackalloc bool[9];
        var e = group.elements;
        for (var i = 0; i < 9; i++) digits[i] = (byte)e[i].number;
        var complete = Rules.CheckUnit(digits, mark is null ? default : marks);
        if (mark is not null)
            for (var i = 0; i < 9; i++)
                if (marks[i]) mark(e[i]);
        return complete;
    }
}
