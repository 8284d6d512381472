using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;

namespace Ninefold.Levels;

/// <summary>
/// Counts the solutions of a puzzle up to a limit. For each digit the board is one vector of
/// three 27-bit bands (three rows of nine cells, lanes 0..2; lane 3 stays empty): the cells that
/// may still hold that digit, so every step works on the three bands at once, and two digits
/// share a 256-bit vector where they are followed together. After every placement naked and
/// hidden singles and locked candidates (pointing and claiming, along rows and columns) are
/// followed until nothing changes; then the search branches on a cell with the fewest
/// candidates: the one that sees the most open cells when counting, the first in reading order
/// for a random grid. Puzzles are 81 digits in reading order, 0 for an empty cell.
/// </summary>
/// <remarks>
/// The shipped pack's grids come from <see cref="RandomGrid"/>, so the course of the search
/// (what propagation settles before a branch, the cell it branches on, its digits in ascending
/// order before the shuffle) is part of the pack and must not change; the test that rebuilds
/// the first shipped puzzles guards it. Propagation only ever strikes what its rules prove, so
/// the order in which it visits digits does not change where it ends.
/// </remarks>
public static class Solver
{
    // Lane masks: a whole band, each of its rows, and the low bit of each triad (three cells
    // of a row inside one box), with the triads of the first and last box column.
    private const uint Band = 0x7FFFFFF;
    private const uint RowMask = 0x1FF;
    private const uint Triads = 0x1249249;
    private const uint FirstTriads = 0x40201;
    private const uint LastTriads = 0x1008040;
    // Within nine column bits: the first and the last column of each stack.
    private const uint StackFirst = 0x49;
    private const uint StackLast = 0x124;
    // Where a digit's bit sits in Board.due for its locked candidates, and both bits of a change.
    private const int LockedDue = 16;
    private const int HiddenDigits = 0x1FF;
    private const int ChangedDue = 1 | 1 << LockedDue;

    [InlineArray(9)]
    private struct DigitCells
    {
        private Vector128<uint> first;
    }

    private struct Board
    {
        // Digit d at d; a placed cell keeps the bit of its digit only.
        public DigitCells cells;
        public Vector128<uint> open;
        // Digits whose cells changed since their hidden singles were looked for (bits 0..8) and
        // since their locked candidates were followed (the same bits moved up by LockedDue).
        public int due;
        // Locked candidates are left out: only singles are followed.
        public bool singlesOnly;
        // The digit placed last.
        public int lastPlaced;
    }

    private ref struct Search
    {
        public int limit;
        public int count;
        public Span<byte> firstSolution;
        public bool shuffled;
        public PuzzleRandom random;
        // Branching boards allowed (0: any number); a search that would go past them stops.
        public long budget;
        public long branches;
        public bool exhausted;
    }

    // The peers of each cell as three band masks.
    private static readonly uint[] peerMasks = BuildPeers();

    private static uint[] BuildPeers()
    {
        var masks = new uint[Geometry.Cells * 3];
        for (var cell = 0; cell < Geometry.Cells; cell++)
            foreach (var other in Geometry.PeersOf(cell))
                masks[cell * 3 + other / 27] |= 1u << (other % 27);
        return masks;
    }

    private static Vector128<uint> Lanes(uint value) => Vector128.Create(value, value, value, 0);

    // Lane b takes lane b + 1 (and b + 2); the empty lane stays where it is. In a pair of
    // digits each half moves on its own.
    private static Vector128<uint> Next(Vector128<uint> v) => Vector128.Shuffle(v, Vector128.Create(1u, 2, 0, 3));

    private static Vector128<uint> AfterNext(Vector128<uint> v) => Vector128.Shuffle(v, Vector128.Create(2u, 0, 1, 3));

    private static bool Any(Vector128<uint> v) => v != Vector128<uint>.Zero;


    private static Vector128<uint> Row(Vector128<uint> v, int r) => (v >>> (9 * r)) & Vector128.Create(RowMask);

    /// <summary>
    /// The number of solutions, counted up to <paramref name="limit"/>; the first one found is
    /// written to <paramref name="firstSolution"/> when that is not empty.
    /// </summary>
    public static int CountSolutions(ReadOnlySpan<byte> puzzle, int limit, Span<byte> firstSolution = default)
    {
        var search = new Search { limit = limit, firstSolution = firstSolution };
        Run(puzzle, ref search);
        return search.count;
    }

