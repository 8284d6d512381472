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

    /// <summary>The map, or none when the resource is missing or does not name each level of every tier once.</summary>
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
        return order is not null && Difficulty.All.All(d => order.NamesEachLevelOnce(d.type, d.levelCount)) ? order : null;
    }

    /// <summary>Whether the map of a difficulty type names each of its <paramref name="count"/> levels once.</summary>
    public bool NamesEachLevelOnce(int type, int count)
    {
        if (levels is null || type >= levels.Length || levels[type] is not { } tier || tier.Length != count) return false;
        var seen = new bool[count];
        foreach (var level in tier)
        {
            if (level < 0 || level >= count || seen[level]) return false;
            seen[level] = true;
        }
        return true;
    }

    /// <summary>The level now of level <paramref name="first"/> of the first pack, or the number itself when it names no level of the tier.</summary>
    public int Map(int type, int first) =>
        type >= 0 && type < levels.Length && first >= 0 && first < levels[type].Length ? levels[type][first] : first;
}
