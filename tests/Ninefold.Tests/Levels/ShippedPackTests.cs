using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Levels;

namespace Ninefold.Tests.Levels;

public class ShippedPackTests
{
    private static readonly string resources = Path.Combine(DataFolder.FindAssets(), "Resources");

    [Fact]
    public void TheShippedPackPassesTheCheck()
    {
        var report = PackCheck.Run(resources, Environment.ProcessorCount);
        Assert.Empty(report.Problems);
        Assert.Equal(14160, report.Levels.Count);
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

    [Fact]
    public void TheCommandFailsTheCheckOfAnEmptyFolder()
    {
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
