using System.Numerics;

namespace Ninefold.Levels;

// Chains: nodes are a digit in a cell, or in a group of cells of one box and one line. A strong
// link says one of its two nodes is true, a weak one that they are not both true. A chain starts
// with a node assumed false, alternates strong and weak links, and ends on a strong link: so one
// of its ends is true, and a candidate of their digit that sees both ends is false.
public sealed partial class Grader
{
    private enum ChainKind
    {
        // One digit, links through the units that hold it twice.
        X,
        // Cells of two candidates, each linked to the next by a digit they share.
        XY,
        // Every strong and weak link, groups included.
        Alternating,
    }

    private static readonly UInt128[] peerCells = BuildPeerCells();

    private static UInt128 CellBit(int cell) => UInt128.One << cell;

    private static int CellCount(UInt128 cells) => (int)UInt128.PopCount(cells);

    private static UInt128[] BuildPeerCells()
    {
        var masks = new UInt128[Geometry.Cells];
        for (var cell = 0; cell < Geometry.Cells; cell++)
            foreach (var peer in Geometry.PeersOf(cell)) masks[cell] |= CellBit(peer);
        return masks;
    }

    private static IEnumerable<int> CellsOf(UInt128 cells)
    {
        for (; cells != 0; cells &= cells - 1) yield return (int)UInt128.TrailingZeroCount(cells);
    }

    // The chain graph of the board as it stands, rebuilt for every search.
    private readonly List<UInt128> nodeCells = [];
    private readonly List<int> nodeBit = [];
    private readonly List<UInt128> nodeSees = [];
    private readonly Dictionary<(UInt128, int), int> nodeAt = [];
    private readonly List<int>[] nodesOf = [.. Enumerable.Range(0, 9).Select(_ => new List<int>())];
    private List<int>[] strongOf = [];
    private List<int>[] weakOf = [];
    private int[] chainFrom = [];
    private int[] chainDepth = [];
    private int[] chainStamp = [];
    private UInt128[] chainPath = [];
    private int[] chainQueue = [];
    private int stamp;

    // The best chain so far: its links, its cells in chain order, its nodes, and what it strikes.
    private int bestLinks;
    private List<int> bestCells = [];
    private List<ChainNode> bestNodes = [];
    private UInt128 bestTargets;
    private int bestBit;

    // Finds the shortest chain over all starts that strikes a candidate outside its own cells
    // (fewest links, then fewest cells, then the first in reading order), and strikes it.
    private bool Chain(ChainKind kind, int maxLinks = int.MaxValue, Func<List<int>, bool>? shape = null)
    {
        bestLinks = int.MaxValue;
        bestTargets = 0;
        if (kind == ChainKind.X)
            for (var d = 0; d < 9; d++)
            {
                if (Barren(d)) continue;
                // A digit searched while no chain bounds the length found all it had.
                var unbounded = bestTargets == 0;
                BuildChainGraph(kind, 1 << d);
                SearchChains(maxLinks, shape);
                if (unbounded && bestTargets == 0) FoundNothing(d);
            }
        else
        {
            BuildChainGraph(kind, Geometry.AllDigits);
            // Short chains first: a search bounded low is cheap, and what it finds is the shortest.
            foreach (var bound in (ReadOnlySpan<int>)[5, 9, int.MaxValue])
            {
                SearchChains(Math.Min(bound, maxLinks), shape);
                if (bestTargets != 0) break;
            }
        }
        if (bestTargets == 0) return false;
        foreach (var cell in CellsOf(bestTargets)) Strike(cell, bestBit);
        if (log is null) return true;
        Proved(bestCells.ToArray(), [], bestBit);
        proofChain = bestNodes.ToArray();
        return true;
    }

