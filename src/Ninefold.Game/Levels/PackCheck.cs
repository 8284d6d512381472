using System.Collections.Concurrent;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Levels;

/// <summary>One level as the check found it.</summary>
public sealed record CheckedLevel(PackTier Tier, int Level, int Givens, Grade Grade);

/// <summary>What the check found wrong (nothing, for a sound pack) and every level that it read.</summary>
public sealed record PackCheckReport(IReadOnlyList<string> Problems, IReadOnlyList<CheckedLevel> Levels);

/// <summary>
/// Proves a pack on disk, the authors' record files or the packs of a player's build: every record present, parsing and in its exact text form, each
/// solution a valid grid that agrees with the givens, exactly one solution, graded to its tier,
/// and no two puzzles alike even when turned, mirrored or with digits renamed.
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

        var order = tiers.Select((tier, index) => (tier, index)).ToDictionary(p => p.tier, p => p.index);
        var found = levels.OrderBy(l => order[l.Tier]).ThenBy(l => l.Level).ToList();
        foreach (var tier in tiers) CheckIndex(resources, tier, found.Where(l => l.Tier == tier).ToList(), problems.Add);
        return new PackCheckReport(problems.Order(StringComparer.Ordinal).ToList(), found);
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
        var grade = Grader.Run(givens);
        if (!tier.Accepts(count, grade))
            problem($"{name}: {count} givens, hardest {grade.Hardest}{(grade.Solved ? "" : " and not solved")}, which is not {tier.Word}");
        found(new CheckedLevel(tier, level, count, grade));
        return givens;
    }
}
