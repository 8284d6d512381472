using System.Numerics;

namespace Ninefold.Levels;

// The last resort before giving up: a cell of two or three candidates, each tried in turn with
// the singles it leads to followed out. What every way leaves struck is struck; a way that
// breaks a rule cannot be the cell's digit, and leaves nothing it must agree with.
public sealed partial class Grader
{
    private readonly ushort[] trial = new ushort[Geometry.Cells];
    private readonly ushort[] common = new ushort[Geometry.Cells];

    private bool ForcingChain()
    {
        foreach (var size in (ReadOnlySpan<int>)[2, 3])
            for (var cell = 0; cell < Geometry.Cells; cell++)
            {
                if (Count(candidates[cell]) != size) continue;
                Array.Clear(common);
                var ways = 0;
                for (var rest = (int)candidates[cell]; rest != 0; rest &= rest - 1)
                {
                    candidates.CopyTo(trial, 0);
                    if (!FollowSingles(cell, rest & -rest)) continue;
                    ways++;
                    for (var i = 0; i < Geometry.Cells; i++) common[i] |= trial[i];
                }
                if (ways == 0) continue;
                // One cell's candidates at a time, so the words stay short: a cell that every way
                // leaves one digit first, for the digit it gets; else the first in reading order.
                var target = -1;
                for (var i = 0; i < Geometry.Cells; i++)
                {
                    if (i == cell || candidates[i] == 0 || (candidates[i] & ~common[i]) == 0) continue;
                    if (target < 0 || (Count(candidates[i] & common[i]) == 1 && Count(candidates[target] & common[target]) != 1)) target = i;
                }
                if (target >= 0 && Strike(target, candidates[target] & ~common[target])) return log is null || Proved([cell], [], StruckDigits());
            }
        return false;
    }

    // The digits of the candidates struck so far in this step.
    private int StruckDigits() => struck?.Aggregate(0, (mask, s) => mask | 1 << (s.Item2 - 1)) ?? 0;

    // Places a digit on the trial board and every naked and hidden single that follows, each
    // placed cell keeping its digit as its one candidate; false when a cell or a unit runs out.
    private bool FollowSingles(int start, int startBit)
    {
        Span<int> queue = stackalloc int[Geometry.Cells * 2];
        Span<bool> placed = stackalloc bool[Geometry.Cells];
        var size = 0;
        queue[size++] = start;
        trial[start] = (ushort)startBit;
        for (var i = 0; i < Geometry.Cells; i++) placed[i] = candidates[i] == 0;
        var head = 0;
        while (true)
        {
            for (; head < size; head++)
            {
                var cell = queue[head];
                if (placed[cell]) continue;
                placed[cell] = true;
                var bit = trial[cell];
                foreach (var peer in Geometry.PeersOf(cell))
                {
                    if (placed[peer] || (trial[peer] & bit) == 0) continue;
                    trial[peer] &= (ushort)~bit;
                    if (trial[peer] == 0) return false;
                    if (Count(trial[peer]) == 1) queue[size++] = peer;
                }
            }
            // Hidden singles once the naked ones run out.
            var found = false;
            for (var unit = 0; unit < 27 && !found; unit++)
                for (var d = 0; d < 9; d++)
                {
                    int places = 0, last = -1;
                    var done = false;
                    foreach (var cell in Geometry.Unit(unit))
                    {
                        if (values[cell] == d + 1)
                        {
                            done = true;
                            break;
                        }
                        if ((trial[cell] & 1 << d) == 0) continue;
                        if (placed[cell] && (candidates[cell] == 0 || trial[cell] == 1 << d))
                        {
                            done = true;
                            break;
                        }
                        places++;
                        last = cell;
                    }
                    if (done) continue;
                    if (places == 0) return false;
                    if (places == 1 && trial[last] != 1 << d)
                    {
                        trial[last] = (ushort)(1 << d);
                        queue[size++] = last;
                        found = true;
                    }
                }
            if (!found) return true;
        }
    }
}
