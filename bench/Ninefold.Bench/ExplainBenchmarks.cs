using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Levels;
using Perfolizer.Mathematics.OutlierDetection;

namespace Ninefold.Bench;

/// <summary>
/// Explain on shipped Master boards at the start, the middle and near the end of play. Every
/// invocation explains the next board of the set and is timed alone, so the percentiles are
/// those of single boards: the figure a player feels is the slow tail, not the mean.
/// </summary>
[Config(typeof(Config))]
public class ExplainBenchmarks
{
    // Every 10th Master level: boards from the gentlest to the hardest of the tier.
    private const int LevelStride = 10;
    private byte[][] boards = [];
    private byte[][] solutions = [];
    private int next;

    /// <summary>How far play has come: placements taken, in the grader's order, of the open cells.</summary>
    [Params("start", "middle", "near end")]
    public string Stage { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var resources = Path.Combine(Host.DataFolder.FindAssets(), "Resources");
        var tier = PackTier.All[2];
        var played = new List<(byte[], byte[])>();
        for (var level = 0; level < tier.Count; level += LevelStride)
        {
            var record = Json.Deserialize<BoardData>(File.ReadAllText(PackBuilder.RecordPath(resources, tier, level)));
            var board = Puzzle.Cells(record.gameData)!;
            var solution = Puzzle.Cells(record.solution)!;
            var steps = new List<GradeStep>();
            Grader.Run(board, steps);
            var placements = steps.Where(step => step.Digit != 0).ToList();
            var taken = Stage switch { "start" => 0, "middle" => placements.Count / 2, _ => placements.Count - 5 };
            foreach (var step in placements.Take(taken)) board[step.Cell] = (byte)step.Digit;
            played.Add((board, solution));
        }
        boards = played.Select(p => p.Item1).ToArray();
        solutions = played.Select(p => p.Item2).ToArray();
    }

    [Benchmark]
    public int Explain()
    {
        var explanation = StepFinder.Find(boards[next], solutions[next]);
        next = (next + 1) % boards.Length;
        return explanation.Steps.Count;
    }

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            // Outliers are the point here: none is removed.
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(100).WithIterationCount(2000).WithOutlierMode(OutlierMode.DontRemove));
            AddColumn(StatisticColumn.P95, new P99Column(), StatisticColumn.Max);
        }
    }

    private sealed class P99Column : IColumn
    {
        public string Id => "P99";
        public string ColumnName => "P99";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Statistics;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Time;
        public string Legend => "99th percentile of the time of one board";
        public bool IsAvailable(Summary summary) => true;
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var statistics = summary[benchmarkCase]?.ResultStatistics;
            return statistics is null ? "NA" : (statistics.Percentiles.Percentile(99) / 1000).ToString("N1", System.Globalization.CultureInfo.InvariantCulture) + " us";
        }
    }
}
