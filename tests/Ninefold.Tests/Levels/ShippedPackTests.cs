/*
 * Holds the shipped level files, the pack builder and the grader to one another. The files under
 * Resources are read from disk, so these tests need the asset folder that DataFolder finds. One
 * test runs the full check and compares its statistics with the docs, one grades stored puzzles
 * against their stored solutions, one builds a sample afresh and looks for it in the files, and
 * the last goes through the command line and its exit codes.
 */
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Levels;

namespace Ninefold.Tests.Levels;

public class ShippedPackTests
{
    private static readonly string resources = Path.Combine(DataFolder.FindAssets(), "Resources");

    [Fact]
    public void TheShippedPackPassesTheCheckAndTheDocsTellWhereEachTechniqueComesIn()
    {
        var report = PackCheck.Run(resources, Environment.ProcessorCount);
        Assert.Empty(report.Problems);
        Assert.Equal(14160, report.Levels.Count);
        var docs = File.ReadAllText(Path.Combine(DataFolder.FindAssets(), "..", "docs", "levels.md")).ReplaceLineEndings("\n");
        // Line endings are made the same on both sides, so a checkout with other endings does not
        // fail the comparison.
        Assert.Contains(PackStatistics.FirstLevels(report.Levels).ReplaceLineEndings("\n"), docs);
    }

    [Fact]
    public void NoGraderStepOnTheShippedPackContradictsItsSolution()
    {
        var tiers = PackTier.All.Where(t => t.Word != "Starter");
        Parallel.ForEach(tiers.SelectMany(t => Enumerable.Range(0, t.Count).Select(level => (t, level))), item =>
        {
            var record = Json.Deserialize<BoardData>(File.ReadAllText(PackBuilder.RecordPath(resources, item.t, item.level)));
            LevelFixtures.GradeChecked(Puzzle.Cells(record.gameData)!, Puzzle.Cells(record.solution)!);
        });
    }

    // Rebuilding all of it takes too long for a test; the first attempts of each tier must
    // still give puzzles that are in the shipped pack, or the builder has drifted from it.
    [Fact]
    public void TheBuilderStillMakesTheShippedPuzzles()
    {
        for (var t = 0; t < PackTier.All.Count; t++)
        {
            // The index t goes into Attempt beside the tier itself, so the order of PackTier.All
            // is part of what the builder is fed.
            var tier = PackTier.All[t];
            var shipped = Enumerable.Range(0, tier.Count)
                .Select(level => File.ReadAllText(PackBuilder.RecordPath(resources, tier, level)))
                .ToHashSet();
            // Stops at 20 puzzles or 200 attempts, whichever comes first; attempts that give no
            // puzzle are skipped.
            var found = 0;
            for (var attempt = 0; attempt < 200 && found < 20; attempt++)
            {
                var puzzle = PackBuilder.Attempt(tier, (ulong)t, PackBuilder.ShippedSeed, attempt, out _);
                if (puzzle is null) continue;
                // Whole texts are compared, so a change in how records are serialized fails here
                // too.
                Assert.Contains(Json.Serialize(Puzzle.Record(puzzle.Givens, puzzle.Solution)), shipped);
                found++;
            }
            // Without this a tier whose attempts all gave null would pass with nothing compared.
            Assert.True(found > 0, tier.Word);
        }
    }

    [Fact]
    public void TheCommandPassesTheShippedPackAndFailsAnEmptyFolder()
    {
        Assert.Equal(0, Program.Main(["pack", "--check"]));
        var empty = Directory.CreateTempSubdirectory("ninefold-empty-").FullName;
        try
        {
            Assert.Equal(1, Program.Main(["pack", "--check", "--out", empty, "--jobs", "2"]));
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }
}
