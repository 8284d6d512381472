using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Ninefold.Levels;

/// <summary>
/// Counts the solutions of a puzzle up to a limit. Each cell holds its candidates as a bit
/// mask; every placement removes its digit from the peers, and naked and hidden singles are
/// followed until nothing changes before the search branches on a cell with fewest candidates.
/// Puzzles are 81 digits in reading order, 0 for an empty cell.
/// </summary>
public static class Solver
{
    // Set beside the single candidate bit of a cell whose digit has been placed.
    private const int Placed = 0x200;

    [InlineArray(Geometry.Cells)]
    private struct CellMasks
    {
        private ushort first;
    }

    private struct Board
    {
        public CellMasks cells;
        public int open;
    }

    private ref struct Search
    {
        public int limit;
        public int count;
        public Span<byte> firstSolution;
        public bool shuffled;
        public PuzzleRandom random;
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
        var board = new Board { open = Geometry.Cells };
        Span<ushort> cells = board.cells;
        cells.Fill(Geometry.AllDigits);
        Span<byte> queue = stackalloc byte[Geometry.Cells];
        var queued = 0;
        for (var cell = 0; cell < Geometry.Cells; cell++)
        {
            int digit = puzzle[cell];
            if (digit == 0) continue;
            if (digit > 9) throw new ArgumentException("digits are 0..9", nameof(puzzle));
            var bit = 1 << (digit - 1);
            if ((board.cells[cell] & bit) == 0 || !Place(ref board, cell, bit, queue, ref queued)) return;
        }
        if (Propagate(ref board, queue, queued)) Branch(ref search, ref board);
    }

    private static void Branch(ref Search search, ref Board board)
    {
        if (board.open == 0)
        {
            if (search.count == 0 && !search.firstSolution.IsEmpty)
                for (var cell = 0; cell < Geometry.Cells; cell++)
                    search.firstSolution[cell] = (byte)(BitOperations.TrailingZeroCount(board.cells[cell]) + 1);
            search.count++;
            return;
        }

        var best = -1;
        var fewest = 10;
        for (var cell = 0; cell < Geometry.Cells; cell++)
        {
            int mask = board.cells[cell];
            if ((mask & Placed) != 0) continue;
            var n = BitOperations.PopCount((uint)mask);
            if (n < fewest)
            {
                fewest = n;
                best = cell;
                if (n == 2) break;
            }
        }

        Span<int> bits = stackalloc int[9];
        var count = 0;
        for (int rest = board.cells[best]; rest != 0; rest &= rest - 1) bits[count++] = rest & -rest;
        if (search.shuffled) search.random.Shuffle(bits[..count]);

        Span<byte> queue = stackalloc byte[Geometry.Cells];
        for (var i = 0; i < count; i++)
        {
            var trial = board;
            var queued = 0;
            if (Place(ref trial, best, bits[i], queue, ref queued) && Propagate(ref trial, queue, queued))
            {
                Branch(ref search, ref trial);
                if (search.count >= search.limit) return;
            }
        }
    }

