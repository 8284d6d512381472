/*
 * Checks generated puzzles against the rules the shipped levels follow: one solution, symmetric
 * givens and a grade their tier accepts. It also checks that a seed or a date alone decides the
 * result, and that a daily puzzle is never a shipped level in disguise. Puzzle.Canonical is what
 * makes that comparison possible, since it gives turned or renumbered forms of one puzzle the same
 * string.
 */
using Ninefold.Host;
using Ninefold.Levels;

namespace Ninefold.Tests.Levels;

public class FreshPuzzlesTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void FreshPuzzlesFitTheirTierAsTheLevelsDoAndASeedRepeatsThem(int type)
    {
        var tier = PackTier.All[type];
        var puzzles = FreshPuzzles.Make(tier, 11).Take(3).ToList();
        foreach (var puzzle in puzzles)
        {
            // Filled by the solver, so the puzzle's stored solution is compared with one found
            // from the givens alone.
            var solution = new byte[81];
            Assert.Equal(1, Solver.CountSolutions(puzzle.Givens, 2, solution, 1_000_000));
            Assert.Equal(puzzle.Solution, solution);
            // Givens are symmetric under a half turn: cell 0 pairs with 80 and 30 with 50, while
            // the centre, 40, pairs with itself.
            for (var cell = 0; cell < 81; cell++)
                Assert.Equal(puzzle.Givens[cell] == 0, puzzle.Givens[80 - cell] == 0);
            Assert.True(tier.Accepts(puzzle.GivenCount, Grader.Run(puzzle.Givens)));
        }
        // Compares canonical forms, so three variants of one puzzle would not pass as three
        // puzzles.
        Assert.Equal(3, puzzles.Select(p => Puzzle.Canonical(p.Givens)).Distinct().Count());
        Assert.Equal(puzzles.Select(p => p.Givens), FreshPuzzles.Make(tier, 11).Take(3).Select(p => p.Givens));
        Assert.NotEqual(puzzles[0].Givens, FreshPuzzles.Make(tier, 12).First().Givens);
    }

    [Fact]
    public void TheDailyPuzzleComesFromTheDateAloneAndNeverIsAShippedLevel()
    {
        var christmas = new DateOnly(2026, 12, 25);
        var first = FreshPuzzles.Daily(christmas, new HashSet<string>());
        Assert.Equal(first.Givens, FreshPuzzles.Daily(christmas, new HashSet<string>()).Givens);
        Assert.NotEqual(first.Givens, FreshPuzzles.Daily(christmas.AddDays(1), new HashSet<string>()).Givens);
        Assert.True(FreshPuzzles.DailyTier.Accepts(first.GivenCount, Grader.Run(first.Givens)));

        // Were the day's first puzzle a shipped level, turned or renamed, the day takes the next.
        var turned = first.Givens.Reverse().Select(d => d == 0 ? (byte)0 : (byte)(10 - d)).ToArray();
        var instead = FreshPuzzles.Daily(christmas, new HashSet<string> { Puzzle.Canonical(turned) });
        Assert.NotEqual(Puzzle.Canonical(first.Givens), Puzzle.Canonical(instead.Givens));
        Assert.True(FreshPuzzles.DailyTier.Accepts(instead.GivenCount, instead.Grade));
    }

    [Fact]
    public void TheShippedCanonicalsHoldEveryLevelOfTheTier()
    {
        var log = new DebugLog(null, echoToStandardError: false);
        var store = new RecordStore(null, new TextResources(TestRuntime.RepoAssets), log, new SaveGuard(log));
        var starter = FreshPuzzles.ShippedCanonicals(store, PackTier.All[0]);
        // A set holds equal strings once, so a count of 160 also means that no two of the tier's
        // levels share a canonical form.
        Assert.Equal(160, starter.Count);
        var level = Puzzle.Cells(Ninefold.Data.BoardData.Load(store, "StarterLevel/Starter-00042")!.gameData)!;
        Assert.Contains(Puzzle.Canonical(level), starter);
    }
}