    /// <summary>
    /// <see cref="CountSolutions(ReadOnlySpan{byte}, int, Span{byte})"/> that gives up after
    /// <paramref name="budget"/> boards that need a guess: -1 then, so a puzzle from outside cannot hang the caller.
    /// </summary>
    public static int CountSolutions(ReadOnlySpan<byte> puzzle, int limit, Span<byte> firstSolution, long budget)
    {
        var search = new Search { limit = limit, firstSolution = firstSolution, budget = Math.Max(1, budget) };
        Run(puzzle, ref search);
        return search.exhausted ? -1 : search.count;
    }

    /// <summary>Whether the puzzle has exactly one solution.</summary>
    public static bool IsUnique(ReadOnlySpan<byte> puzzle) => CountSolutions(puzzle, 2) == 1;

    /// <summary>A complete random grid: the empty board solved with digits tried in random order.</summary>
    internal static void RandomGrid(ref PuzzleRandom random, Span<byte> grid)
    {
        var search = new Search { limit = 1, firstSolution = grid, shuffled = true, random = random };
        Run(stackalloc byte[Geometry.Cells], ref search);
        random = search.random;
    }

    /// <summary>
    /// Whether singles alone, or singles and locked candidates when <paramref name="lockedCandidates"/>
    /// is set, fill every cell of the puzzle without a guess.
    /// </summary>
    internal static bool Settles(ReadOnlySpan<byte> puzzle, bool lockedCandidates)
    {
        if (!Start(puzzle, out var board)) return false;
        board.singlesOnly = !lockedCandidates;
        return Propagate(ref board) && !Any(board.open);
    }

    private static void Run(scoped ReadOnlySpan<byte> puzzle, ref Search search)
    {
        if (Start(puzzle, out var board) && Propagate(ref board)) Branch(ref search, ref board);
    }

    // The board with the givens placed; false when two of them clash.
    private static bool Start(scoped ReadOnlySpan<byte> puzzle, out Board board)
    {
        if (puzzle.Length != Geometry.Cells) throw new ArgumentException("a puzzle has 81 cells", nameof(puzzle));
        // The cells of each digit by band, digit d at 4 * d; the empty cells go to digit 0.
        Span<uint> givens = stackalloc uint[4 * 10];
        for (var cell = 0; cell < Geometry.Cells; cell++)
        {
            int digit = puzzle[cell];
            if (digit > 9) throw new ArgumentException("digits are 0..9", nameof(puzzle));
            givens[4 * digit + cell / 27] |= 1u << (cell % 27);
        }
        board = new Board { open = Lanes(Band), due = Geometry.AllDigits * ChangedDue };
        ((Span<Vector128<uint>>)board.cells).Fill(Lanes(Band));
        for (var d = 0; d < 9; d++)
        {
            var placed = Vector128.Create(givens[4 * d + 4], givens[4 * d + 5], givens[4 * d + 6], 0);
            if (Any(placed) && !Place(ref board, d, placed)) return false;
        }
        return true;
    }

    // Places digit d (0..8) at a set of open cells that hold it. False when two of them share a
    // row, column or box (checked unless the caller knows there is one cell only). Cells that
    // hold no other candidate (naked singles) need not be struck from the other digits.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static bool Place(ref Board board, int d, Vector128<uint> placed, bool oneCell = false, bool noOthers = false)
    {
        var r0 = Row(placed, 0);
        var r1 = Row(placed, 1);
        var r2 = Row(placed, 2);
        var columns = r0 | r1 | r2;
        if (!oneCell)
        {
            // Two cells of a box on different rows fill two of its triads.
            var one = Vector128.Create(1u);
            var triads = TriadsOf(new OneDigit(placed)).First;
            var clash = (r0 & (r0 - one)) | (r1 & (r1 - one)) | (r2 & (r2 - one));
            clash |= (r0 & r1) | (r0 & r2) | (r1 & r2) | (columns & Next(columns));
            clash |= triads & (triads << 9 | triads >>> 18);
            if (Any(clash)) return false;
        }

        var zero = Vector128<uint>.Zero;
        var rowMask = Vector128.Create(RowMask);
        var allColumns = columns | Next(columns) | AfterNext(columns);
        var boxColumns = (columns | columns >>> 1 | columns >>> 2) & Vector128.Create(StackFirst);
        boxColumns |= boxColumns << 1 | boxColumns << 2;
        var peers = allColumns | boxColumns;
        peers |= peers << 9 | peers << 18;
        peers |= Vector128.AndNot(rowMask, Vector128.Equals(r0, zero)) | Vector128.AndNot(rowMask << 9, Vector128.Equals(r1, zero)) | Vector128.AndNot(rowMask << 18, Vector128.Equals(r2, zero));

        ref var x = ref board.cells[d];
        var changed = 1 << d;
        if (!noOthers)
        {
            ref var f = ref board.cells[0];
            changed |= DigitsIn(ref f, placed);
            for (var e = 0; e < 9; e++)
                Unsafe.Add(ref f, e) = Vector128.AndNot(Unsafe.Add(ref f, e), placed);
        }
        x = Vector128.AndNot(x, peers) | placed;
        board.due |= changed * ChangedDue;
        board.lastPlaced = d;
        board.open = Vector128.AndNot(board.open, placed);
        return true;
    }

