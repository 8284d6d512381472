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
        new(Difficulty.Normal, 28, 34, Technique.Pointing, Technique.HiddenTriple)
        {
            Stages = [new(1, Technique.Pointing), new(101, Technique.Claiming), new(301, Technique.NakedPair), new(601, Technique.HiddenPair),
                new(1001, Technique.NakedTriple), new(1501, Technique.HiddenTriple), .. Rounds(2501, 1000, 10000)],
        },
        new(Difficulty.Master, 22, 28, Technique.XWing, Technique.XYChain, FewestGivens: true)
        {
            Stages = [new(1, Technique.XWing, Technique.XYWing), new(151, Technique.Swordfish, Technique.XYZWing), new(301, Technique.SimpleColouring),
                new(501, Technique.Skyscraper), new(601, Technique.TwoStringKite), new(701, Technique.TurbotFish), new(801, Technique.XChain),
                new(1201, Technique.XYChain), .. Rounds(1801, 600, 4000)],
        },
    ];

    // Stages that bring in nothing new, every `length` levels from `first` up to the last level:
    // each goes through the tier's techniques again, so the later ones keep coming back.
    private static IEnumerable<PackStage> Rounds(int first, int length, int last)
    {
        for (var level = first; level <= last; level += length) yield return new PackStage(level);
    }

    /// <summary>
    /// Where the tier's stages begin and what each brings in (<see cref="PackCurve"/>); none keeps
    /// the levels in the order of their score.
    /// </summary>
    public IReadOnlyList<PackStage> Stages { get; init; } = [];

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
