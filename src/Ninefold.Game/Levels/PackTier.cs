namespace Ninefold.Levels;

/// <summary>
/// One difficulty of the shipped pack: its word (the resource folder and file prefix), how many
/// levels it has, the range of givens, the range of hardest techniques it accepts, and whether
/// its builder takes clues away as far as the range allows.
/// </summary>
public sealed record PackTier(string Word, int Count, int MinGivens, int MaxGivens, Technique Easiest, Technique Hardest, bool FewestGivens = false)
{
    /// <summary>The tiers by difficulty type: 0 Starter, 1 Normal, 2 Master.</summary>
    public static IReadOnlyList<PackTier> All { get; } =
    [
        new("Starter", 160, 36, 45, Technique.NakedSingle, Technique.HiddenSingle),
        new("Normal", 10000, 28, 34, Technique.Pointing, Technique.HiddenTriple),
        new("Master", 4000, 22, 28, Technique.XWing, Technique.XYChain, FewestGivens: true),
    ];

    /// <summary>Whether a puzzle with this many givens and this grade belongs to the tier.</summary>
    public bool Accepts(int givens, Grade grade) =>
        givens >= MinGivens && givens <= MaxGivens && grade.Solved && grade.Hardest >= Easiest && grade.Hardest <= Hardest;

    public string ResourceName(int level) => Data.BoardData.ResourceName(Word, level);
}
