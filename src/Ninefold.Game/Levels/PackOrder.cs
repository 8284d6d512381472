using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Levels;

/// <summary>
/// The shipped resource "PackOrder/Levels", written by `pack` beside the level records: for each
/// tier by difficulty type, the level that each level of the first pack (ordered by score alone)
/// has now. Players' records made with the first pack are renumbered by it once.
/// </summary>
public sealed class PackOrder
{
    public const string ResourceName = "PackOrder/Levels";

    /// <summary>The version of the pack whose numbers this maps to; a data folder keeps the one it was last written with.</summary>
    public const int Version = 2;

    /// <summary>levels[type][first] is the level now of level `first` of the first pack.</summary>
    public int[][] levels = [];

    /// <summary>The map, or none when the resource is missing or is not one level of each tier for each level.</summary>
    public static PackOrder? Load(TextResources resources)
    {
        PackOrder? order;
        try
        {
            order = FileManager.LoadResources<PackOrder>(resources, ResourceName, false);
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
        return order is not null && order.Problem(Difficulty.All.Select(d => d.levelCount).ToArray()) is null ? order : null;
    }

    /// <summary>What is wrong with the map for tiers of these level counts, or none: each tier's entries must be its levels, each once.</summary>
    public string? Problem(IReadOnlyList<int> counts)
    {
        if (levels is null || levels.Length != counts.Count) return $"not {counts.Count} tiers";
        for (var t = 0; t < counts.Count; t++)
        {
            var tier = levels[t];
            if (tier is null || tier.Length != counts[t]) return $"tier {t} does not have {counts[t]} levels";
            var seen = new bool[tier.Length];
            foreach (var level in tier)
            {
                if (level < 0 || level >= tier.Length || seen[level]) return $"tier {t} does not name each of its levels once";
                seen[level] = true;
            }
        }
        return null;
    }

    /// <summary>The level now of level <paramref name="first"/> of the first pack, or the number itself when it names no level of the tier.</summary>
    public int Map(int type, int first) =>
        type >= 0 && type < levels.Length && first >= 0 && first < levels[type].Length ? levels[type][first] : first;
}
