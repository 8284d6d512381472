using BenchmarkDotNet.Attributes;
using Ninefold.Levels;

namespace Ninefold.Bench;

// Each invocation works through the next Batch puzzles of the set, so the reported time is
// per puzzle and successive iterations cover the whole set.

/// <summary>The solver, one thread: to the first solution (limit 1) and the uniqueness check (limit 2).</summary>
public class SolverBenchmarks
{
    private const int Batch = 1000;
    private byte[][] puzzles = [];
    private int next;

    [Params("17_clue.txt", "magictour_top1465.txt", "forum_hardest_1905_11plus.txt")]
    public string Set { get; set; } = "";

    [Params(1, 2)]
    public int Limit { get; set; }

    [GlobalSetup]
    public void Setup() => puzzles = BenchData.PublicSet(Set);

    [Benchmark(OperationsPerInvoke = Batch)]
    public int Solve()
    {
        var found = 0;
        for (var i = 0; i < Batch; i++)
        {
            found += Solver.CountSolutions(puzzles[next], Limit);
            next = (next + 1) % puzzles.Length;
        }
        return found;
    }
}

/// <summary>The grader on the shipped Normal and Master levels and on the hard public set.</summary>
public class GraderBenchmarks
{
    private const int Batch = 200;
    private byte[][] puzzles = [];
    private int next;

    [Params("Normal", "Master", "magictour_top1465.txt")]
    public string Set { get; set; } = "";

    [GlobalSetup]
    public void Setup() => puzzles = Set.EndsWith(".txt", StringComparison.Ordinal) ? BenchData.PublicSet(Set) : BenchData.ShippedTier(Set);

    [Benchmark(OperationsPerInvoke = Batch)]
    public int Grade()
    {
        var score = 0;
        for (var i = 0; i < Batch; i++)
        {
            score += Grader.Run(puzzles[next]).Score;
            next = (next + 1) % puzzles.Length;
        }
        return score;
    }
}

/// <summary>One attempt of the pack builder (grid, clue removal, grade), one thread, per tier.</summary>
public class PackAttemptBenchmarks
{
    private const int Batch = 100;
    private long next;

    [Params(0, 1, 2)]
    public int Tier { get; set; }

    [Benchmark(OperationsPerInvoke = Batch)]
    public int Attempt()
    {
        var accepted = 0;
        for (var i = 0; i < Batch; i++)
            if (PackBuilder.Attempt(PackTier.All[Tier], (ulong)Tier, PackBuilder.ShippedSeed, next++, out _) is not null) accepted++;
        return accepted;
    }
}

/// <summary>
/// Attempts of the pack builder, one thread, until the next puzzles that fit the tier: the time
/// reported is per fitted puzzle, so its inverse is the rate of puzzles fitting their tier.
/// </summary>
public class FittedPuzzleBenchmarks
{
    private const int Batch = 10;
    private long next;

    [Params(0, 1, 2)]
    public int Tier { get; set; }

    [Benchmark(OperationsPerInvoke = Batch)]
    public long Fit()
    {
        var start = next;
        for (var fitted = 0; fitted < Batch; next++)
            if (PackBuilder.Attempt(PackTier.All[Tier], (ulong)Tier, PackBuilder.ShippedSeed, next, out _) is not null) fitted++;
        return next - start;
    }
}
