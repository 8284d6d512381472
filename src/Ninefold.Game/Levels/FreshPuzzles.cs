using System.Collections.Concurrent;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Levels;

/// <summary>
/// Puzzles made on the spot, fitted to a tier exactly as the pack's levels are (one solution,
/// clues taken in half-turn pairs, the tier's givens and techniques), and the puzzle of the day.
/// They draw from streams of their own, apart from the pack's, so a seed never replays the pack.
/// </summary>
public static class FreshPuzzles
{
    private const ulong FreshStream = 16;
    private const ulong DailyStream = 32;

    /// <summary>The tier of the puzzle of the day.</summary>
    public static PackTier DailyTier => PackTier.All[Difficulty.Normal.type];

    /// <summary>
    /// Puzzles of <paramref name="tier"/> from <paramref name="seed"/>, one after another and no
    /// two alike (turned, mirrored or renamed), leaving out those <paramref name="taken"/> names
    /// by their canonical text. The same seed always gives the same puzzles.
    /// </summary>
    public static IEnumerable<PackPuzzle> Make(PackTier tier, ulong seed, Func<string, bool>? taken = null) =>
        Make(tier, FreshStream + (ulong)tier.Difficulty.type, seed, taken);

    /// <summary>A seed that differs from run to run, for a player who names none.</summary>
    public static ulong RandomSeed() => (ulong)Random.Shared.NextInt64(long.MaxValue);

    /// <summary>
    /// The puzzle of the day: the same Normal puzzle for everyone on <paramref name="date"/>,
    /// from the date alone, and never one of the shipped levels (<paramref name="shipped"/>: their
    /// canonical texts, <see cref="ShippedCanonicals"/>).
    /// </summary>
    public static PackPuzzle Daily(DateOnly date, IReadOnlySet<string> shipped) =>
        Make(DailyTier, DailyStream, (ulong)date.DayNumber, shipped.Contains).First();

    /// <summary>
    /// The canonical texts of a tier's shipped levels; a record that cannot be read adds none.
    /// Read once a process for each resources folder: the records never change while it runs.
    /// </summary>
    public static IReadOnlySet<string> ShippedCanonicals(RecordStore store, PackTier tier) =>
        shipped.GetOrAdd((store.Resources.Folder, tier.Word), _ => new Lazy<HashSet<string>>(() => ReadCanonicals(store, tier))).Value;

    private static readonly ConcurrentDictionary<(string, string), Lazy<HashSet<string>>> shipped = new();

    private static HashSet<string> ReadCanonicals(RecordStore store, PackTier tier)
    {
        var texts = new string?[tier.Count];
        Parallel.For(0, tier.Count, level =>
        {
            if (BoardData.Load(store, tier.ResourceName(level)) is { } record && Puzzle.Cells(record.gameData) is { } givens)
                texts[level] = Puzzle.Canonical(givens);
        });
        return texts.OfType<string>().ToHashSet();
    }

    private static IEnumerable<PackPuzzle> Make(PackTier tier, ulong stream, ulong seed, Func<string, bool>? taken)
    {
        var seen = new HashSet<string>();
        for (long attempt = 0; ; attempt++)
        {
            if (PackBuilder.Attempt(tier, stream, seed, attempt, out _) is not { } puzzle) continue;
            var canonical = Puzzle.Canonical(puzzle.Givens);
            if (taken?.Invoke(canonical) == true || !seen.Add(canonical)) continue;
            yield return puzzle;
        }
    }
}