    // The digits that may still go in one of the cells, as bits, without a branch each (which
    // digits do is hard to predict); written out, as the ahead-of-time compiler keeps loops as they are.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int DigitsIn(ref Vector128<uint> digits, Vector128<uint> cells) =>
        Holds(ref digits, 0, cells) | Holds(ref digits, 1, cells) | Holds(ref digits, 2, cells)
        | Holds(ref digits, 3, cells) | Holds(ref digits, 4, cells) | Holds(ref digits, 5, cells)
        | Holds(ref digits, 6, cells) | Holds(ref digits, 7, cells) | Holds(ref digits, 8, cells);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int Holds(ref Vector128<uint> digits, int d, Vector128<uint> cells) =>
        (Any(Unsafe.Add(ref digits, d) & cells) ? 1 : 0) << d;

    // Follows every single and locked candidate; false on a contradiction. The cheap rules go
    // first: naked singles, then hidden singles, and locked candidates only when neither finds
    // anything, so that most boards that fail do so before the dearest rule runs.
    private static bool Propagate(ref Board board)
    {
        var counted = false;
        while (true)
        {
            if (!counted)
            {
                // Naked singles: a cell with one candidate left takes it, one with none fails.
                // The nine digits written out: the ahead-of-time compiler keeps loops as they are.
                ref var f = ref board.cells[0];
                var once = f;
                var twice = once & Unsafe.Add(ref f, 1);
                once |= Unsafe.Add(ref f, 1);
                twice |= once & Unsafe.Add(ref f, 2);
                once |= Unsafe.Add(ref f, 2);
                twice |= once & Unsafe.Add(ref f, 3);
                once |= Unsafe.Add(ref f, 3);
                twice |= once & Unsafe.Add(ref f, 4);
                once |= Unsafe.Add(ref f, 4);
                twice |= once & Unsafe.Add(ref f, 5);
                once |= Unsafe.Add(ref f, 5);
                twice |= once & Unsafe.Add(ref f, 6);
                once |= Unsafe.Add(ref f, 6);
                twice |= once & Unsafe.Add(ref f, 7);
                once |= Unsafe.Add(ref f, 7);
                twice |= once & Unsafe.Add(ref f, 8);
                once |= Unsafe.Add(ref f, 8);
                if (Any(board.open & ~once)) return false;
                var singles = board.open & ~twice;
                if (Any(singles))
                {
                    // The digits that take a single first: placing one leaves the others' cells as they are.
                    var digits = DigitsIn(ref f, singles);
                    for (; digits != 0; digits &= digits - 1)
                    {
                        var d = BitOperations.TrailingZeroCount(digits);
                        if (!Place(ref board, d, Unsafe.Add(ref f, d) & singles, noOthers: true)) return false;
                    }
                    continue;
                }
                if (!Any(board.open)) return true;
                counted = true;
            }
            // Two digits at a time, in the two halves of one vector, where the processor has 256-bit
            // vectors; elsewhere (the player's build, made for every x86-64 processor) one digit
            // at a time, since two 128-bit vectors side by side run out of registers.
            var pair = Vector256.IsHardwareAccelerated;
            if ((board.due & HiddenDigits) != 0)
            {
                var digit = NextHidden(ref board);
                var other = pair ? NextDue(ref board.due, HiddenDigits, 0) : -1;
                var placed = pair ? FollowHidden<TwoDigits>(ref board, digit, other) : FollowHidden<OneDigit>(ref board, digit, other);
                if (placed < 0) return false;
                if (placed > 0) counted = false;
                continue;
            }
            if (board.singlesOnly || board.due == 0) return true;
            var locked = NextDue(ref board.due, ~HiddenDigits, LockedDue);
            var lockedOther = pair ? NextDue(ref board.due, ~HiddenDigits, LockedDue) : -1;
            var struck = pair ? FollowLocked<TwoDigits>(ref board, locked, lockedOther) : FollowLocked<OneDigit>(ref board, locked, lockedOther);
            if (struck == 0) continue;
            // Cells that lost a digit may be left with one candidate, or the digit with one place in a unit.
            board.due |= struck;
            counted = false;
        }
    }

