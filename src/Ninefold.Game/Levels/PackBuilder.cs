using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Levels;

/// <summary>A shipped puzzle: givens, solution and grade, with the attempt that made it.</summary>
public sealed record PackPuzzle(byte[] Givens, byte[] Solution, Grade Grade, long Attempt)
{
    public int GivenCount => Puzzle.Givens(Givens);

    /// <summary>Its level in the first pack, whose levels went by score alone: what <see cref="PackOrder"/> maps from.</summary>
    public int FirstLevel { get; init; }

    /// <summary>How many steps of the grade use its hardest technique.</summary>
    public int HardestSteps { get; init; }
}

/// <summary>
/// How far the build has come in one tier: levels kept so far, attempts made, attempts that
/// reached grading, and attempts whose puzzle fitted the tier (kept or not).
/// </summary>
public readonly record struct PackProgress(PackTier Tier, int Accepted, long Attempts, long Graded, long Fitted);

/// <summary>
/// Builds the level pack. Every attempt draws from its own generator, seeded by the pack seed,
/// the tier and the attempt number, and attempts are taken in number order; so the same seed
/// gives the same pack however many threads share the work.
/// </summary>
public static class PackBuilder
{
    /// <summary>The seed of the shipped pack; a level's puzzle never changes once shipped.</summary>
    public const ulong ShippedSeed = 20261222;

    // Attempts run in batches; the batch size sets only how often progress is shown.
    private const int BatchSize = 512;

    /// <summary>Builds the tiers of the shipped pack.</summary>
    public static IReadOnlyList<PackPuzzle>[] Build(ulong seed, int jobs, IProgress<PackProgress>? progress = null, CancellationToken cancel = default) =>
        Build(PackTier.All, seed, jobs, progress, cancel);

    /// <summary>Builds the given tiers; tier t of the list draws its attempts from stream t of the seed.</summary>
    public static IReadOnlyList<PackPuzzle>[] Build(IReadOnlyList<PackTier> tiers, ulong seed, int jobs, IProgress<PackProgress>? progress = null, CancellationToken cancel = default)
    {
        var pack = new IReadOnlyList<PackPuzzle>[tiers.Count];
        for (var t = 0; t < pack.Length; t++) pack[t] = BuildTier(tiers[t], (ulong)t, seed, jobs, progress, cancel);
        return pack;
    }

