using System.Numerics;

namespace Ninefold.Levels;

// Patterns beyond the basic wings and fish: the W-Wing, the empty rectangle, finned fish and
// two almost locked sets.
public sealed partial class Grader
{
    // Cells that see every cell of a set.
    private static UInt128 SeenByAll(UInt128 cells)
    {
        var sees = ~UInt128.Zero;
        foreach (var cell in CellsOf(cells)) sees &= peerCells[cell];
        return sees;
    }

    // The open cells that still take any of the digits.
    private UInt128 CellsWith(int bits)
    {
        UInt128 cells = 0;
        for (var rest = bits; rest != 0; rest &= rest - 1) cells |= digitCells[BitOperations.TrailingZeroCount(rest)];
        return cells;
    }

    private bool StrikeAll(UInt128 cells, int bits)
    {
        var any = false;
        foreach (var cell in CellsOf(cells)) any |= Strike(cell, bits);
        return any;
    }

    // Two cells of the same two digits {x, y} that do not see each other, and a unit where y has
    // two places only, one seen by each: were neither x, both would be y and the unit's y would
    // have no place. So a cell that sees both is not x.
    private bool WWing()
    {
        for (var a = 0; a < Geometry.Cells; a++)
        {
            int pair = candidates[a];
            if (Count(pair) != 2) continue;
            for (var b = a + 1; b < Geometry.Cells; b++)
            {
                if (candidates[b] != pair || Geometry.Sees(a, b)) continue;
                for (var rest = pair; rest != 0; rest &= rest - 1)
                {
                    var y = rest & -rest;
                    var x = pair & ~y;
                    var targets = CellsWith(x) & peerCells[a] & peerCells[b];
                    if (targets == 0) continue;
                    for (var unit = 0; unit < 27; unit++)
                    {
                        var places = UnitCells(unit, y);
                        if (CellCount(places) != 2 || (places & (CellBit(a) | CellBit(b))) != 0) continue;
                        var p = (int)UInt128.TrailingZeroCount(places);
                        var q = 127 - (int)UInt128.LeadingZeroCount(places);
                        if (!(Geometry.Sees(p, a) && Geometry.Sees(q, b)) && !(Geometry.Sees(p, b) && Geometry.Sees(q, a))) continue;
                        if (!Geometry.Sees(p, a)) (p, q) = (q, p);
                        if (!StrikeAll(targets & ~places, x)) continue;
                        return log is null || Proved([a, p, q, b], [unit], pair);
                    }
                }
            }
        }
        return false;
    }

    // A box whose digit lies on one row and one column of it (an empty rectangle), and a line
    // outside the box where the digit has two places, one on the box's row: if the far one is
    // not the digit, the near one is, so the box's digit is on its column; either way the cell
    // where the far one's line crosses the box's column is not the digit.
    private bool EmptyRectangle()
    {
        for (var d = 0; d < 9; d++)
        {
            if (Barren(d)) continue;
            var bit = 1 << d;
            for (var box = 0; box < 9; box++)
            {
                var inBox = UnitCells(18 + box, bit);
                if (CellCount(inBox) < 2) continue;
                for (var r = box / 3 * 3; r < box / 3 * 3 + 3; r++)
                    for (var c = box % 3 * 3; c < box % 3 * 3 + 3; c++)
                    {
                        UInt128 row = UnitCells(r, bit), column = UnitCells(9 + c, bit);
                        // Every place in the box on the cross, and not all on one line of it.
                        if ((inBox & ~(row | column)) != 0 || (inBox & ~row) == 0 || (inBox & ~column) == 0) continue;
                        foreach (var rows in (ReadOnlySpan<bool>)[true, false])
                        {
                            // Rows: a column outside the box whose pair has one place on the box's row.
                            for (var line = 0; line < 9; line++)
                            {
                                if (rows ? line / 3 == box % 3 : line / 3 == box / 3) continue;
                                var unit = rows ? 9 + line : line;
                                var places = UnitCells(unit, bit);
                                if (CellCount(places) != 2) continue;
                                var near = rows ? r * 9 + line : line * 9 + c;
                                if ((places & CellBit(near)) == 0) continue;
                                var far = (int)UInt128.TrailingZeroCount(places & ~CellBit(near));
                                if (Geometry.Box(far) == Geometry.Box(near)) continue;
                                var target = rows ? Geometry.Row(far) * 9 + c : r * 9 + Geometry.Column(far);
                                if (Geometry.Box(target) == box || !Strike(target, bit)) continue;
                                return log is null || Proved([.. CellsOf(inBox), near, far], [18 + box, unit], bit);
                            }
                        }
                    }
            }
            FoundNothing(d);
        }
        return false;
    }