    // The digit placed last when its hidden singles are due, else the lowest of those due; taken
    // off. Its peers have just lost it, so it is the likeliest to have another single, and the
    // choice does not hang on how a puzzle's digits are labelled (about 5 % fewer tests on hard
    // puzzles, and a sixth fewer on easy ones with their digits relabelled at random).
    private static int NextHidden(ref Board board)
    {
        var bits = board.due & HiddenDigits;
        var pick = (bits >> board.lastPlaced & 1) != 0 ? 1 << board.lastPlaced : bits & -bits;
        board.due &= ~pick;
        return BitOperations.TrailingZeroCount(pick);
    }

    // The lowest digit of those due in the bits of mask (above shift), taken off; -1 when none is.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static int NextDue(ref int due, int mask, int shift)
    {
        var bits = due & mask;
        if (bits == 0) return -1;
        due &= ~(bits & -bits);
        return BitOperations.TrailingZeroCount(bits) - shift;
    }

    // Locked candidates of digits d and e (none when e is negative) to their end, side by side in
    // the two halves of one vector; the bits of the digits that lost cells.
    private static int FollowLocked<T>(ref Board board, int d, int e)
        where T : struct, IDigitLanes<T>
    {
        ref var f = ref board.cells[0];
        var start = T.Of(Unsafe.Add(ref f, d), e < 0 ? Vector128<uint>.Zero : Unsafe.Add(ref f, e));
        // Each closure is followed to its end, so they take turns until one of them strikes nothing.
        var x = LockedInRows(start);
        while (true)
        {
            var y = LockedInColumns(x);
            if (y == x) break;
            x = LockedInRows(y);
            if (x == y) break;
        }
        if (x == start) return 0;
        Unsafe.Add(ref f, d) = x.First;
        if (e < 0) return 1 << d;
        Unsafe.Add(ref f, e) = x.Second;
        return (x.First != start.First ? 1 << d : 0) | (x.Second != start.Second ? 1 << e : 0);
    }

    // Hidden singles of digits d and e (none when e is negative): the number of cells placed, or
    // -1 when a row, column or box is left without one of them or two of a digit's singles clash.
    private static int FollowHidden<T>(ref Board board, int d, int e)
        where T : struct, IDigitLanes<T>
    {
        ref var f = ref board.cells[0];
        var x = T.Of(Unsafe.Add(ref f, d), e < 0 ? Vector128<uint>.Zero : Unsafe.Add(ref f, e));
        var one = T.All(1u);
        var r0 = x & T.All(RowMask);
        var r1 = (x >>> 9) & T.All(RowMask);
        var r2 = x >>> 18;
        var columns = r0 | r1 | r2;
        var next = T.Next(columns);
        var afterNext = T.AfterNext(columns);
        var used = T.Of(Lanes(uint.MaxValue), e < 0 ? Vector128<uint>.Zero : Lanes(uint.MaxValue));
        var empty = T.Empty(r0) | T.Empty(r1) | T.Empty(r2);
        var stack = T.All(7u);
        empty |= T.Empty(columns & stack) | T.Empty(columns & stack << 3) | T.Empty(columns & stack << 6);
        if (T.Any(empty & used) || T.Any((columns | next | afterNext) ^ (used & T.All(RowMask)))) return -1;

        // The one cell of a row, a box or a column that can take the digit.
        var single = r0 & T.Empty(r0 & (r0 - one))
            | (r1 & T.Empty(r1 & (r1 - one))) << 9
            | (r2 & T.Empty(r2 & (r2 - one))) << 18;
        var boxMask = T.All(0x1C0E07u);
        for (var j = 0; j < 3; j++)
        {
            var box = x & boxMask << (3 * j);
            single |= box & T.Empty(box & (box - one));
        }
        var twiceInBand = (r0 & r1) | (r0 & r2) | (r1 & r2) | (columns & next);
        var twiceAnywhere = twiceInBand | T.Next(twiceInBand) | T.AfterNext(twiceInBand);
        var onlyColumns = columns & ~twiceAnywhere;
        single |= x & (onlyColumns | onlyColumns << 9 | onlyColumns << 18);
        single &= T.Of(board.open, board.open);
        if (!T.Any(single)) return 0;
        var first = single.First;
        if (Any(first) && !Place(ref board, d, first)) return -1;
        // A cell that the first digit has just taken is no longer the second's.
        var second = single.Second & board.open;
        return !Any(second) || Place(ref board, e, second) ? 1 : -1;
    }

