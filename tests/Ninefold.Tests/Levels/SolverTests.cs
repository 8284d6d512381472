/*
 * Tests the solver's count of solutions, the solution it writes out and the grids it makes at
 * random. Counting takes a limit at which it stops, so a result below the limit is a full count
 * and one equal to it means at least that many. The cases run from fixtures with one solution,
 * through boards opened up by removing givens, to boards that cannot be solved.
 */
using Ninefold.Levels;
using static Ninefold.Tests.Levels.LevelFixtures;

namespace Ninefold.Tests.Levels;

public class SolverTests
{
    [Fact]
    public void FindsTheOneSolutionOfEveryFixture()
    {
        foreach (var puzzle in ByTechnique.Select(row => (string)row[1]).Append(NeedsGuessing))
        {
            var givens = Parse(puzzle);
            var solution = new byte[81];
            // The limit of 5 leaves room for a second solution to show; with a limit of 1 this
            // would pass on any solvable board.
            Assert.Equal(1, Solver.CountSolutions(givens, 5, solution));
            Assert.True(Puzzle.IsValidGrid(solution));
            for (var cell = 0; cell < 81; cell++)
                if (givens[cell] != 0) Assert.Equal(givens[cell], solution[cell]);
        }
    }

    [Fact]
    public void CountsUpToTheLimit()
    {
        Assert.Equal(5, Solver.CountSolutions(new byte[81], 5));
        // A pair taken from a minimal puzzle opens it to more than one solution.
        var puzzle = Parse(NeedsGuessing);
        // The first given and the cell opposite it through the centre are cleared: cell 0 pairs
        // with cell 80.
        var cell = Array.FindIndex(puzzle, d => d != 0);
        puzzle[cell] = puzzle[80 - cell] = 0;
        Assert.Equal(2, Solver.CountSolutions(puzzle, 2));
        Assert.False(Solver.IsUnique(puzzle));
    }

    // Every solution lies behind exactly one digit of any empty cell, so the counts behind each
    // add up to the whole: none lost or counted twice, whichever cells the search branches on.
    [Fact]
    public void CountsAddUpOverTheDigitsOfAnEmptyCell()
    {
        // A minimal puzzle of 30 givens: four taken away leave a few thousand solutions.
        var puzzle = Parse("017600000350200000000000008563070200708102604002060785900000000000001046000008350");
        var removed = 0;
        for (var cell = 0; cell < 81 && removed < 4; cell++)
            if (puzzle[cell] != 0) { puzzle[cell] = 0; removed++; }
        var total = Solver.CountSolutions(puzzle, 100_000);
        // The total must stay under the limit of 100,000, or it would be a cut-off count and the
        // sums below could not be compared with it.
        Assert.InRange(total, 3, 99_999);
        foreach (var cell in Enumerable.Range(0, 81).Where(c => puzzle[c] == 0).Take(3))
        {
            var sum = 0;
            for (byte digit = 1; digit <= 9; digit++)
            {
                // Each digit is tried on a fresh copy, so the shared puzzle keeps its cell empty
                // for the next one. A digit that clashes adds 0 to the sum.
                var filled = (byte[])puzzle.Clone();
                filled[cell] = digit;
                sum += Solver.CountSolutions(filled, 100_000);
            }
            Assert.Equal(total, sum);
        }
    }

    /// <summary>
    /// In the second board R1C9 needs a 9, which R2C9 already holds. In the third, the 1s in
    /// columns 1 to 6 push the 1s of rows 1 to 3 into box 3, which has room for one.
    /// </summary>
    [Theory]
    [InlineData("clashing givens", "550000000000000000000000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("a cell with no candidate left", "123456780000000009000000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("three rows that need their 1 in the same box", "000000000000000000000000000100000000010000000001000000000100000000010000000001000")]
    public void FindsNoSolutionWhereThereIsNone(string why, string puzzle)
    {
        Assert.True(Solver.CountSolutions(Parse(puzzle), 2) == 0, why);
    }

    [Fact]
    public void RandomGridsAreValidAndFollowTheSeed()
    {
        byte[] Grid(ulong seed)
        {
            // A new generator for each call, passed by ref so that its state advances in place;
            // two calls with seed 3 therefore start alike.
            var random = new PuzzleRandom(seed);
            var grid = new byte[81];
            Solver.RandomGrid(ref random, grid);
            Assert.True(Puzzle.IsValidGrid(grid));
            return grid;
        }
        Assert.Equal(Grid(3), Grid(3));
        Assert.NotEqual(Grid(3), Grid(4));
    }

    [Fact]
    public void RejectsABoardOfTheWrongSize()
    {
        Assert.Throws<ArgumentException>(() => Solver.CountSolutions(new byte[80], 1));
    }
}
