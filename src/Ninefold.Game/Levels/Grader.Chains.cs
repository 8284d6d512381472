using System.Numerics;
using System.Runtime.InteropServices;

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

    // The cells of a set in reading order, without allocating: the hot paths walk sets often.
    private static CellSet CellsOf(UInt128 cells) => new(cells);

    private struct CellSet(UInt128 rest)
    {
        public int Current { get; private set; }

        public readonly CellSet GetEnumerator() => this;

        public bool MoveNext()
        {
            if (rest == 0) return false;
            Current = (int)UInt128.TrailingZeroCount(rest);
            rest &= rest - 1;
            return true;
        }
    }

    // The chain graph of the board as it stands, rebuilt for every search.
    private readonly List<UInt128> nodeCells = [];
    private readonly List<int> nodeBit = [];
    private readonly List<UInt128> nodeSees = [];
    // The node of a digit in one cell (cell * 9 + d - 1), and of a group of a box and a line
    // ((box * 18 + line) * 9 + d - 1); -1 for none.
    private int[] cellNode = [];
    private int[] groupNode = [];
    private readonly List<int>[] groupsOf = [.. Enumerable.Range(0, 9).Select(_ => new List<int>())];
    private readonly Links strongOf = new(), weakOf = new();

    // The links of every node, node after node in one array.
    private sealed class Links
    {
        private int[] first = new int[16];
        private int[] targets = new int[64];
        private int size, nodes;

        public ReadOnlySpan<int> this[int node] => targets.AsSpan(first[node], first[node + 1] - first[node]);

        public void Clear() => (size, nodes) = (0, 0);

        // Adds a link of the node being built.
        public void Add(int target)
        {
            if (size == targets.Length) Array.Resize(ref targets, 2 * size);
            targets[size++] = target;
        }

        public void AddOnce(int target)
        {
            if (!targets.AsSpan(first[nodes], size - first[nodes]).Contains(target)) Add(target);
        }

        public void StartNode()
        {
            if (nodes + 2 > first.Length) Array.Resize(ref first, 2 * first.Length);
            first[nodes] = size;
            first[nodes + 1] = size;
        }

        public void EndNode() => first[++nodes] = size;
    }

    // A state the search has reached, in the order reached: its start and state, the queue
    // entry it was reached from (-1 for a start), its links from the start and the cells it has passed.
    private readonly struct Reached(int start, int state, int from, int depth, UInt128 path)
    {
        public readonly int Start = start;
        public readonly int State = state;
        public readonly int From = from;
        public readonly int Depth = depth;
        public readonly UInt128 Path = path;
    }

    // The search's states: a bit for each key reached, and the queue. Kept per thread and
    // reused, since every grader on the thread searches one chain at a time; the bits are few
    // enough to stay in the nearest cache, and the queue is read and written in order.
    private sealed class ChainSearch
    {
        public ulong[] Seen = [];
        public Reached[] Queue = [];

        public void Start(int keys)
        {
            var words = (keys + 63) / 64;
            if (Seen.Length < words) Seen = new ulong[Math.Max(words, 2 * Seen.Length)];
            else Array.Clear(Seen, 0, words);
            if (Queue.Length < keys) Queue = new Reached[Math.Max(keys, 2 * Queue.Length)];
        }
    }

    [ThreadStatic] private static ChainSearch? threadSearch;

    // The best chain so far: its links, its cells in chain order, its nodes, and what it strikes:
    // candidates of one digit or two (cells and digits each).
    private int bestLinks;
    private List<int> bestCells = [];
    private List<ChainNode> bestNodes = [];
    private UInt128 bestTargets;
    private int bestBit;
    private (UInt128 Cells, int Bits) bestStrike, bestStrikeToo;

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
                SearchChains(maxLinks, shape, twoDigits: false);
                if (unbounded && bestTargets == 0) FoundNothing(d);
            }
        else
        {
            BuildChainGraph(kind, Geometry.AllDigits);
            SearchChains(maxLinks, shape, twoDigits: kind == ChainKind.Alternating);
        }
        if (bestTargets == 0) return false;
        foreach (var (cells, bits) in (ReadOnlySpan<(UInt128, int)>)[bestStrike, bestStrikeToo])
            foreach (var cell in CellsOf(cells)) Strike(cell, bits);
        if (log is null) return true;
        Proved(bestCells.ToArray(), [], bestBit);
        proofChain = bestNodes.ToArray();
        return true;
    }

    // One breadth-first search from every start at once, so links are taken in order of depth
    // over all starts: the first depth with a chain that strikes is the shortest, and the search
    // ends there. A key is start * (2 * nodes) + state; state 2 * node + 1 is "the node is true
    // if the start is not", + 0 "is not". With two digits, a chain may also end on another digit
    // than its start's, in a cell that sees the start's or in the start's own.
    private void SearchChains(int maxLinks, Func<List<int>, bool>? shape, bool twoDigits)
    {
        var count = nodeCells.Count;
        var states = 2 * count;
        var search = threadSearch ??= new ChainSearch();
        search.Start(count * states);
        var (seen, queue) = (search.Seen, search.Queue);
        var cellsOf = CollectionsMarshal.AsSpan(nodeCells);
        var bitOf = CollectionsMarshal.AsSpan(nodeBit);
        var seesOf = CollectionsMarshal.AsSpan(nodeSees);
        var size = 0;
        for (var start = 0; start < count; start++)
        {
            // A chain starts on a strong link, and strikes what sees its start, or in its start's cell.
            var oneCell = CellCount(cellsOf[start]) == 1;
            if (strongOf[start].IsEmpty || ((digitCells[BitOperations.TrailingZeroCount(bitOf[start])] & seesOf[start]) == 0 && !(twoDigits && oneCell))) continue;
            var key = start * states + 2 * start;
            seen[key >> 6] |= 1UL << key;
            queue[size++] = new Reached(start, 2 * start, -1, 0, cellsOf[start]);
        }
        for (var head = 0; head < size; head++)
        {
            var reached = queue[head];
            var (start, state) = (reached.Start, reached.State);
            var node = state >> 1;
            var on = (state & 1) == 1;
            var depth = reached.Depth;
            if (depth > bestLinks) break;
            if (on && bitOf[node] == bitOf[start])
            {
                var targets = digitCells[BitOperations.TrailingZeroCount(bitOf[start])] & seesOf[start] & seesOf[node] & ~reached.Path;
                if (targets != 0) Consider(queue, head, (targets, bitOf[start]), default, shape);
            }
            else if (on && twoDigits && CellCount(cellsOf[start]) == 1 && CellCount(cellsOf[node]) == 1)
            {
                // One of the two ends is true: a cell both are in holds one of their digits, and
                // of two cells that see each other neither holds the other's digit.
                int a = (int)UInt128.TrailingZeroCount(cellsOf[start]), e = (int)UInt128.TrailingZeroCount(cellsOf[node]);
                if (a == e && depth > 1)
                {
                    var others = candidates[a] & ~(bitOf[start] | bitOf[node]);
                    if (others != 0) Consider(queue, head, (cellsOf[start], others), default, shape);
                    // Back at its start, the chain goes no further.
                    continue;
                }
                if (a != e && Geometry.Sees(a, e))
                {
                    var (first, second) = ((cellsOf[start], candidates[a] & bitOf[node]), (cellsOf[node], candidates[e] & bitOf[start]));
                    if (a > e) (first, second) = (second, first);
                    if ((first.Item2 | second.Item2) != 0) Consider(queue, head, first, second, shape);
                }
            }
            if (depth >= bestLinks || depth >= maxLinks) continue;
            var links = on ? weakOf[node] : strongOf[node];
            foreach (var next in links)
            {
                var nextKey = start * states + 2 * next + (on ? 0 : 1);
                if ((seen[nextKey >> 6] & 1UL << nextKey) != 0) continue;
                // No cell twice, but a step within one cell (a cell of two candidates) is one visit,
                // and a chain of two digits may close on its start's cell by a strong link.
                if ((cellsOf[next] & reached.Path) != 0)
                {
                    var before = reached.From < 0 ? UInt128.Zero : queue[reached.From].Path;
                    var withinCell = cellsOf[next] == cellsOf[node] && (before & cellsOf[node]) == 0;
                    var closing = twoDigits && !on && cellsOf[next] == cellsOf[start] && CellCount(cellsOf[start]) == 1 && bitOf[next] != bitOf[start];
                    if (!withinCell && !closing) continue;
                }
                seen[nextKey >> 6] |= 1UL << nextKey;
                queue[size++] = new Reached(start, 2 * next + (on ? 0 : 1), head, depth + 1, reached.Path | cellsOf[next]);
            }
        }
    }

    private readonly List<int> consideredNodes = [], consideredCells = [];

    private void Consider(Reached[] queue, int end, (UInt128 Cells, int Bits) strike, (UInt128 Cells, int Bits) strikeToo, Func<List<int>, bool>? shape)
    {
        var links = queue[end].Depth;
        var cellCount = CellCount(queue[end].Path);
        var bestCount = bestTargets == 0 ? int.MaxValue : bestCells.Count;
        if (links > bestLinks || (links == bestLinks && cellCount > bestCount)) return;
        // Into lists kept for the purpose: most chains weighed are not taken.
        var (nodes, cells) = (consideredNodes, consideredCells);
        nodes.Clear();
        cells.Clear();
        for (var at = end; at >= 0; at = queue[at].From) nodes.Add(queue[at].State >> 1);
        nodes.Reverse();
        foreach (var node in nodes)
            foreach (var cell in CellsOf(nodeCells[node]))
                if (!cells.Contains(cell)) cells.Add(cell);
        if (shape is not null && !shape(cells)) return;
        if (links == bestLinks && cellCount == bestCount && !ReadsBefore(cells, bestCells)) return;
        bestLinks = links;
        bestCells = [.. cells];
        bestTargets = (strike.Bits != 0 ? strike.Cells : 0) | (strikeToo.Bits != 0 ? strikeToo.Cells : 0);
        (bestStrike, bestStrikeToo) = (strike, strikeToo);
        bestBit = nodeBit[nodes[0]] | nodeBit[nodes[^1]];
        bestNodes = nodes.Select(node => new ChainNode([.. CellsOf(nodeCells[node])], DigitOf(nodeBit[node]))).ToList();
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
        else
        {
            groupNode[GroupKey(cells, bit)] = nodeCells.Count;
            groupsOf[BitOperations.TrailingZeroCount(bit)].Add(nodeCells.Count);
        }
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
        // Made on the first search: a board that singles solve never needs them.
        if (cellNode.Length == 0) (cellNode, groupNode) = (new int[Geometry.Cells * 9], new int[9 * 18 * 9]);
        Array.Fill(cellNode, -1);
        Array.Fill(groupNode, -1);
        foreach (var groups in groupsOf) groups.Clear();
        for (var cell = 0; cell < Geometry.Cells; cell++)
        {
            if (kind == ChainKind.XY && Count(candidates[cell]) != 2) continue;
            for (var rest = candidates[cell] & digits; rest != 0; rest &= rest - 1) AddNode(CellBit(cell), rest & -rest);
        }
        if (kind == ChainKind.Alternating)
            for (var box = 18; box < 27; box++)
                for (var line = 0; line < 18; line++)
                {
                    // The lines that cross the box: its band's rows and its stack's columns.
                    if (line < 9 ? line / 3 != (box - 18) / 3 : (line - 9) / 3 != (box - 18) % 3) continue;
                    for (var rest = digits; rest != 0; rest &= rest - 1)
                    {
                        var bit = rest & -rest;
                        var cells = UnitCells(box, bit) & UnitCells(line, bit);
                        if (CellCount(cells) >= 2) AddNode(cells, bit);
                    }
                }

        var count = nodeCells.Count;
        strongOf.Clear();
        for (var n = 0; n < count; n++)
        {
            strongOf.StartNode();
            var cells = nodeCells[n];
            var bit = nodeBit[n];
            var single = CellCount(cells) == 1;
            var cell = single ? (int)UInt128.TrailingZeroCount(cells) : -1;
            if (single && kind != ChainKind.X && Count(candidates[cell]) == 2)
                strongOf.Add(NodeAt(CellBit(cell), candidates[cell] & ~bit));
            if (kind != ChainKind.XY)
            {
                // The units that hold every cell of the node: among the first cell's row, column and box.
                var first = (int)UInt128.TrailingZeroCount(cells);
                foreach (var unit in (ReadOnlySpan<int>)[Geometry.Row(first), 9 + Geometry.Column(first), 18 + Geometry.Box(first)])
                {
                    var inUnit = UnitCells(unit, bit);
                    if ((inUnit & cells) != cells) continue;
                    var other = NodeAt(inUnit & ~cells, bit);
                    if (other >= 0) strongOf.AddOnce(other);
                }
            }
            strongOf.EndNode();
        }
        // A weak link leads to a node assumed false, which goes on only by a strong link: nodes
        // without one are left out.
        weakOf.Clear();
        for (var n = 0; n < count; n++)
        {
            weakOf.StartNode();
            var cells = nodeCells[n];
            var bit = nodeBit[n];
            if (kind == ChainKind.Alternating && CellCount(cells) == 1)
                for (var rest = candidates[(int)UInt128.TrailingZeroCount(cells)] & ~bit; rest != 0; rest &= rest - 1)
                {
                    var other = NodeAt(cells, rest & -rest);
                    if (!strongOf[other].IsEmpty) weakOf.Add(other);
                }
            // The nodes of the digit that the node sees whole: cells, then groups, in the order made.
            var sees = nodeSees[n];
            var d = BitOperations.TrailingZeroCount(bit);
            foreach (var peer in CellsOf(digitCells[d] & sees))
                if (cellNode[peer * 9 + d] is var m and >= 0 && !strongOf[m].IsEmpty) weakOf.Add(m);
            foreach (var m in groupsOf[d])
                if ((nodeCells[m] & ~sees) == 0 && !strongOf[m].IsEmpty) weakOf.Add(m);
            weakOf.EndNode();
        }
    }

    // The node of these cells and digit, -1 when there is none.
    private int NodeAt(UInt128 cells, int bit) => CellCount(cells) switch
    {
        0 => -1,
        1 => cellNode[(int)UInt128.TrailingZeroCount(cells) * 9 + BitOperations.TrailingZeroCount(bit)],
        _ => GroupKey(cells, bit) is var key and >= 0 && groupNode[key] >= 0 && nodeCells[groupNode[key]] == cells ? groupNode[key] : -1,
    };

    // Where a group of these cells and digit is kept: -1 when they are not in one box and one line.
    private static int GroupKey(UInt128 cells, int bit)
    {
        var first = (int)UInt128.TrailingZeroCount(cells);
        var box = Geometry.Box(first);
        if ((cells & ~unitCells[18 + box]) != 0) return -1;
        var line = (cells & ~unitCells[Geometry.Row(first)]) == 0 ? Geometry.Row(first) : 9 + Geometry.Column(first);
        if ((cells & ~unitCells[line]) != 0) return -1;
        return (box * 18 + line) * 9 + BitOperations.TrailingZeroCount(bit);
    }
}