    private void SearchChains(int maxLinks, Func<List<int>, bool>? shape)
    {
        var count = nodeCells.Count;
        for (var start = 0; start < count; start++)
        {
            // A chain starts on a strong link, and strikes only what sees its start.
            if (strongOf[start].Count == 0 || (digitCells[BitOperations.TrailingZeroCount(nodeBit[start])] & nodeSees[start]) == 0) continue;
            stamp++;
            var size = 0;
            Enter(2 * start, -1, 0, nodeCells[start]);
            chainQueue[size++] = 2 * start;
            for (var head = 0; head < size; head++)
            {
                var state = chainQueue[head];
                var node = state >> 1;
                var on = (state & 1) == 1;
                var depth = chainDepth[state];
                if (depth > bestLinks) break;
                if (on && nodeBit[node] == nodeBit[start])
                {
                    var targets = digitCells[BitOperations.TrailingZeroCount(nodeBit[start])] & nodeSees[start] & nodeSees[node] & ~chainPath[state];
                    if (targets != 0) Consider(state, depth, targets, shape);
                }
                if (depth >= bestLinks || depth >= maxLinks) continue;
                var links = on ? weakOf[node] : strongOf[node];
                foreach (var next in links)
                {
                    var nextState = 2 * next + (on ? 0 : 1);
                    if (chainStamp[nextState] == stamp) continue;
                    // No cell twice, but a step within one cell (a cell of two candidates) is one visit.
                    if ((nodeCells[next] & chainPath[state]) != 0)
                    {
                        var before = chainFrom[state] < 0 ? UInt128.Zero : chainPath[chainFrom[state]];
                        if (nodeCells[next] != nodeCells[node] || (before & nodeCells[node]) != 0) continue;
                    }
                    Enter(nextState, state, depth + 1, chainPath[state] | nodeCells[next]);
                    chainQueue[size++] = nextState;
                }
            }
        }
    }

    private void Enter(int state, int from, int depth, UInt128 path)
    {
        chainStamp[state] = stamp;
        chainFrom[state] = from;
        chainDepth[state] = depth;
        chainPath[state] = path;
    }

    private void Consider(int end, int links, UInt128 targets, Func<List<int>, bool>? shape)
    {
        var cellCount = CellCount(chainPath[end]);
        var bestCount = bestTargets == 0 ? int.MaxValue : bestCells.Count;
        if (links > bestLinks || (links == bestLinks && cellCount > bestCount)) return;
        var nodes = new List<int>();
        for (var state = end; state >= 0; state = chainFrom[state]) nodes.Add(state >> 1);
        nodes.Reverse();
        var cells = new List<int>();
        foreach (var node in nodes)
            foreach (var cell in CellsOf(nodeCells[node]))
                if (cells.Count == 0 || cells[^1] != cell) cells.Add(cell);
        if (shape is not null && !shape(cells)) return;
        if (links == bestLinks && cellCount == bestCount && !ReadsBefore(cells, bestCells)) return;
        bestLinks = links;
        bestCells = cells;
        bestTargets = targets;
        bestBit = nodeBit[end >> 1];
        bestNodes = nodes.Select(node => new ChainNode(CellsOf(nodeCells[node]).ToArray(), DigitOf(nodeBit[node]))).ToList();
    }

    private static bool ReadsBefore(List<int> a, List<int> b)
    {
        for (var i = 0; i < Math.Min(a.Count, b.Count); i++)
            if (a[i] != b[i]) return a[i] < b[i];
        return a.Count < b.Count;
    }

    // Three links of one digit, named by the units of their two strong links: two parallel lines
    // (Skyscraper), a row and a column whose ends share a box (Two-String Kite), or any other
    // (Turbot Fish).
    private bool ShortChain(Technique technique) => Chain(ChainKind.X, 3, cells =>
    {
        if (cells.Count != 4) return false;
        var (a, b, c, d) = (cells[0], cells[1], cells[2], cells[3]);
        bool InRow(int x, int y) => Geometry.Row(x) == Geometry.Row(y) && Geometry.Box(x) != Geometry.Box(y);
        bool InColumn(int x, int y) => Geometry.Column(x) == Geometry.Column(y) && Geometry.Box(x) != Geometry.Box(y);
        var skyscraper = (InRow(a, b) && InRow(c, d)) || (InColumn(a, b) && InColumn(c, d));
        var kite = ((InRow(a, b) && InColumn(c, d)) || (InColumn(a, b) && InRow(c, d))) && Geometry.Box(b) == Geometry.Box(c);
        return technique switch
        {
            Technique.Skyscraper => skyscraper,
            Technique.TwoStringKite => kite,
            _ => !skyscraper && !kite,
        };
    });