    // The low bit of each triad (three cells of a row inside one box) that holds a cell.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T TriadsOf<T>(T x)
        where T : struct, IDigitLanes<T> => (x | x >>> 1 | x >>> 2) & T.All(Triads);

    // Within each band, by triads: a row whose digit lies in one box takes it from the box's
    // other rows (claiming), a box whose digit lies on one row takes it from the row's other
    // boxes (pointing).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T LockedInRows<T>(T x)
        where T : struct, IDigitLanes<T>
    {
        var t = TriadsOf(x);
        while (true)
        {
            var inRow = AlongRow(t) | AlongRowBack(t);
            var inBox = AlongBox(t) | AlongBoxBack(t);
            var kill = AlongBox(t & ~inRow) | AlongBoxBack(t & ~inRow) | AlongRow(t & ~inBox) | AlongRowBack(t & ~inBox);
            var kept = t & ~kill;
            if (kept == t) break;
            t = kept;
        }
        // Without a branch: the triads x started with cover every cell of x.
        return x & (t | t << 1 | t << 2);
    }

    // The triad flags moved to the next triad of the same row (the last to the first), and back.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T AlongRow<T>(T t)
        where T : struct, IDigitLanes<T> =>
        (t << 3 & T.All(Triads & ~FirstTriads)) | (t >>> 6 & T.All(FirstTriads));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T AlongRowBack<T>(T t)
        where T : struct, IDigitLanes<T> =>
        (t >>> 3 & T.All(Triads & ~LastTriads)) | (t << 6 & T.All(LastTriads));

    // The triad flags moved to the same triad of the next row of the band (the last to the first), and back.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T AlongBox<T>(T t)
        where T : struct, IDigitLanes<T> => (t << 9 | t >>> 18) & T.All(Triads);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T AlongBoxBack<T>(T t)
        where T : struct, IDigitLanes<T> => (t << 18 | t >>> 9) & T.All(Triads);

    // Within each stack, by columns of a box: a column whose digit lies in one band takes it
    // from the box's other columns (claiming), a box whose digit lies in one column takes it
    // from the column in the other bands (pointing).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T LockedInColumns<T>(T x)
        where T : struct, IDigitLanes<T>
    {
        var c = (x | x >>> 9 | x >>> 18) & T.All(RowMask);
        while (true)
        {
            var inColumn = T.Next(c) | T.AfterNext(c);
            var inBox = AlongStack(c) | AlongStackBack(c);
            var claiming = c & ~inColumn;
            var pointing = c & ~inBox;
            var kill = AlongStack(claiming) | AlongStackBack(claiming) | T.Next(pointing) | T.AfterNext(pointing);
            var kept = c & ~kill;
            if (kept == c) break;
            c = kept;
        }
        return x & (c | c << 9 | c << 18);
    }

    // Column bits moved to the next column of the same stack (the last to the first), and back.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T AlongStack<T>(T c)
        where T : struct, IDigitLanes<T> =>
        (c << 1 & T.All(RowMask & ~StackFirst)) | (c >>> 2 & T.All(StackFirst));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static T AlongStackBack<T>(T c)
        where T : struct, IDigitLanes<T> =>
        (c >>> 1 & T.All(RowMask & ~StackLast)) | (c << 2 & T.All(StackLast));

