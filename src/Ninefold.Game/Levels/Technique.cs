namespace Ninefold.Levels;

/// <summary>
/// The solving techniques of the grader. The numbers are kept in stored records (Your puzzles),
/// so new ones go at the end; their order of cost is <see cref="Techniques.ByCost"/>.
/// </summary>
public enum Technique
{
    None,
    NakedSingle,
    HiddenSingle,
    Pointing,
    Claiming,
    NakedPair,
    HiddenPair,
    NakedTriple,
    HiddenTriple,
    NakedQuad,
    HiddenQuad,
    XWing,
    Swordfish,
    XYWing,
    XYZWing,
    SimpleColouring,
    XChain,
    XYChain,
    Skyscraper,
    TwoStringKite,
    TurbotFish,
    WWing,
    EmptyRectangle,
    FinnedXWing,
    FinnedSwordfish,
    Jellyfish,
    UniqueRectangle1,
    UniqueRectangle2,
    UniqueRectangle3,
    UniqueRectangle4,
    BugPlusOne,
    AlternatingChain,
    AlsXz,
    ForcingChain,
    SashimiXWing,
    SashimiSwordfish,
}

public static class Techniques
{
    /// <summary>
    /// The grader's table: every technique, cheapest first, with what one step of it adds to a
    /// puzzle's score. The grader tries them in this order; the weight is the cost, so no two share one.
    /// Everything from the W-Wing on can solve what the techniques before it cannot, so it costs
    /// more than the XY-chain, the last of the Master tier: the shipped Master levels never need it.
    /// </summary>
    public static IReadOnlyList<(Technique Technique, int Weight)> ByCost { get; } =
    [
        (Technique.NakedSingle, 1),
        (Technique.HiddenSingle, 2),
        (Technique.Pointing, 6),
        (Technique.Claiming, 7),
        (Technique.NakedPair, 10),
        (Technique.HiddenPair, 12),
        (Technique.NakedTriple, 15),
        (Technique.HiddenTriple, 18),
        (Technique.NakedQuad, 22),
        (Technique.HiddenQuad, 26),
        (Technique.XWing, 30),
        (Technique.Swordfish, 36),
        (Technique.XYWing, 40),
        (Technique.XYZWing, 45),
        (Technique.SimpleColouring, 50),
        (Technique.Skyscraper, 52),
        (Technique.TwoStringKite, 54),
        (Technique.TurbotFish, 56),
        (Technique.XChain, 60),
        (Technique.XYChain, 70),
        (Technique.WWing, 72),
        (Technique.UniqueRectangle1, 74),
        (Technique.EmptyRectangle, 76),
        (Technique.FinnedXWing, 78),
        (Technique.SashimiXWing, 79),
        (Technique.UniqueRectangle2, 80),
        (Technique.Jellyfish, 82),
        (Technique.FinnedSwordfish, 84),
        (Technique.SashimiSwordfish, 85),
        (Technique.UniqueRectangle4, 86),
        (Technique.UniqueRectangle3, 88),
        (Technique.BugPlusOne, 90),
        (Technique.AlternatingChain, 100),
        (Technique.AlsXz, 120),
        (Technique.ForcingChain, 150),
    ];

    private static readonly int[] weights = BuildWeights();

    /// <summary>What one step adds to the score; also the cost by which techniques are ordered (None: 0).</summary>
    public static int Weight(this Technique technique) => weights[(int)technique];

    /// <summary>Whether a technique costs more than another (None costs nothing).</summary>
    public static bool IsHarderThan(this Technique technique, Technique other) => technique.Weight() > other.Weight();

    /// <summary>Every technique, cheapest first.</summary>
    public static IReadOnlyList<Technique> All { get; } = ByCost.Select(row => row.Technique).ToArray();

    /// <summary>The hardest technique the grader knows.</summary>
    public static Technique Hardest => ByCost[^1].Technique;

    private static int[] BuildWeights()
    {
        var table = new int[Enum.GetValues<Technique>().Length];
        foreach (var (technique, weight) in ByCost) table[(int)technique] = weight;
        return table;
    }
}