    // Places a digit and strikes it from the peers; a peer left with one candidate is queued.
    private static bool Place(ref Board board, int cell, int bit, Span<byte> queue, ref int queued)
    {
        ref var cells = ref board.cells[0];
        Unsafe.Add(ref cells, cell) = (ushort)(bit | Placed);
        board.open--;
        ref var peer = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(Geometry.Peers), cell * 20);
        for (var k = 0; k < 20; k++)
        {
            ref var target = ref Unsafe.Add(ref cells, Unsafe.Add(ref peer, k));
            int mask = target;
            if ((mask & bit) == 0) continue;
            if ((mask & Placed) != 0) return false;
            mask &= ~bit;
            if (mask == 0) return false;
            target = (ushort)mask;
            if ((mask & (mask - 1)) == 0) queue[queued++] = (byte)Unsafe.Add(ref peer, k);
        }
        return true;
    }

    private static bool Propagate(ref Board board, Span<byte> queue, int queued)
    {
        ref var units = ref MemoryMarshal.GetArrayDataReference(Geometry.Units);
        ref var cells = ref board.cells[0];
        while (true)
        {
            while (queued > 0)
            {
                int cell = queue[--queued];
                int mask = Unsafe.Add(ref cells, cell);
                if ((mask & Placed) == 0 && !Place(ref board, cell, mask, queue, ref queued)) return false;
            }
            if (board.open == 0) return true;

            // Hidden singles: a digit that only one open cell of a unit can still take.
            var progress = false;
            for (var u = 0; u < 27; u++)
            {
                ref var unit = ref Unsafe.Add(ref units, u * 9);
                int once = 0, twice = 0, done = 0;
                for (var k = 0; k < 9; k++)
                {
                    int mask = Unsafe.Add(ref cells, Unsafe.Add(ref unit, k));
                    if ((mask & Placed) != 0)
                    {
                        done |= mask;
                    }
                    else
                    {
                        twice |= once & mask;
                        once |= mask;
                    }
                }
                if (((once | done) & Geometry.AllDigits) != Geometry.AllDigits) return false;
                for (var hidden = once & ~twice; hidden != 0; hidden &= hidden - 1)
                {
                    var bit = hidden & -hidden;
                    var k = 0;
                    while (k < 9 && (Unsafe.Add(ref cells, Unsafe.Add(ref unit, k)) & bit) == 0) k++;
                    if (k == 9) return false;
                    if (!Place(ref board, Unsafe.Add(ref unit, k), bit, queue, ref queued)) return false;
                    progress = true;
                }
            }
            if (progress || queued > 0) continue;
            if (!LockedCandidates(ref board, queue, ref queued, out progress)) return false;
            if (!progress) return true;
        }
    }

    // Box-line interaction: a digit that a box holds only on one row (or column) of it is struck
    // from the rest of that line, and a digit that a line holds only within one box is struck
    // from the rest of that box. Cheap beside the branching that it saves on hard puzzles.
    private static bool LockedCandidates(ref Board board, Span<byte> queue, ref int queued, out bool progress)
    {
        progress = false;
        Span<int> rows = stackalloc int[27];
        Span<int> columns = stackalloc int[27];
        for (var cell = 0; cell < Geometry.Cells; cell++)
        {
            int mask = board.cells[cell];
            if ((mask & Placed) != 0) continue;
            rows[cell / 3] |= mask;
            columns[cell % 9 * 3 + cell / 27] |= mask;
        }

        // A segment is three cells of a line inside one box: rows[9 * boxRow + 3 * row... ] is
        // row r, box column b at rows[3 * r + b]; columns[3 * c + boxRow] likewise.
        for (var line = 0; line < 9; line++)
        for (var b = 0; b < 3; b++)
        {
            var rowSegment = rows[line * 3 + b];
            var otherRowInLine = rows[line * 3 + (b + 1) % 3] | rows[line * 3 + (b + 2) % 3];
            var boxRow0 = line / 3 * 3;
            var otherRowInBox = 0;
            for (var r = boxRow0; r < boxRow0 + 3; r++)
                if (r != line) otherRowInBox |= rows[r * 3 + b];
            // Pointing strikes the line; claiming strikes the box.
            var pointing = rowSegment & ~otherRowInBox & otherRowInLine;
            var claiming = rowSegment & ~otherRowInLine & otherRowInBox;
            if (pointing != 0)
                for (var x = 0; x < 9; x++)
                    if (x / 3 != b && !Strike(ref board, line * 9 + x, pointing, queue, ref queued, ref progress)) return false;
            if (claiming != 0)
                for (var r = boxRow0; r < boxRow0 + 3; r++)
                    if (r != line)
                        for (var x = b * 3; x < b * 3 + 3; x++)
                            if (!Strike(ref board, r * 9 + x, claiming, queue, ref queued, ref progress)) return false;

            var columnSegment = columns[line * 3 + b];
            var otherColumnInLine = columns[line * 3 + (b + 1) % 3] | columns[line * 3 + (b + 2) % 3];
            var boxColumn0 = line / 3 * 3;
            var otherColumnInBox = 0;
            for (var c = boxColumn0; c < boxColumn0 + 3; c++)
                if (c != line) otherColumnInBox |= columns[c * 3 + b];
            pointing = columnSegment & ~otherColumnInBox & otherColumnInLine;
            claiming = columnSegment & ~otherColumnInLine & otherColumnInBox;
            if (pointing != 0)
                for (var y = 0; y < 9; y++)
                    if (y / 3 != b && !Strike(ref board, y * 9 + line, pointing, queue, ref queued, ref progress)) return false;
            if (claiming != 0)
                for (var c = boxColumn0; c < boxColumn0 + 3; c++)
                    if (c != line)
                        for (var y = b * 3; y < b * 3 + 3; y++)
                            if (!Strike(ref board, y * 9 + c, claiming, queue, ref queued, ref progress)) return false;
        }
        return true;
    }

    private static bool Strike(ref Board board, int cell, int bits, Span<byte> queue, ref int queued, ref bool progress)
    {
        int mask = board.cells[cell];
        if ((mask & Placed) != 0 || (mask & bits) == 0) return true;
        mask &= ~bits;
        if (mask == 0) return false;
        board.cells[cell] = (ushort)mask;
        progress = true;
        if ((mask & (mask - 1)) == 0) queue[queued++] = (byte)cell;
        return true;
    }
}
