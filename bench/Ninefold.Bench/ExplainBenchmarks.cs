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
/// Explain on shipped Master boards and on minimal puzzles beyond the Normal techniques, at the
/// start, the middle, near the end of play and at each puzzle's slowest board (the one with the
/// most steps before a placement). Every invocation explains the next board of the set and is
/// timed alone, so the percentiles are those of single boards: the figure a player feels is the
/// slow tail, not the mean.
/// </summary>
[Config(typeof(Config))]
public class ExplainBenchmarks
{
    // Every 10th Master level: boards from the gentlest to the hardest of the tier.
    private const int LevelStride = 10;
    private const int MinimalCount = 200;
    private byte[][] boards = [];
    private byte[][] solutions = [];
    private int next;

    /// <summary>
    /// The puzzles: every 10th shipped Master level, minimal puzzles of the game's own generator
    /// that the Normal tier's techniques do not solve, or QQwing's expert puzzles (the set
    /// <see cref="QQwingSet"/> in the benchmark data folder).
    /// </summary>
    [Params("master", "minimal", "qqwing")]
    public string Set { get; set; } = "";

    /// <summary>How far play has come: placements taken, in the grader's order, of the open cells.</summary>
    [Params("start", "middle", "near end", "slowest")]
    public string Stage { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        var played = new List<(byte[], byte[])>();
        var puzzles = Set switch
        {
            "master" => MasterLevels(),
            "minimal" => MinimalPuzzles(),
            _ => BenchData.PublicSet(QQwingSet).Select(givens => (givens, SolutionOf(givens))),
        };
        foreach (var (givens, solution) in puzzles)
        {
            var steps = new List<GradeStep>();
            Grader.Run(givens, steps);
            var placements = steps.Where(step => step.Digit != 0).ToList();
            var taken = Stage switch
            {
                "start" => 0,
                "middle" => placements.Count / 2,
                "near end" => Math.Max(0, placements.Count - 5),
                _ => Enumerable.Range(0, placements.Count).MaxBy(n => StepFinder.Find(Played(givens, placements, n), solution).Steps.Count),
            };
            played.Add((Played(givens, placements, taken), solution));
        }
        boards = played.Select(p => p.Item1).ToArray();
        solutions = played.Select(p => p.Item2).ToArray();
    }

    private static byte[] Played(byte[] givens, List<GradeStep> placements, int taken)
    {
        var board = (byte[])givens.Clone();
        foreach (var step in placements.Take(taken)) board[step.Cell] = (byte)step.Digit;
        return board;
    }

    /// <summary>1000 puzzles of <c>qqwing --generate 1000 --difficulty expert --one-line</c>, one a line.</summary>
    public const string QQwingSet = "qqwing_expert_1000.txt";

    private static byte[] SolutionOf(byte[] givens)
    {
        var solution = new byte[Geometry.Cells];
        Solver.CountSolutions(givens, 1, solution);
        return solution;
    }

    private static IEnumerable<(byte[], byte[])> MasterLevels()
    {
        var resources = Path.Combine(Host.DataFolder.FindAssets(), "Resources");
        var tier = PackTier.All[2];
        for (var level = 0; level < tier.Count; level += LevelStride)
        {
            var record = Json.Deserialize<BoardData>(File.ReadAllText(PackBuilder.RecordPath(resources, tier, level)));
            yield return (Puzzle.Cells(record.gameData)!, Puzzle.Cells(record.solution)!);
        }
    }

    private static IEnumerable<(byte[], byte[])> MinimalPuzzles()
    {
        var normal = PackTier.All[1].Hardest;
        var found = 0;
        for (ulong seed = 0; found < MinimalCount; seed++)
        {
            var random = new PuzzleRandom(seed);
            var solution = new byte[Geometry.Cells];
            Solver.RandomGrid(ref random, solution);
            var givens = (byte[])solution.Clone();
            PackBuilder.RemoveClues(givens, solution, ref random, 17, 17);
            if (Grader.Run(givens, hardest: normal).Solved) continue;
            found++;
            yield return (givens, solution);
        }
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
            // Outliers are the point here: none is removed. JIT tiering is off, as the player's
            // Native AOT build runs no code unoptimised: with it on, a board explained while the
            // runtime recompiles a hot method on the same core is timed with the compiler.
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(100).WithIterationCount(2000).WithOutlierMode(OutlierMode.DontRemove)
                .WithEnvironmentVariables(new EnvironmentVariable("DOTNET_TieredCompilation", "0")));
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