    // The first of the cells in reading order.
    private static int FirstCell(Vector128<uint> cells)
    {
        for (var b = 0; ; b++)
        {
            var lane = cells.GetElement(b);
            if (lane != 0) return b * 27 + BitOperations.TrailingZeroCount(lane);
        }
    }

    // The cell that sees the most open cells (the first of them in reading order): its digits
    // strike the most, so fewer branches follow. It halves the search on hard puzzles.
    private static int MostConnected(Vector128<uint> cells, Vector128<uint> open)
    {
        uint open0 = open.GetElement(0), open1 = open.GetElement(1), open2 = open.GetElement(2);
        ref var peers = ref MemoryMarshal.GetArrayDataReference(peerMasks);
        int best = -1, most = -1;
        MostConnectedInBand(cells.GetElement(0), 0, open0, open1, open2, ref peers, ref best, ref most);
        MostConnectedInBand(cells.GetElement(1), 27, open0, open1, open2, ref peers, ref best, ref most);
        MostConnectedInBand(cells.GetElement(2), 54, open0, open1, open2, ref peers, ref best, ref most);
        return best;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void MostConnectedInBand(uint cells, int bandStart, uint open0, uint open1, uint open2, ref uint peers, ref int best, ref int most)
    {
        for (; cells != 0; cells &= cells - 1)
        {
            var cell = bandStart + BitOperations.TrailingZeroCount(cells);
            ref var masks = ref Unsafe.Add(ref peers, 3 * cell);
            var seen = BitOperations.PopCount(open0 & masks) + BitOperations.PopCount(open1 & Unsafe.Add(ref masks, 1)) + BitOperations.PopCount(open2 & Unsafe.Add(ref masks, 2));
            if (seen <= most) continue;
            most = seen;
            best = cell;
        }
    }

    private static void Branch(ref Search search, ref Board board)
    {
        if (search.exhausted) return;
        ref var f = ref board.cells[0];
        if (!Any(board.open))
        {
            if (search.count == 0 && !search.firstSolution.IsEmpty)
                for (var d = 0; d < 9; d++)
                    for (var b = 0; b < 3; b++)
                        for (var rest = Unsafe.Add(ref f, d).GetElement(b); rest != 0; rest &= rest - 1)
                            search.firstSolution[b * 27 + BitOperations.TrailingZeroCount(rest)] = (byte)(d + 1);
            search.count++;
            return;
        }

        if (search.budget > 0 && ++search.branches > search.budget)
        {
            search.exhausted = true;
            return;
        }

        // The open cells with the fewest candidates, from the count of each cell's candidates
        // in four bit planes. A random grid takes the first of them, as the shipped pack did.
        Vector128<uint> c0 = default, c1 = default, c2 = default, c3 = default;
        for (var d = 0; d < 9; d++)
        {
            var x = Unsafe.Add(ref f, d) & board.open;
            var k0 = c0 & x; c0 ^= x;
            var k1 = c1 & k0; c1 ^= k0;
            var k2 = c2 & k1; c2 ^= k1;
            c3 |= k2;
        }
        var fewest = Vector128<uint>.Zero;
        for (var n = 2; !Any(fewest); n++)
            fewest = board.open & ((n & 1) != 0 ? c0 : ~c0) & ((n & 2) != 0 ? c1 : ~c1) & ((n & 4) != 0 ? c2 : ~c2) & ((n & 8) != 0 ? c3 : ~c3);
        var best = search.shuffled ? FirstCell(fewest) : MostConnected(fewest, board.open);

        Span<int> digits = stackalloc int[9];
        var count = 0;
        var cell = Vector128<uint>.Zero.WithElement(best / 27, 1u << (best % 27));
        var held = DigitsIn(ref f, cell);
        for (; held != 0; held &= held - 1) digits[count++] = BitOperations.TrailingZeroCount(held);
        if (search.shuffled) search.random.Shuffle(digits[..count]);

        for (var i = 0; i < count - 1; i++)
        {
            var trial = board;
            if (Place(ref trial, digits[i], cell, oneCell: true) && Propagate(ref trial))
            {
                Branch(ref search, ref trial);
                if (search.count >= search.limit || search.exhausted) return;
            }
        }
        // The last digit takes the board itself: no caller looks at it again.
        if (Place(ref board, digits[count - 1], cell, oneCell: true) && Propagate(ref board)) Branch(ref search, ref board);
    }
}
