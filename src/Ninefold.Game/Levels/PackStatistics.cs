/*
 * Turns checked levels into Markdown tables, returned as text. Both public methods take their
 * columns from PackTier.All and their rows from Techniques.All, so headers and cells line up only
 * while both walk the tiers in the same order. Rows with nothing to show are left out.
 */
using System.Globalization;
using System.Text;

namespace Ninefold.Levels;

/// <summary>The tables of docs/levels.md: givens and score per tier, and the hardest techniques.</summary>
public static class PackStatistics
{
    public static string Markdown(IReadOnlyList<CheckedLevel> levels)
    {
        var text = new StringBuilder();
        text.AppendLine("| tier | levels | givens min | median | max | score min | median | max |");
        text.AppendLine("| --- | ---: | ---: | ---: | ---: | ---: | ---: | ---: |");
        foreach (var tier in PackTier.All)
        {
            // Tiers are records compared by value, Count included, so levels checked against a
            // tier with another Count match none here.
            var mine = levels.Where(l => l.Tier == tier).ToList();
            // Spread indexes into its sorted values and would throw on an empty tier.
            if (mine.Count == 0) continue;
            var givens = Spread(mine.Select(l => l.Givens));
            var score = Spread(mine.Select(l => l.Grade.Score));
            text.AppendLine(CultureInfo.InvariantCulture, $"| {tier.Word} | {mine.Count} | {givens} | {score} |");
        }
        text.AppendLine();
        text.AppendLine("| hardest technique | " + string.Join(" | ", PackTier.All.Select(t => t.Word)) + " |");
        text.AppendLine("| --- |" + string.Concat(PackTier.All.Select(_ => " ---: |")));
        foreach (var technique in Techniques.All)
        {
            var counts = PackTier.All.Select(tier => levels.Count(l => l.Tier == tier && l.Grade.Hardest == technique)).ToList();
            if (counts.Sum() == 0) continue;
            text.AppendLine(CultureInfo.InvariantCulture, $"| {technique} | {string.Join(" | ", counts)} |");
        }
        return text.ToString();
    }

    /// <summary>The table of the level (counted from 1) at which each technique is first the hardest one, per tier.</summary>
    public static string FirstLevels(IReadOnlyList<CheckedLevel> levels)
    {
        var text = new StringBuilder();
        text.AppendLine("| first level of | " + string.Join(" | ", PackTier.All.Select(t => t.Word)) + " |");
        text.AppendLine("| --- |" + string.Concat(PackTier.All.Select(_ => " ---: |")));
        foreach (var technique in Techniques.All)
        {
            // Levels count from 0, so adding 1 keeps 0 free to mean that no level of the tier has
            // this hardest technique; it is printed as a blank cell.
            var firsts = PackTier.All.Select(tier => levels.Where(l => l.Tier == tier && l.Grade.Hardest == technique).Select(l => l.Level + 1).DefaultIfEmpty(0).Min()).ToList();
            if (firsts.Sum() == 0) continue;
            text.AppendLine(CultureInfo.InvariantCulture, $"| {technique} | {string.Join(" | ", firsts.Select(f => f == 0 ? "" : f.ToString(CultureInfo.InvariantCulture)))} |");
        }
        return text.ToString();
    }

    /// <summary>
    /// Gives three table cells in one string: least, median, greatest. An even count takes the
    /// upper middle value: 24, 26, 28, 30 has its median at index 2, which is 28.
    /// </summary>
    private static string Spread(IEnumerable<int> values)
    {
        var sorted = values.Order().ToList();
        return string.Create(CultureInfo.InvariantCulture, $"{sorted[0]} | {sorted[sorted.Count / 2]} | {sorted[^1]}");
    }
}
