namespace Ninefold.Levels;

/// <summary>The solving techniques of the grader, in the order of their cost to a person.</summary>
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
}

public static class Techniques
{
    // What one step of each technique adds to a puzzle's score, by the enum's order.
    private static readonly int[] weights = [0, 1, 2, 6, 7, 10, 12, 15, 18, 22, 26, 30, 36, 40, 45, 50, 60, 70];

    public static int Weight(this Technique technique) => weights[(int)technique];

    public static IReadOnlyList<Technique> All { get; } = Enum.GetValues<Technique>().Where(t => t != Technique.None).ToArray();
}
