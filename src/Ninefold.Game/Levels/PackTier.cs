using Ninefold.Data;

namespace Ninefold.Levels;

/// <summary>
/// What the pack asks of one difficulty: the range of givens, the range of hardest techniques
/// it accepts, and whether its builder takes clues away as far as the range allows. Its word
/// and level count are the difficulty's own.
/// </summary>
public sealed record PackTier(Difficulty Difficulty, int MinGivens, int MaxGivens, Technique Easiest, Technique Hardest, bool FewestGivens = false)
{
    /// <summary>The tiers by difficulty type: 0 Starter, 1 Normal, 2 Master.</summary>
    public static IReadOnlyList<PackTier> All { get; } =
    [
        new(Difficulty.Starter, 36, 45, Technique.NakedSingle, Technique.HiddenSingle),
        new(Difficulty.Normal, 28, 34, Technique.Pointing, Technique.HiddenTriple),
        new(Difficulty.Master, 22, 28, Technique.XWing, Technique.XYChain, FewestGivens: true),
    ];

    /// <summary>The tier whose word is <paramref name="word"/> in any case ("master"), or none.</summary>
    public static PackTier? Named(string word) =>
        All.FirstOrDefault(t => string.Equals(t.Word, word, StringComparison.OrdinalIgnoreCase));

    /// <summary>The number of levels to build (the difficulty's count, unless a test asks for fewer).</summary>
    public int Count { get; init; } = Difficulty.levelCount;

    public string Word => Difficulty.word;

    /// <summary>Whether a puzzle with this many givens and this grade belongs to the tier.</summary>
    public bool Accepts(int givens, Grade grade) =>
        givens >= MinGivens && givens <= MaxGivens && grade.Solved && !Easiest.IsHarderThan(grade.Hardest) && !grade.Hardest.IsHarderThan(Hardest);

    public string ResourceName(int level) => Difficulty.ResourceName(level);
}
