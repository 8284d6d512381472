using System.Numerics;
using System.Runtime.CompilerServices;

namespace Ninefold.Levels;

/// <summary>
/// Counts the solutions of a puzzle up to a limit. For each digit the board is kept as three
/// bands of 27 bits (three rows of nine cells): the cells that may still hold that digit. After
/// every placement naked and hidden singles and locked candidates (pointing and claiming, along
/// rows and columns) are followed until nothing changes; then the search branches on the first
/// cell, in reading order, with the fewest candidates. Puzzles are 81 digits in reading order,
/// 0 for an empty cell.
/// </summary>
/// <remarks>
/// The shipped pack's grids come from <see cref="RandomGrid"/>, so the course of the search
/// (what propagation settles before a branch, the cell it branches on, its digits in ascending
/// order before the shuffle) is part of the pack and must not change; the test that rebuilds
/// the first shipped puzzles guards it.
/// </remarks>
public static class Solver
{
    // Masks within a band: all of it, its first row, its first box, its first column.
    private const uint Band = 0x7FFFFFF;
    private const uint RowMask = 0x1FF;
    private const uint BoxMask = 0x1C0E07;
    private const uint Column0 = 1u | 1u << 9 | 1u << 18;

    [InlineArray(27)]
    private struct DigitBands
    {
        private uint first;
    }

    private struct Board
    {
        // Digit d, band b at 3 * d + b; a placed cell keeps the bit of its digit only.
        public DigitBands cells;
        public uint open0, open1, open2;
        public int open;
        // Digits whose cells changed since the hidden-single and locked-candidate passes last looked.
        public int hiddenDue, lockedDue;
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

    private static void Run(scoped ReadOnlySpan<byte> puzzle, ref Search search)
    {
        if (puzzle.Length != Geometry.Cells) throw new ArgumentException("a puzzle has 81 cells", nameof(puzzle));
        var board = new Board { open0 = Band, open1 = Band, open2 = Band, open = Geometry.Cells, hiddenDue = Geometry.AllDigits, lockedDue = Geometry.AllDigits };
        ((Span<uint>)board.cells).Fill(Band);
        for (var cell = 0; cell < Geometry.Cells; cell++)
        {
            int digit = puzzle[cell];
            if (digit == 0) continue;
            if (digit > 9) throw new ArgumentException("digits are 0..9", nameof(puzzle));
            if (!Place(ref board, cell, digit - 1)) return;
        }
        if (Propagate(ref board)) Branch(ref search, ref board);
    }

    private static ref uint Open(ref Board board, int band)
    {
        if (band == 0) return ref board.open0;
        if (band == 1) return ref board.open1;
        return ref board.open2;
    }

    // Places digit d (0..8) at an open cell; false when the cell cannot take it.
    private static bool Place(ref Board board, int cell, int d)
    {
        int b = cell / 27;
        var bit = 1u << (cell % 27);
        ref var f = ref board.cells[0];
        if ((Unsafe.Add(ref f, 3 * d + b) & bit) == 0) return false;
        var changed = 1 << d;
        for (var e = 0; e < 9; e++)
        {
            ref var x = ref Unsafe.Add(ref f, 3 * e + b);
            if ((x & bit) != 0) changed |= 1 << e;
            x &= ~bit;
        }
        board.hiddenDue |= changed;
        board.lockedDue |= changed;
        Unsafe.Add(ref f, 3 * d + b) |= bit;
        Unsafe.Add(ref f, 3 * d) &= ~peerMasks[cell * 3];
        Unsafe.Add(ref f, 3 * d + 1) &= ~peerMasks[cell * 3 + 1];
        Unsafe.Add(ref f, 3 * d + 2) &= ~peerMasks[cell * 3 + 2];
        Open(ref board, b) &= ~bit;
        board.open--;
        return true;
    }

    // Follows every single and locked candidate; false on a contradiction. Only the digits whose
    // cells changed are looked at again, which is most of the saving on hard puzzles.
    private static bool Propagate(ref Board board)
    {
        while (true)
        {
            if (!NakedSingles(ref board, out var placed)) return false;
            if (board.open == 0) return true;
            if (!HiddenSingles(ref board, out placed)) return false;
            if (placed) continue;
            if (!LockedCandidates(ref board)) return true;
        }
    }