    private static List<PackPuzzle> BuildTier(PackTier tier, ulong stream, ulong seed, int jobs, IProgress<PackProgress>? progress, CancellationToken cancel)
    {
        var accepted = new List<PackPuzzle>(tier.Count);
        var seen = new HashSet<string>();
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs), CancellationToken = cancel };
        var results = new PackPuzzle?[BatchSize];
        var graded = new bool[BatchSize];
        long next = 0, gradedCount = 0, fitted = 0;
        while (accepted.Count < tier.Count)
        {
            var first = next;
            Parallel.For(0, BatchSize, options, i => results[i] = Attempt(tier, stream, seed, first + i, out graded[i]));
            gradedCount += graded.Count(g => g);
            fitted += results.Count(r => r is not null);
            foreach (var puzzle in results)
                if (puzzle is not null && accepted.Count < tier.Count && seen.Add(Puzzle.Canonical(puzzle.Givens)))
                    accepted.Add(puzzle);
            next += BatchSize;
            progress?.Report(new PackProgress(tier, accepted.Count, next, gradedCount, fitted));
        }
        // The first pack went by score, within a score the earlier attempt first. Its order is kept
        // for the shipped seed (the grader has scored some puzzles differently since), and stays
        // the order of a tier without stages.
        var firstPack = seed == ShippedSeed ? FirstPack.Levels(tier.Difficulty.type) : null;
        var firstOrder = firstPack is not null && accepted.All(p => firstPack.ContainsKey(p.Attempt))
            ? accepted.OrderBy(p => firstPack[p.Attempt]).ToList()
            : accepted.OrderBy(p => p.Grade.Score).ThenBy(p => p.Attempt).ToList();
        firstOrder = firstOrder.Select((p, level) => p with { FirstLevel = level }).ToList();
        if (tier.Stages.Count == 0) return firstOrder;
        var byScore = firstOrder.OrderBy(p => p.Grade.Score).ThenBy(p => p.FirstLevel).ToList();
        var grades = new CurveGrade[byScore.Count];
        Parallel.For(0, grades.Length, options, i => grades[i] = CurveGrade.Of(byScore[i].Givens, out _));
        return PackCurve.Order(tier.Stages, grades).Select(i => byScore[i] with { HardestSteps = grades[i].HardestSteps }).ToList();
    }

    /// <summary>
    /// One attempt at a puzzle of a tier: a random full grid, clues taken away down to a target
    /// within the tier's range, then graded when the removal reached the range. None when the
    /// result does not belong to the tier.
    /// </summary>
    internal static PackPuzzle? Attempt(PackTier tier, ulong stream, ulong seed, long attempt, out bool graded)
    {
        graded = false;
        var random = PuzzleRandom.ForItem(seed, stream, (ulong)attempt);
        var solution = new byte[Geometry.Cells];
        Solver.RandomGrid(ref random, solution);
        var givens = (byte[])solution.Clone();
        // The rare tier wants few clues, so it goes as low as its range allows; the others stop
        // at a random count to spread their sizes over the range.
        var target = tier.FewestGivens ? tier.MinGivens : random.Between(tier.MinGivens, tier.MaxGivens);
        var count = RemoveClues(givens, solution, ref random, tier.MinGivens, target);
        if (count > tier.MaxGivens) return null;

        graded = true;
        if (BelowTier(tier, givens)) return null;
        // Whatever needs a technique beyond the tier's hardest is rejected, so none is tried.
        var grade = Grader.Run(givens, hardest: tier.Hardest);
        return tier.Accepts(count, grade) ? new PackPuzzle(givens, solution, grade, attempt) : null;
    }

    /// <summary>
    /// Whether the grader is sure to find the puzzle easier than the tier, learnt far sooner than
    /// it grades: what singles settle needs nothing harder than a hidden single, and what singles
    /// and locked candidates settle nothing harder than claiming. Most Normal attempts end here.
    /// </summary>
    internal static bool BelowTier(PackTier tier, ReadOnlySpan<byte> givens) =>
        tier.Easiest.IsHarderThan(Technique.HiddenSingle) && Solver.Settles(givens, lockedCandidates: tier.Easiest.IsHarderThan(Technique.Claiming));

    /// <summary>
    /// Empties cells of a full grid in the pairs that the half turn of the board swaps, in random
    /// order, keeping each pair out only while the solution stays unique; stops at
    /// <paramref name="target"/> givens and never goes below <paramref name="minGivens"/>.
    /// Returns the number of givens left.
    /// </summary>
    internal static int RemoveClues(Span<byte> givens, ReadOnlySpan<byte> solution, ref PuzzleRandom random, int minGivens, int target)
    {
        Span<byte> order = stackalloc byte[Geometry.Cells / 2 + 1];
        for (var i = 0; i < order.Length; i++) order[i] = (byte)i;
        random.Shuffle(order);

        var count = Geometry.Cells;
        foreach (var cell in order)
        {
            if (count <= target) break;
            var opposite = Geometry.Opposite(cell);
            var removed = cell == opposite ? 1 : 2;
            if (count - removed < minGivens) continue;
            givens[cell] = givens[opposite] = 0;
            if (Solver.IsUnique(givens))
            {
                count -= removed;
            }
            else
            {
                givens[cell] = solution[cell];
                givens[opposite] = solution[opposite];
            }
        }
        return count;
    }

    /// <summary>
    /// Writes every level's record to its resource file under <paramref name="resourcesFolder"/>,
    /// each tier's index of hardest techniques from the same grades, so the two always agree, and
    /// the order's map from the first pack's numbers.
    /// </summary>
    public static void Write(string resourcesFolder, IReadOnlyList<PackTier> tiers, IReadOnlyList<PackPuzzle>[] pack, int jobs)
    {
        var files = pack.SelectMany((puzzles, t) => puzzles.Select((puzzle, level) => (path: RecordPath(resourcesFolder, tiers[t], level), puzzle)));
        Parallel.ForEach(files, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) },
            file => AtomicFile.WriteAllText(file.path, Json.Serialize(Puzzle.Record(file.puzzle.Givens, file.puzzle.Solution))));
        for (var t = 0; t < pack.Length; t++)
            AtomicFile.WriteAllText(IndexPath(resourcesFolder, tiers[t]), LevelIndex.Of(pack[t].Select(p => p.Grade)).Text());
        // By difficulty type; a tier not built maps nothing.
        var order = new PackOrder { levels = Difficulty.All.Select(_ => Array.Empty<int>()).ToArray() };
        for (var t = 0; t < pack.Length; t++)
        {
            var map = order.levels[tiers[t].Difficulty.type] = new int[pack[t].Count];
            for (var level = 0; level < map.Length; level++) map[pack[t][level].FirstLevel] = level;
        }
        AtomicFile.WriteAllText(OrderPath(resourcesFolder), Json.Serialize(order));
    }

    /// <summary>
    /// Author side: the first pack's levels as attempts of the shipped seed, one line a tier, in
    /// the checkout beside this code (it is no part of a player's build). Without it the shipped
    /// seed's first order is by score, and its map names other levels than the first pack's.
    /// </summary>
    public static string FirstPackFile => Path.GetFullPath(Path.Combine(DataFolder.FindAssets(), "..", "src", "Ninefold.Game", "Levels", "FirstPack.txt"));

    /// <summary>The first pack's levels of a difficulty type by attempt of the shipped seed, or none without <see cref="FirstPackFile"/>.</summary>
    private static class FirstPack
    {
        private static readonly Dictionary<long, int>[] levels = Read();

        public static Dictionary<long, int>? Levels(int type) => type < levels.Length ? levels[type] : null;

        private static Dictionary<long, int>[] Read()
        {
            if (!File.Exists(FirstPackFile)) return [];
            return File.ReadAllLines(FirstPackFile).Where(line => line.Length > 0)
                .Select(line => line.Split(' ').Select((attempt, level) => (attempt: long.Parse(attempt, System.Globalization.CultureInfo.InvariantCulture), level)).ToDictionary(p => p.attempt, p => p.level))
                .ToArray();
        }
    }

    public static string RecordPath(string resourcesFolder, PackTier tier, int level) => ResourcePath(resourcesFolder, tier.ResourceName(level));

    /// <summary>Where a tier's index of hardest techniques lies under <paramref name="resourcesFolder"/>.</summary>
    public static string IndexPath(string resourcesFolder, PackTier tier) => ResourcePath(resourcesFolder, LevelIndex.ResourceName(tier.Difficulty));

    /// <summary>Where the map from the first pack's level numbers lies under <paramref name="resourcesFolder"/>.</summary>
    public static string OrderPath(string resourcesFolder) => ResourcePath(resourcesFolder, PackOrder.ResourceName);

    private static string ResourcePath(string resourcesFolder, string name) =>
        Path.Combine(resourcesFolder, name.Replace('/', Path.DirectorySeparatorChar) + ".json");
}
