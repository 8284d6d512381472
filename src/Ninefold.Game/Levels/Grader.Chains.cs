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
    // The node of a digit in one cell (cell * 9 + d - 1; -1 for none), and of a group.
    private readonly int[] cellNode = new int[Geometry.Cells * 9];
    private readonly Dictionary<(UInt128, int), int> groupAt = [];
    private readonly List<int>[] nodesOf = [.. Enumerable.Range(0, 9).Select(_ => new List<int>())];
    private List<int>[] strongOf = [];
    private List<int>[] weakOf = [];
    // The search's states, one set per start: kept per thread and reused, since they are large
    // and every grader on the thread searches one chain at a time.
    private sealed class ChainSearch
    {
        public int[] From = [];
        public int[] Depth = [];
        public int[] Stamp = [];
        public UInt128[] Path = [];
        public int[] Queue = [];
        public int Round;

        public void Grow(int keys)
        {
            if (Stamp.Length >= keys) return;
            keys = Math.Max(keys, 2 * Stamp.Length);
            (From, Depth, Stamp, Path, Queue, Round) = (new int[keys], new int[keys], new int[keys], new UInt128[keys], new int[keys], 0);
        }
    }

    [ThreadStatic] private static ChainSearch? threadSearch;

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
            SearchChains(maxLinks, shape);
        }
        if (bestTargets == 0) return false;
        foreach (var cell in CellsOf(bestTargets)) Strike(cell, bestBit);
        if (log is null) return true;
        Proved(bestCells.ToArray(), [], bestBit);
        proofChain = bestNodes.ToArray();
        return true;
    }

    // One breadth-first search from every start at once, so links are taken in order of depth
    // over all starts: the first depth with a chain that strikes is the shortest, and the search
    // ends there. A key is start * (2 * nodes) + state; state 2 * node + 1 is "the node is true
    // if the start is not", + 0 "is not".
    private void SearchChains(int maxLinks, Func<List<int>, bool>? shape)
    {
        var count = nodeCells.Count;
        var states = 2 * count;
        var search = threadSearch ??= new ChainSearch();
        search.Grow(count * states);
        var (chainFrom, chainDepth, chainStamp, chainPath, chainQueue) = (search.From, search.Depth, search.Stamp, search.Path, search.Queue);
        var stamp = ++search.Round;
        var size = 0;
        for (var start = 0; start < count; start++)
        {
            // A chain starts on a strong link, and strikes only what sees its start.
            if (strongOf[start].Count == 0 || (digitCells[BitOperations.TrailingZeroCount(nodeBit[start])] & nodeSees[start]) == 0) continue;
            var key = start * states + 2 * start;
            (chainStamp[key], chainFrom[key], chainDepth[key], chainPath[key]) = (stamp, -1, 0, nodeCells[start]);
            chainQueue[size++] = key;
        }
        for (var head = 0; head < size; head++)
        {
            var key = chainQueue[head];
            var start = key / states;
            var state = key - start * states;
            var node = state >> 1;
            var on = (state & 1) == 1;
            var depth = chainDepth[key];
            if (depth > bestLinks) break;
            if (on && nodeBit[node] == nodeBit[start])
            {
                var targets = digitCells[BitOperations.TrailingZeroCount(nodeBit[start])] & nodeSees[start] & nodeSees[node] & ~chainPath[key];
                if (targets != 0) Consider(key, states, depth, targets, shape);
            }
            if (depth >= bestLinks || depth >= maxLinks) continue;
            var links = on ? weakOf[node] : strongOf[node];
            foreach (var next in links)
            {
                var nextKey = start * states + 2 * next + (on ? 0 : 1);
                if (chainStamp[nextKey] == stamp) continue;
                // No cell twice, but a step within one cell (a cell of two candidates) is one visit.
                if ((nodeCells[next] & chainPath[key]) != 0)
                {
                    var before = chainFrom[key] < 0 ? UInt128.Zero : chainPath[chainFrom[key]];
                    if (nodeCells[next] != nodeCells[node] || (before & nodeCells[node]) != 0) continue;
                }
                (chainStamp[nextKey], chainFrom[nextKey], chainDepth[nextKey], chainPath[nextKey]) = (stamp, key, depth + 1, chainPath[key] | nodeCells[next]);
                chainQueue[size++] = nextKey;
            }
        }
    }

    private void Consider(int end, int states, int links, UInt128 targets, Func<List<int>, bool>? shape)
    {
        var cellCount = CellCount(threadSearch!.Path[end]);
        var bestCount = bestTargets == 0 ? int.MaxValue : bestCells.Count;
        if (links > bestLinks || (links == bestLinks && cellCount > bestCount)) return;
        var nodes = new List<int>();
        for (var key = end; key >= 0; key = threadSearch!.From[key]) nodes.Add(key % states >> 1);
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
        bestBit = nodeBit[end % states >> 1];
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
        if (CellCount(cells) == 1) cellNode[(int)UInt128.TrailingZeroCount(cells) * 9 + BitOperations.TrailingZeroCount(bit)] = nodeCells.Count;
        else groupAt[(cells, bit)] = nodeCells.Count;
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
        Array.Fill(cellNode, -1);
        groupAt.Clear();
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
                strong.Add(NodeAt(CellBit(cell), candidates[cell] & ~bit));
            if (kind != ChainKind.XY)
            {
                // The units that hold every cell of the node: among the first cell's row, column and box.
                var first = (int)UInt128.TrailingZeroCount(cells);
                foreach (var unit in (ReadOnlySpan<int>)[Geometry.Row(first), 9 + Geometry.Column(first), 18 + Geometry.Box(first)])
                {
                    var inUnit = UnitCells(unit, bit);
                    if ((inUnit & cells) != cells) continue;
                    var other = NodeAt(inUnit & ~cells, bit);
                    if (other >= 0 && !strong.Contains(other)) strong.Add(other);
                }
            }
            if (single && kind == ChainKind.Alternating)
                for (var rest = candidates[cell] & ~bit; rest != 0; rest &= rest - 1) weak.Add(NodeAt(cells, rest & -rest));
            foreach (var m in nodesOf[BitOperations.TrailingZeroCount(bit)])
                if ((nodeCells[m] & ~nodeSees[n]) == 0) weak.Add(m);
        }
    }

    // The node of these cells and digit, -1 when there is none.
    private int NodeAt(UInt128 cells, int bit) => CellCount(cells) switch
    {
        0 => -1,
        1 => cellNode[(int)UInt128.TrailingZeroCount(cells) * 9 + BitOperations.TrailingZeroCount(bit)],
        _ => groupAt.GetValueOrDefault((cells, bit), -1),
    };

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
    }
}
