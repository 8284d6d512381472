using System.Numerics;

namespace Ninefold.Levels;

// Reasoning from the puzzle's one solution (every puzzle the game plays has exactly one, and
// correct digits added keep it so): four cells of two rows, two columns and two boxes that could
// all be only the same two digits would swap them for a second solution, so they are not.
public sealed partial class Grader
{
    // The rectangles of two rows, two columns and two boxes whose four open cells all take the
    // digits of a pair, two of them nothing else: corners in reading order, and the pair.
    private IEnumerable<(int[] Corners, int Pair)> Rectangles()
    {
        for (var r1 = 0; r1 < 9; r1++)
            for (var r2 = r1 + 1; r2 < 9; r2++)
                for (var c1 = 0; c1 < 9; c1++)
                    for (var c2 = c1 + 1; c2 < 9; c2++)
                    {
                        // Two boxes: the rows share a band or the columns a stack, not both.
                        if ((r1 / 3 == r2 / 3) == (c1 / 3 == c2 / 3)) continue;
                        int c11 = candidates[r1 * 9 + c1], c12 = candidates[r1 * 9 + c2], c21 = candidates[r2 * 9 + c1], c22 = candidates[r2 * 9 + c2];
                        var common = c11 & c12 & c21 & c22;
                        // Every type has two corners of the pair alone.
                        var pairs = (Count(c11) == 2 ? 1 : 0) + (Count(c12) == 2 ? 1 : 0) + (Count(c21) == 2 ? 1 : 0) + (Count(c22) == 2 ? 1 : 0);
                        if (Count(common) < 2 || pairs < 2) continue;
                        int[] corners = [r1 * 9 + c1, r1 * 9 + c2, r2 * 9 + c1, r2 * 9 + c2];
                        foreach (var (a, b) in Pairs(common)) yield return (corners, a | b);
                    }
    }

    private static IEnumerable<(int, int)> Pairs(int mask)
    {
        for (var a = mask; a != 0; a &= a - 1)
            for (var b = a & (a - 1); b != 0; b &= b - 1)
                yield return (a & -a, b & -b);
    }

    private bool UniqueRectangle(int type)
    {
        foreach (var (corners, pair) in Rectangles())
        {
            var floor = corners.Where(cell => candidates[cell] == pair).ToArray();
            var roof = corners.Where(cell => candidates[cell] != pair).ToArray();
            var struck = type switch
            {
                1 => roof.Length == 1 && Strike(roof[0], pair),
                2 => roof.Length == 2 && RectangleType2(roof, pair),
                3 => roof.Length == 2 && Geometry.Sees(roof[0], roof[1]) && RectangleType3(roof, pair),
                4 => roof.Length == 2 && Geometry.Sees(roof[0], roof[1]) && RectangleType4(roof, pair),
                _ => false,
            };
            if (!struck) continue;
            return log is null || Proved([.. floor, .. roof], [], pair);
        }
        return false;
    }

    // The two other cells hold one more digit, the same: one of them is it, so what sees both is not.
    private bool RectangleType2(int[] roof, int pair)
    {
        var extra = candidates[roof[0]] & ~pair;
        if (Count(extra) != 1 || candidates[roof[1]] != (pair | extra)) return false;
        return StrikeAll(CellsWith(extra) & peerCells[roof[0]] & peerCells[roof[1]], extra);
    }

    // The other two cells' extra digits act as one cell of a unit they share: with cells of that
    // unit holding only those digits and as many more, they make a naked subset.
    private bool RectangleType3(int[] roof, int pair)
    {
        var extra = (candidates[roof[0]] | candidates[roof[1]]) & ~pair;
        foreach (var unit in SharedUnits(roof[0], roof[1]))
        {
            var others = Geometry.Unit(unit).ToArray().Where(cell => candidates[cell] != 0 && !roof.Contains(cell)).Select(cell => (int)cell).ToArray();
            for (var subset = 1; subset < 1 << others.Length; subset++)
            {
                var size = Count(subset);
                if (size > 3) continue;
                var digits = extra;
                for (var rest = subset; rest != 0; rest &= rest - 1) digits |= candidates[others[BitOperations.TrailingZeroCount(rest)]];
                if (Count(digits) != size + 1) continue;
                var any = false;
                for (var k = 0; k < others.Length; k++)
                    if ((subset & 1 << k) == 0) any |= Strike(others[k], digits);
                if (any) return true;
            }
        }
        return false;
    }

    // One digit of the pair has no place in a unit of the other two cells but them: they take it
    // between them, and neither can take the other digit too.
    private bool RectangleType4(int[] roof, int pair)
    {
        foreach (var unit in SharedUnits(roof[0], roof[1]))
            foreach (var (a, b) in Pairs(pair))
                foreach (var (locked, other) in (ReadOnlySpan<(int, int)>)[(a, b), (b, a)])
                    if (UnitCells(unit, locked) == (CellBit(roof[0]) | CellBit(roof[1])) && (Strike(roof[0], other) | Strike(roof[1], other)))
                        return true;
        return false;
    }

    private static IEnumerable<int> SharedUnits(int a, int b)
    {
        if (Geometry.Row(a) == Geometry.Row(b)) yield return Geometry.Row(a);
        if (Geometry.Column(a) == Geometry.Column(b)) yield return 9 + Geometry.Column(a);
        if (Geometry.Box(a) == Geometry.Box(b)) yield return 18 + Geometry.Box(a);
    }

    // Every open cell holds two digits but one, which holds three: were it not the digit of the
    // three that its row holds three times, every digit would have two places in every unit, and
    // that board has two solutions.
    private bool BugPlusOne()
    {
        var three = -1;
        for (var cell = 0; cell < Geometry.Cells; cell++)
        {
            var count = Count(candidates[cell]);
            if (count == 0 || count == 2) continue;
            if (count != 3 || three >= 0) return false;
            three = cell;
        }
        if (three < 0) return false;
        var row = Geometry.Row(three);
        for (var rest = (int)candidates[three]; rest != 0; rest &= rest - 1)
        {
            var bit = rest & -rest;
            if (CellCount(UnitCells(row, bit)) != 3) continue;
            if (log is not null) Proved([.. CellsOf(CellsWith(Geometry.AllDigits) & ~CellBit(three))], [row], bit);
            Place(Technique.BugPlusOne, three, DigitOf(bit));
            return true;
        }
        return false;
    }
}