    // A fish whose base lines also hold the digit in a few cells of one box (the fin): either the
    // fish stands, or a fin is the digit; a cell of the cover lines in the fin's box, outside the
    // base lines, loses it both ways. Sashimi: a base line keeps one cover cell only, so that
    // without the fins there would be no fish to see.
    private bool FinnedFish(int n, bool sashimi)
    {
        Span<int> positions = stackalloc int[9];
        for (var d = 0; d < 9; d++)
        {
            if (Barren(d)) continue;
            var bit = 1 << d;
            foreach (var rows in (ReadOnlySpan<bool>)[true, false])
            {
                for (var line = 0; line < 9; line++) positions[line] = Positions(rows ? line : 9 + line, bit);
                for (var baseLines = 0; baseLines < 1 << 9; baseLines++)
                {
                    if (Count(baseLines) != n) continue;
                    var union = 0;
                    var usable = true;
                    for (var rest = baseLines; rest != 0; rest &= rest - 1)
                    {
                        var p = positions[BitOperations.TrailingZeroCount(rest)];
                        usable &= p != 0 && Count(p) <= n + 2;
                        union |= p;
                    }
                    if (!usable || Count(union) <= n) continue;
                    // The fins lie in one box, so across one stack (or band): the cover takes every
                    // place outside it, and as many of those inside as it has room for.
                    for (var stack = 0; stack < 3; stack++)
                    {
                        var inside = union & 0b111 << 3 * stack;
                        var required = union & ~inside;
                        if (Count(required) > n || inside == 0) continue;
                        for (var extra = inside; ; extra = (extra - 1) & inside)
                        {
                            if (Count(required | extra) == n && FinnedFishStrikes(rows, baseLines, required | extra, positions, bit, sashimi)) return true;
                            if (extra == 0) break;
                        }
                    }
                }
            }
            FoundNothing(d);
        }
        return false;
    }

    private bool FinnedFishStrikes(bool rows, int baseLines, int cover, ReadOnlySpan<int> positions, int bit, bool sashimi)
    {
        // On the line masks: every base line meets the cover, one is thin exactly when sashimi,
        // and the fins lie in one box, of one band of lines and one stack across them.
        int finLines = 0, finsAcross = 0;
        var thin = false;
        for (var rest = baseLines; rest != 0; rest &= rest - 1)
        {
            var line = BitOperations.TrailingZeroCount(rest);
            if ((positions[line] & cover) == 0) return false;
            thin |= Count(positions[line] & cover) == 1;
            if ((positions[line] & ~cover) == 0) continue;
            finLines |= 1 << line;
            finsAcross |= positions[line] & ~cover;
        }
        if (finLines == 0) return false;
        var band = BitOperations.TrailingZeroCount(finLines) / 3;
        var stack = 0b111 << 3 * (BitOperations.TrailingZeroCount(finsAcross) / 3);
        if (thin != sashimi || (finLines & ~(0b111 << 3 * band)) != 0 || (finsAcross & ~stack) != 0) return false;

        // The fin box's cells of the cover, outside the base lines, lose the digit.
        int Cell(int line, int across) => rows ? line * 9 + across : across * 9 + line;
        UInt128 targets = 0;
        for (var line = 3 * band; line < 3 * band + 3; line++)
            if ((baseLines & 1 << line) == 0)
                for (var rest = positions[line] & cover & stack; rest != 0; rest &= rest - 1) targets |= CellBit(Cell(line, BitOperations.TrailingZeroCount(rest)));
        if (!StrikeAll(targets, bit)) return false;
        if (log is null) return true;

        UInt128 fins = 0, body = 0;
        for (var rest = baseLines; rest != 0; rest &= rest - 1)
        {
            var line = BitOperations.TrailingZeroCount(rest);
            for (var across = 0; across < 9; across++)
                if ((positions[line] & 1 << across) != 0)
                {
                    if ((cover & 1 << across) != 0) body |= CellBit(Cell(line, across));
                    else fins |= CellBit(Cell(line, across));
                }
        }
        var units = new List<int>();
        for (var rest = baseLines; rest != 0; rest &= rest - 1) units.Add((rows ? 0 : 9) + BitOperations.TrailingZeroCount(rest));
        for (var rest = cover; rest != 0; rest &= rest - 1) units.Add((rows ? 9 : 0) + BitOperations.TrailingZeroCount(rest));
        // The fish's cells, then its fins.
        Proved([.. CellsOf(body), .. CellsOf(fins)], units.ToArray(), bit);
        proofFirstGroup = CellCount(body);
        return true;
    }