    // A cell with one candidate left takes it; a cell with none is a contradiction.
    private static bool NakedSingles(ref Board board, out bool placed)
    {
        placed = false;
        ref var f = ref board.cells[0];
        while (true)
        {
            var any = false;
            for (var b = 0; b < 3; b++)
            {
                var open = Open(ref board, b);
                if (open == 0) continue;
                uint once = 0, twice = 0;
                for (var d = 0; d < 9; d++)
                {
                    var x = Unsafe.Add(ref f, 3 * d + b);
                    twice |= once & x;
                    once |= x;
                }
                if ((open & ~once) != 0) return false;
                var singles = open & ~twice;
                while (singles != 0)
                {
                    var p = BitOperations.TrailingZeroCount(singles);
                    singles &= singles - 1;
                    var bit = 1u << p;
                    var d = 0;
                    while ((Unsafe.Add(ref f, 3 * d + b) & bit) == 0)
                        if (++d == 9) return false;   // struck by a single placed just before
                    if (!Place(ref board, b * 27 + p, d)) return false;
                    any = true;
                }
            }
            if (!any) return true;
            placed = true;
        }
    }

    // A digit that has one place left in a row, box or column goes there; none is a contradiction.
    private static bool HiddenSingles(ref Board board, out bool placed)
    {
        placed = false;
        ref var f = ref board.cells[0];
        var due = board.hiddenDue;
        board.hiddenDue = 0;
        for (; due != 0; due &= due - 1)
        {
            var d = BitOperations.TrailingZeroCount(due);
            uint colOnce = 0, colTwice = 0;
            for (var b = 0; b < 3; b++)
            {
                var x = Unsafe.Add(ref f, 3 * d + b);
                var open = Open(ref board, b);
                for (var r = 0; r < 3; r++)
                {
                    var row = (x >> (9 * r)) & RowMask;
                    if (row == 0) return false;
                    colTwice |= colOnce & row;
                    colOnce |= row;
                    if ((row & (row - 1)) == 0)
                    {
                        var p = 9 * r + BitOperations.TrailingZeroCount(row);
                        if ((open & (1u << p)) != 0)
                        {
                            if (!Place(ref board, b * 27 + p, d)) return false;
                            placed = true;
                            x = Unsafe.Add(ref f, 3 * d + b);
                            open = Open(ref board, b);
                        }
                    }
                }
                for (var j = 0; j < 3; j++)
                {
                    var box = x & (BoxMask << (3 * j));
                    if (box == 0) return false;
                    if ((box & (box - 1)) == 0 && (open & box) != 0)
                    {
                        if (!Place(ref board, b * 27 + BitOperations.TrailingZeroCount(box), d)) return false;
                        placed = true;
                        x = Unsafe.Add(ref f, 3 * d + b);
                        open = Open(ref board, b);
                    }
                }
            }
            if (colOnce != RowMask) return false;
            for (var singles = colOnce & ~colTwice; singles != 0; singles &= singles - 1)
            {
                var c = BitOperations.TrailingZeroCount(singles);
                for (var b = 0; b < 3; b++)
                {
                    var hit = Unsafe.Add(ref f, 3 * d + b) & (Column0 << c);
                    if (hit == 0) continue;
                    if ((Open(ref board, b) & hit) != 0)
                    {
                        if (!Place(ref board, b * 27 + BitOperations.TrailingZeroCount(hit), d)) return false;
                        placed = true;
                    }
                    break;
                }
            }
        }
        return true;
    }

