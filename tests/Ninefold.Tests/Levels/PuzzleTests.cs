/*
 * Checks the static helpers of Puzzle on fixture boards of 81 cells in row order, where 0 is an
 * empty cell. The canonical form is tested by feeding it disguised copies of one puzzle, which
 * Turned and Renamed make. The other tests turn cells to text rows and back, break the rows in one
 * way at a time, and spoil a solved grid by one swap.
 */
using Ninefold.Levels;
using static Ninefold.Tests.Levels.LevelFixtures;

namespace Ninefold.Tests.Levels;

public class PuzzleTests
{
    /// <summary>
    /// A quarter turn clockwise: row r, column c takes what stood at row 8 - c, column r, so the
    /// top left cell (0) receives the bottom left one (72).
    /// </summary>
    private static byte[] Turned(byte[] cells) =>
        Enumerable.Range(0, 81).Select(cell => cells[(8 - cell % 9) * 9 + cell / 9]).ToArray();

    /// <summary>
    /// Swaps digit names in pairs, 1 with 9 and 2 with 8, while 5 keeps its own; 0 must stay 0 or
    /// empty cells would become 10.
    /// </summary>
    private static byte[] Renamed(byte[] cells) => cells.Select(d => d == 0 ? (byte)0 : (byte)(10 - d)).ToArray();

    [Fact]
    public void CanonicalFormIgnoresTurnsMirrorsAndDigitNames()
    {
        var puzzle = Parse(NeedsGuessing);
        var canonical = Puzzle.Canonical(puzzle);
        Assert.Equal(canonical, Puzzle.Canonical(Turned(puzzle)));
        Assert.Equal(canonical, Puzzle.Canonical(Renamed(Turned(Turned(puzzle)))));
        Assert.Equal(canonical, Puzzle.Canonical(puzzle.Chunk(9).SelectMany(row => row.Reverse()).ToArray()));
        Assert.NotEqual(canonical, Puzzle.Canonical(Parse((string)ByTechnique.First()[1])));
    }

    [Fact]
    public void RowsAndCellsRoundTrip()
    {
        var puzzle = Parse(NeedsGuessing);
        var rows = Puzzle.Rows(puzzle);
        Assert.Equal("307004020", rows[0]);
        Assert.Equal(puzzle, Puzzle.Cells(rows));
    }

    [Theory]
    [InlineData("8 rows")]
    [InlineData("short row")]
    [InlineData("letter")]
    public void CellsRejectRowsThatAreNotDigits(string fault)
    {
        var rows = Puzzle.Rows(Parse(NeedsGuessing));
        rows = fault switch
        {
            "8 rows" => rows[..8],
            "short row" => [.. rows[..8], "12345678"],
            _ => [.. rows[..8], "12345678x"],
        };
        Assert.Null(Puzzle.Cells(rows));
    }

    [Fact]
    public void AValidGridHasEveryDigitInEveryUnit()
    {
        var grid = SolutionOf(Parse(NeedsGuessing));
        Assert.True(Puzzle.IsValidGrid(grid));
        (grid[0], grid[1]) = (grid[1], grid[0]);
        Assert.False(Puzzle.IsValidGrid(grid));
    }
}
