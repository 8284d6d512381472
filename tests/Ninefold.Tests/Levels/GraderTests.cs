/*
 * Grades fixture puzzles, random boards, broken boards and a full grid, and checks the results.
 * Where the steps matter, a test goes through GradeChecked, which holds each step against the
 * solution, so a wrong placement or strike fails there before the test's own asserts run. The
 * other tests call Grader.Run and look at the grade alone.
 */
using Ninefold.Levels;
using static Ninefold.Tests.Levels.LevelFixtures;

namespace Ninefold.Tests.Levels;

public class GraderTests
{
    [Theory]
    [MemberData(nameof(ByTechnique), MemberType = typeof(LevelFixtures))]
    public void EachTechniqueUnlocksItsFixture(Technique technique, string puzzle)
    {
        var givens = Parse(puzzle);
        var (grade, steps) = GradeChecked(givens, SolutionOf(givens));
        Assert.True(grade.Solved);
        Assert.Equal(technique, grade.Hardest);
        Assert.Contains(steps, step => step.Technique == technique);
        // A technique used twice adds its weight twice, so the score measures the whole path and
        // not just its hardest step.
        Assert.Equal(steps.Sum(step => step.Technique.Weight()), grade.Score);
        Assert.Equal(steps.Count, grade.Steps);
    }

    // Minimal puzzles of every kind, so that every technique also runs on boards where it finds
    // nothing.
    [Fact]
    public void NoStepOnRandomMinimalPuzzlesContradictsTheSolution()
    {
        var stuck = 0;
        Parallel.For(0, 1000, i =>
        {
            // The loop index is the seed, so each board stays the same however Parallel.For
            // spreads the work.
            var random = new PuzzleRandom((ulong)i);
            var solution = new byte[81];
            Solver.RandomGrid(ref random, solution);
            var givens = (byte[])solution.Clone();
            PackBuilder.RemoveClues(givens, solution, ref random, 17, 17);
            // The bodies run on several threads at once, and a plain increment could lose counts.
            if (!GradeChecked(givens, solution).grade.Solved) Interlocked.Increment(ref stuck);
        });
        // At most 3 in 100 end with no step found.
        Assert.InRange(stuck, 0, 30);
    }

    [Fact]
    public void EveryTechniqueHasAFixture()
    {
        Assert.Equal(Techniques.All.Where(t => t != Technique.BugPlusOne).Order(), ByTechnique.Select(row => (Technique)row[0]).Order());
    }

    [Fact]
    public void StopsWithoutGuessing()
    {
        var givens = Parse(NeedsGuessing);
        var (grade, steps) = GradeChecked(givens, SolutionOf(givens));
        Assert.False(grade.Solved);
        // The grader must get somewhere before it stops, so a run that gives up at once does not
        // pass.
        Assert.NotEmpty(steps);
    }

    [Fact]
    public void WeightsRiseWithCost()
    {
        Assert.Equal(Enum.GetValues<Technique>().Where(t => t != Technique.None), Techniques.All.Order());
        var weights = Techniques.All.Select(t => t.Weight()).ToList();
        // Sorting allows equal weights, so the distinct count below is needed to show that they
        // rise strictly.
        Assert.Equal(weights.Order(), weights);
        Assert.Equal(weights.Count, weights.Distinct().Count());
    }

    /// <summary>
    /// The first board has two 5s in row 1. The second leaves only 9 for R1C9, but R2C9 already
    /// holds the 9 of that column.
    /// </summary>
    [Theory]
    [InlineData("550000000000000000000000000000000000000000000000000000000000000000000000000000000")]
    [InlineData("123456780000000009000000000000000000000000000000000000000000000000000000000000000")]
    public void ABrokenPuzzleIsNotSolved(string puzzle)
    {
        Assert.False(Grader.Run(Parse(puzzle)).Solved);
    }

    // A grade that stops at a technique is the full grade when the puzzle needs nothing harder,
    // and unsolved when it does.
    [Theory]
    [MemberData(nameof(ByTechnique), MemberType = typeof(LevelFixtures))]
    public void StoppingAtATechniqueKeepsTheGradeOfWhatNeedsNoMore(Technique technique, string puzzle)
    {
        var givens = Parse(puzzle);
        var full = Grader.Run(givens);
        foreach (var hardest in Techniques.All)
        {
            var grade = Grader.Run(givens, hardest: hardest);
            // The limit is inclusive: stopped at its own technique, a puzzle must already get its
            // full grade.
            if (!technique.IsHarderThan(hardest)) Assert.Equal(full, grade);
            else Assert.False(grade.Solved, $"{technique} graded up to {hardest}");
        }
    }

    [Fact]
    public void AFullGridNeedsNothing()
    {
        var grid = SolutionOf(Parse(NeedsGuessing));
        Assert.Equal(new Grade(Technique.None, 0, true, 0), Grader.Run(grid));
    }
}
