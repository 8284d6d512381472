using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Perfolizer.Mathematics.OutlierDetection;
using Ninefold.Levels;

namespace Ninefold.Bench;

/// <summary>
/// One new puzzle of a tier, as the difficulty panel's New puzzle makes it, on one thread. Each
/// measurement is one puzzle from the next seed, so the spread (P95, max) is that of single
/// puzzles: the target is under 0.2 s for each, not on average.
/// </summary>
[Config(typeof(Config))]
public class FreshPuzzleBenchmarks
{
    private ulong seed;

    [Params("Starter", "Normal", "Master")]
    public string Tier { get; set; } = "";

    [Benchmark]
    public int NewPuzzle() => FreshPuzzles.Make(PackTier.Named(Tier)!, seed++).First().GivenCount;

    private sealed class Config : ManualConfig
    {
        public Config()
        {
            AddJob(Job.Default.WithInvocationCount(1).WithUnrollFactor(1).WithWarmupCount(50).WithIterationCount(1000).WithOutlierMode(OutlierMode.DontRemove));
            AddColumn(StatisticColumn.P95, StatisticColumn.Max);
        }
    }
}