    // The almost locked sets of the board: n cells of one unit with n + 1 digits between them,
    // the digits some open cell outside sees in every cell of the set that takes them (only those
    // can be struck), and for each digit (set * 9 + d - 1) the set's cells that take it and the
    // cells that see all of those. Flat arrays reused from step to step, made when first needed:
    // most boards never come to this technique.
    private UInt128[] setCells = [];
    private int[] setDigits = [], setStrikable = [], setUnit = [], setOrder = [];
    private UInt128[] setWith = [], setSeeAll = [];
    private readonly HashSet<UInt128> knownSets = [];

    private int FindLockedSets()
    {
        var count = 0;
        knownSets.Clear();
        for (var unit = 0; unit < 27; unit++)
        {
            var open = 0;
            var cells = Geometry.Unit(unit);
            for (var k = 0; k < 9; k++)
                if (candidates[cells[k]] != 0) open |= 1 << k;
            for (var subset = open; subset != 0; subset = (subset - 1) & open)
            {
                if (Count(subset) > 4) continue;
                UInt128 members = 0;
                var digits = 0;
                for (var rest = subset; rest != 0; rest &= rest - 1)
                {
                    var cell = cells[BitOperations.TrailingZeroCount(rest)];
                    members |= CellBit(cell);
                    digits |= candidates[cell];
                }
                if (Count(digits) != Count(subset) + 1 || !knownSets.Add(members)) continue;
                if (count == setCells.Length)
                {
                    var size = Math.Max(256, 2 * count);
                    Array.Resize(ref setCells, size);
                    Array.Resize(ref setDigits, size);
                    Array.Resize(ref setStrikable, size);
                    Array.Resize(ref setUnit, size);
                    Array.Resize(ref setOrder, size);
                    Array.Resize(ref setWith, size * 9);
                    Array.Resize(ref setSeeAll, size * 9);
                }
                (setCells[count], setDigits[count], setUnit[count], setOrder[count], setStrikable[count]) = (members, digits, unit, count, 0);
                for (var rest = digits; rest != 0; rest &= rest - 1)
                {
                    var d = BitOperations.TrailingZeroCount(rest);
                    setWith[count * 9 + d] = members & digitCells[d];
                    setSeeAll[count * 9 + d] = SeenByAll(setWith[count * 9 + d]);
                    if ((setSeeAll[count * 9 + d] & digitCells[d]) != 0) setStrikable[count] |= 1 << d;
                }
                count++;
            }
        }
        // Smaller sets first.
        setOrder.AsSpan(0, count).Sort((a, b) => CellCount(setCells[a]).CompareTo(CellCount(setCells[b])));
        return count;
    }

    // Two almost locked sets that cannot both hold digit x (every x of one sees every x of the
    // other): one of them is locked without x, so it holds its z; a cell that sees every z of both
    // is not z.
    private bool AlsXz()
    {
        var count = FindLockedSets();
        // Locals, so that the loop over pairs does not load the arrays again at every turn.
        var (order, cells, digits, strikable, with, seeAll) = (setOrder, setCells, setDigits, setStrikable, setWith, setSeeAll);
        for (var i = 0; i < count; i++)
        {
            var a = order[i];
            var (aCells, aDigits, aStrikable) = (cells[a], digits[a], strikable[a]);
            for (var j = i + 1; j < count; j++)
            {
                var b = order[j];
                var common = aDigits & digits[b];
                if ((common & aStrikable & strikable[b]) == 0 || Count(common) < 2 || (aCells & cells[b]) != 0) continue;
                // The digits z that some cell outside both sees in every cell of both: only they can strike.
                var strikes = 0;
                for (var zs = common & aStrikable & strikable[b]; zs != 0; zs &= zs - 1)
                {
                    var z = BitOperations.TrailingZeroCount(zs);
                    if ((digitCells[z] & seeAll[a * 9 + z] & seeAll[b * 9 + z]) != 0) strikes |= 1 << z;
                }
                if (strikes == 0) continue;
                for (var xs = common; xs != 0; xs &= xs - 1)
                {
                    var x = BitOperations.TrailingZeroCount(xs);
                    if ((strikes & ~(1 << x)) == 0 || (with[b * 9 + x] & ~seeAll[a * 9 + x]) != 0) continue;
                    for (var zs = strikes & ~(1 << x); zs != 0; zs &= zs - 1)
                    {
                        var z = BitOperations.TrailingZeroCount(zs);
                        var targets = digitCells[z] & seeAll[a * 9 + z] & seeAll[b * 9 + z] & ~(aCells | cells[b]);
                        if (!StrikeAll(targets, 1 << z)) continue;
                        if (log is null) return true;
                        Proved([.. CellsOf(aCells), .. CellsOf(cells[b])], [setUnit[a], setUnit[b]], 1 << x | 1 << z);
                        proofFirstGroup = CellCount(aCells);
                        return true;
                    }
                }
            }
        }
        return false;
    }
}
