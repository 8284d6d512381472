using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Levels;

namespace Ninefold.Bench;

/// <summary>
/// Where the benchmarks find their puzzles. The public sets are read at run time from
/// NINEFOLD_BENCH_DATA, else ../shared/data beside the checkout; none is copied into the project.
/// </summary>
internal static class BenchData
{
    public const string DataVariable = "NINEFOLD_BENCH_DATA";

    public static byte[][] PublicSet(string file)
    {
        var path = Path.Combine(DataFolder(), file);
        if (!File.Exists(path)) throw new FileNotFoundException($"no puzzle set {path}; set {DataVariable} to the folder that holds it", path);
        return File.ReadLines(path)
            .Where(line => line.Length >= 81)
            .Select(line => line[..81].Select(c => c is >= '1' and <= '9' ? (byte)(c - '0') : (byte)0).ToArray())
            .ToArray();
    }

    /// <summary>The givens of every shipped level of a tier.</summary>
    public static byte[][] ShippedTier(string word)
    {
        var tier = PackTier.All.Single(t => t.Word == word);
        var resources = Path.Combine(Host.DataFolder.FindAssets(), "Resources");
        return Enumerable.Range(0, tier.Count)
            .Select(level => Puzzle.Cells(Json.Deserialize<BoardData>(File.ReadAllText(PackBuilder.RecordPath(resources, tier, level))).gameData)!)
            .ToArray();
    }

    private static string DataFolder()
    {
        var configured = Environment.GetEnvironmentVariable(DataVariable);
        if (!string.IsNullOrEmpty(configured)) return configured;
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Ninefold.slnx")))
                return Path.Combine(dir.FullName, "..", "shared", "data");
        return Path.Combine("..", "shared", "data");
    }
}