    // Box-line interaction along rows and along columns; true when it struck anything. It never
    // fails itself: what it empties, the next round of singles finds.
    private static bool LockedCandidates(ref Board board)
    {
        var changed = false;
        ref var f = ref board.cells[0];
        // The columns of each band that still hold the digit, bit c for column c.
        Span<uint> bandColumns = stackalloc uint[3];
        var due = board.lockedDue;
        board.lockedDue = 0;
        for (; due != 0; due &= due - 1)
        {
            var d = BitOperations.TrailingZeroCount(due);
            var before0 = Unsafe.Add(ref f, 3 * d);
            var before1 = Unsafe.Add(ref f, 3 * d + 1);
            var before2 = Unsafe.Add(ref f, 3 * d + 2);
            for (var b = 0; b < 3; b++)
            {
                ref var x = ref Unsafe.Add(ref f, 3 * d + b);
                for (var r = 0; r < 3; r++)
                {
                    var row = (x >> (9 * r)) & RowMask;
                    // Claiming: the row holds d in one box only; the box's other rows lose it.
                    var boxes = (row & 7) != 0 ? 1 : 0;
                    boxes |= (row & 0x38) != 0 ? 2 : 0;
                    boxes |= (row & 0x1C0) != 0 ? 4 : 0;
                    if ((boxes & (boxes - 1)) == 0 && boxes != 0)
                    {
                        var j = BitOperations.TrailingZeroCount(boxes);
                        x &= ~(BoxMask << (3 * j)) | (RowMask << (9 * r));
                    }
                }
                for (var j = 0; j < 3; j++)
                {
                    // Pointing: the box holds d on one row only; the row's other boxes lose it.
                    var box = x & (BoxMask << (3 * j));
                    var rows = ((box & RowMask) != 0 ? 1 : 0) | ((box & RowMask << 9) != 0 ? 2 : 0) | ((box & RowMask << 18) != 0 ? 4 : 0);
                    if ((rows & (rows - 1)) == 0 && rows != 0)
                    {
                        var r = BitOperations.TrailingZeroCount(rows);
                        x &= ~(RowMask << (9 * r)) | (BoxMask << (3 * j));
                    }
                }
                bandColumns[b] = (x | x >> 9 | x >> 18) & RowMask;
            }
            for (var b = 0; b < 3; b++)
            {
                var others = bandColumns[(b + 1) % 3] | bandColumns[(b + 2) % 3];
                ref var x = ref Unsafe.Add(ref f, 3 * d + b);
                for (var j = 0; j < 3; j++)
                {
                    var stack = bandColumns[b] & (7u << (3 * j));
                    // Column claiming: a column that holds d in this band only; the box's other columns lose it.
                    for (var only = stack & ~others; only != 0; only &= only - 1)
                        x &= ~(BoxMask << (3 * j)) | (Column0 << BitOperations.TrailingZeroCount(only));
                    // Column pointing: the box holds d in one column only; the other bands lose it there.
                    if (stack != 0 && (stack & (stack - 1)) == 0)
                    {
                        var c = BitOperations.TrailingZeroCount(stack);
                        Unsafe.Add(ref f, 3 * d + (b + 1) % 3) &= ~(Column0 << c);
                        Unsafe.Add(ref f, 3 * d + (b + 2) % 3) &= ~(Column0 << c);
                    }
                }
            }
            if (before0 != Unsafe.Add(ref f, 3 * d) || before1 != Unsafe.Add(ref f, 3 * d + 1) || before2 != Unsafe.Add(ref f, 3 * d + 2))
            {
                changed = true;
                board.hiddenDue |= 1 << d;
                board.lockedDue |= 1 << d;
            }
        }
        return changed;
    }

    private static void Branch(ref Search search, ref Board board)
    {
        if (search.exhausted) return;
        ref var f = ref board.cells[0];
        if (board.open == 0)
        {
            if (search.count == 0 && !search.firstSolution.IsEmpty)
                for (var d = 0; d < 9; d++)
                    for (var b = 0; b < 3; b++)
                        for (var rest = Unsafe.Add(ref f, 3 * d + b); rest != 0; rest &= rest - 1)
                            search.firstSolution[b * 27 + BitOperations.TrailingZeroCount(rest)] = (byte)(d + 1);
            search.count++;
            return;
        }

        if (search.budget > 0 && ++search.branches > search.budget)
        {
            search.exhausted = true;
            return;
        }

        // The first open cell, in reading order, with the fewest candidates.
        var best = -1;
        var fewest = 10;
        for (var b = 0; b < 3 && fewest > 2; b++)
        {
            var open = Open(ref board, b);
            if (open == 0) continue;
            uint c0 = 0, c1 = 0, c2 = 0, c3 = 0;
            for (var d = 0; d < 9; d++)
            {
                var x = Unsafe.Add(ref f, 3 * d + b) & open;
                var k0 = c0 & x; c0 ^= x;
                var k1 = c1 & k0; c1 ^= k0;
                var k2 = c2 & k1; c2 ^= k1;
                c3 |= k2;
            }
            for (var n = 2; n < fewest; n++)
            {
                var m = open & ((n & 1) != 0 ? c0 : ~c0) & ((n & 2) != 0 ? c1 : ~c1) & ((n & 4) != 0 ? c2 : ~c2) & ((n & 8) != 0 ? c3 : ~c3);
                if (m == 0) continue;
                fewest = n;
                best = b * 27 + BitOperations.TrailingZeroCount(m);
                break;
            }
        }

        Span<int> digits = stackalloc int[9];
        var count = 0;
        var bb = best / 27;
        var bit = 1u << (best % 27);
        for (var d = 0; d < 9; d++)
            if ((Unsafe.Add(ref f, 3 * d + bb) & bit) != 0) digits[count++] = d;
        if (search.shuffled) search.random.Shuffle(digits[..count]);

        for (var i = 0; i < count; i++)
        {
            var trial = board;
            if (Place(ref trial, best, digits[i]) && Propagate(ref trial))
            {
                Branch(ref search, ref trial);
                if (search.count >= search.limit || search.exhausted) return;
            }
        }
    }
}
