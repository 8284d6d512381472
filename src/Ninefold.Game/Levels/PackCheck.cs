using System.Collections.Concurrent;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Levels;

/// <summary>One level as the check found it; <paramref name="HardestSteps"/> counts the steps of its hardest technique.</summary>
public sealed record CheckedLevel(PackTier Tier, int Level, int Givens, Grade Grade, int HardestSteps)
{
    public CurveGrade Curve => new(Grade.Hardest, Grade.Score, HardestSteps);
}

/// <summary>What the check found wrong (nothing, for a sound pack) and every level that it read.</summary>
public sealed record PackCheckReport(IReadOnlyList<string> Problems, IReadOnlyList<CheckedLevel> Levels);

/// <summary>
/// Proves a pack on disk, the authors' record files or the packs of a player's build: every record present, parsing and in its exact text form, each
/// solution a valid grid that agrees with the givens, exactly one solution, graded to its tier,
/// and no two puzzles alike even when turned, mirrored or with digits renamed; and the levels in
/// the order of their tier's stages, taken from the first pack's order by score as
/// <see cref="PackOrder"/> maps it.
/// </summary>
public static class PackCheck
{
    public static PackCheckReport Run(string resourcesFolder, int jobs, IProgress<int>? progress = null, IReadOnlyList<PackTier>? tiers = null)
    {
        tiers ??= PackTier.All;
        var problems = new ConcurrentBag<string>();
        var levels = new ConcurrentBag<CheckedLevel>();
        var canonical = new ConcurrentDictionary<string, ConcurrentBag<string>>();
        var all = tiers.SelectMany(tier => Enumerable.Range(0, tier.Count).Select(level => (tier, level)));
        var done = 0;
        var resources = TextResources.InFolder(resourcesFolder);
        Parallel.ForEach(all, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, jobs) }, item =>
        {
            var name = item.tier.ResourceName(item.level);
            var givens = CheckRecord(resources, item.tier, item.level, problems.Add, levels.Add);
            if (givens is not null) canonical.GetOrAdd(Puzzle.Canonical(givens), _ => []).Add(name);
            var count = Interlocked.Increment(ref done);
            if (count % 100 == 0) progress?.Report(count);
        });
        foreach (var names in canonical.Values.Where(names => names.Count > 1))
            problems.Add("the same puzzle: " + string.Join(", ", names.Order(StringComparer.Ordinal)));

        var index = tiers.Select((tier, i) => (tier, i)).ToDictionary(p => p.tier, p => p.i);
        var found = levels.OrderBy(l => index[l.Tier]).ThenBy(l => l.Level).ToList();
        var faulty = problems.ToList();
        foreach (var tier in tiers) CheckIndex(resources, tier, found.Where(l => l.Tier == tier).ToList(), problems.Add);
        if (ReadOrder(resources, problems.Add) is { } order)
            foreach (var tier in tiers)
            {
                var mine = found.Where(l => l.Tier == tier).ToList();
                // A tier with a faulty record has been told of already; its order cannot be judged.
                if (mine.Count == tier.Count && !faulty.Any(p => p.Contains(tier.Difficulty.resourceFolder + "/", StringComparison.Ordinal)))
                    CheckOrder(tier, mine, order, problems.Add);
            }
        return new PackCheckReport(problems.Order(StringComparer.Ordinal).ToList(), found);
    }

    private static PackOrder? ReadOrder(TextResources resources, Action<string> problem)
    {
        try
        {
            if (resources.Read(PackOrder.ResourceName) is { } text) return Json.Deserialize<PackOrder>(text);
            problem(PackOrder.ResourceName + ": missing");
        }
        catch (Exception e) when (e is System.Text.Json.JsonException || SaveGuard.IsStorageFault(e))
        {
            problem($"{PackOrder.ResourceName}: cannot be read ({e.Message})");
        }
        return null;
    }

    // The map must name each level once, and the tier's stages laid over the levels in score order
    // (within a score, the first pack's order) must give the levels as they stand; a tier without
    // stages keeps the first pack's order.
    private static void CheckOrder(PackTier tier, List<CheckedLevel> levels, PackOrder order, Action<string> problem)
    {
        if (!order.NamesEachLevelOnce(tier.Difficulty.type, tier.Count))
        {
            problem($"{PackOrder.ResourceName}: {tier.Word} does not name each of its {tier.Count} levels once");
            return;
        }
        var map = order.levels[tier.Difficulty.type];
        if (tier.Stages.Count == 0)
        {
            if (map.Where((level, first) => level != first).Any()) problem($"{PackOrder.ResourceName}: {tier.Word}, which has no stages, is not in the first pack's order");
            return;
        }
        var byScore = Enumerable.Range(0, map.Length).OrderBy(first => levels[map[first]].Grade.Score).ThenBy(first => first).Select(first => map[first]).ToList();
        var expected = PackCurve.Order(tier.Stages, byScore.Select(level => levels[level].Curve).ToList());
        for (var level = 0; level < expected.Length; level++)
        {
            if (byScore[expected[level]] == level) continue;
            problem($"{tier.Word}: level {level + 1} is not where the stages put it");
            return;
        }
    }

    // The index must be exactly what the build writes from the grades the check found; with a
    // level unread there is nothing to compare it with, so only its presence is checked.
    private static void CheckIndex(TextResources resources, PackTier tier, List<CheckedLevel> levels, Action<string> problem)
    {
        var name = LevelIndex.ResourceName(tier.Difficulty);
        string? text;
        try
        {
            text = resources.Read(name);
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
            problem($"{name}: cannot be read ({e.Message})");
            return;
        }
        if (text is null)
        {
            problem(name + ": missing");
            return;
        }
        if (levels.Count < tier.Count) return;
        var expected = LevelIndex.Of(levels.Select(l => l.Grade));
        if (text == expected.Text()) return;
        var stored = TryParse(text)?.hardest ?? [];
        var level = Enumerable.Range(0, levels.Count).FirstOrDefault(l => l >= stored.Length || stored[l] != expected.hardest[l], -1);
        problem(level < 0
            ? name + ": not in the exact index text"
            : $"{name}: {tier.ResourceName(level)} is {levels[level].Grade.Hardest}, the index says {(level < stored.Length ? ((Technique)stored[level]).ToString() : "nothing")}");
    }

    private static LevelIndex? TryParse(string text)
    {
        try
        {
            return Json.Deserialize<LevelIndex>(text);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    // The givens of a record that passed the checks of its own, else none.
    private static byte[]? CheckRecord(TextResources resources, PackTier tier, int level, Action<string> problem, Action<CheckedLevel> found)
    {
        var name = tier.ResourceName(level);
        string? text;
        try
        {
            text = resources.Read(name);
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
            problem($"{name}: cannot be read ({e.Message})");
            return null;
        }
        if (text is null)
        {
            problem(name + ": missing");
            return null;
        }
        // Read by the game's own rules, so the check passes exactly what a level can load.
        if (BoardData.Parse(text, out var fault) is not { } record)
        {
            problem(name + (fault == BoardData.NotNineRows ? ": rows are not nine strings of nine digits" : ": does not parse"));
            return null;
        }
        var givens = Puzzle.Cells(record.gameData)!;
        var solution = Puzzle.Cells(record.solution)!;
        if (record.type != 0) problem(name + ": type is not 0");
        if (text != Json.Serialize(record)) problem(name + ": not in the exact record text");
        if (!Puzzle.IsValidGrid(solution))
        {
            problem(name + ": the solution is not a valid grid");
            return null;
        }
        if (!Puzzle.AgreesWith(givens, solution))
        {
            problem(name + ": a given disagrees with the solution");
            return null;
        }

        var solutions = Solver.CountSolutions(givens, 2);
        if (solutions != 1) problem($"{name}: {(solutions == 0 ? "no" : "more than one")} solution");
        var count = Puzzle.Givens(givens);
        var curve = CurveGrade.Of(givens, out var grade);
        if (!tier.Accepts(count, grade))
            problem($"{name}: {count} givens, hardest {grade.Hardest}{(grade.Solved ? "" : " and not solved")}, which is not {tier.Word}");
        found(new CheckedLevel(tier, level, count, grade, curve.HardestSteps));
        return givens;
    }
}