    private void AddNode(UInt128 cells, int bit)
    {
        var sees = ~UInt128.Zero;
        foreach (var cell in CellsOf(cells)) sees &= peerCells[cell];
        nodeAt[(cells, bit)] = nodeCells.Count;
        nodesOf[BitOperations.TrailingZeroCount(bit)].Add(nodeCells.Count);
        nodeCells.Add(cells);
        nodeBit.Add(bit);
        nodeSees.Add(sees);
    }

    private static readonly UInt128[] unitCells = BuildUnitCells();

    private static UInt128[] BuildUnitCells()
    {
        var masks = new UInt128[27];
        for (var unit = 0; unit < 27; unit++)
            foreach (var cell in Geometry.Unit(unit)) masks[unit] |= CellBit(cell);
        return masks;
    }

    // The cells of a unit that still take a digit.
    private UInt128 UnitCells(int unit, int bit) => digitCells[BitOperations.TrailingZeroCount(bit)] & unitCells[unit];

    private void BuildChainGraph(ChainKind kind, int digits)
    {
        nodeCells.Clear();
        nodeBit.Clear();
        nodeSees.Clear();
        nodeAt.Clear();
        foreach (var nodes in nodesOf) nodes.Clear();
        for (var cell = 0; cell < Geometry.Cells; cell++)
        {
            if (kind == ChainKind.XY && Count(candidates[cell]) != 2) continue;
            for (var rest = candidates[cell] & digits; rest != 0; rest &= rest - 1) AddNode(CellBit(cell), rest & -rest);
        }
        if (kind == ChainKind.Alternating)
            for (var box = 18; box < 27; box++)
                for (var line = 0; line < 18; line++)
                    for (var rest = digits; rest != 0; rest &= rest - 1)
                    {
                        var bit = rest & -rest;
                        var cells = UnitCells(box, bit) & UnitCells(line, bit);
                        if (CellCount(cells) >= 2) AddNode(cells, bit);
                    }

        var count = nodeCells.Count;
        if (strongOf.Length < count) ResizeChainArrays(count);
        for (var n = 0; n < count; n++)
        {
            var strong = strongOf[n];
            var weak = weakOf[n];
            strong.Clear();
            weak.Clear();
            var cells = nodeCells[n];
            var bit = nodeBit[n];
            var single = CellCount(cells) == 1;
            var cell = single ? (int)UInt128.TrailingZeroCount(cells) : -1;
            if (single && kind != ChainKind.X && Count(candidates[cell]) == 2)
                strong.Add(nodeAt[(cells, candidates[cell] & ~bit)]);
            if (kind != ChainKind.XY)
                for (var unit = 0; unit < 27; unit++)
                {
                    var inUnit = UnitCells(unit, bit);
                    if ((inUnit & cells) != cells) continue;
                    if (nodeAt.TryGetValue((inUnit & ~cells, bit), out var other) && !strong.Contains(other)) strong.Add(other);
                }
            if (single && kind == ChainKind.Alternating)
                for (var rest = candidates[cell] & ~bit; rest != 0; rest &= rest - 1) weak.Add(nodeAt[(cells, rest & -rest)]);
            foreach (var m in nodesOf[BitOperations.TrailingZeroCount(bit)])
                if ((nodeCells[m] & ~nodeSees[n]) == 0) weak.Add(m);
        }
    }

    private void ResizeChainArrays(int count)
    {
        var size = Math.Max(count, 2 * strongOf.Length);
        Array.Resize(ref strongOf, size);
        Array.Resize(ref weakOf, size);
        for (var i = 0; i < size; i++)
        {
            strongOf[i] ??= [];
            weakOf[i] ??= [];
        }
        chainQueue = new int[2 * size];
        chainFrom = new int[2 * size];
        chainDepth = new int[2 * size];
        chainStamp = new int[2 * size];
        chainPath = new UInt128[2 * size];
    }
}
