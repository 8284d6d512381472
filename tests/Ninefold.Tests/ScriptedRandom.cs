using Ninefold.Host;

namespace Ninefold.Tests;

/// <summary>
/// Random draws from a script, then 0 (a draw of 0 moves nothing in the random order and picks the
/// first row of a table). Every draw must lie in the range asked for.
/// </summary>
public sealed class ScriptedRandom(params int[] draws) : IRandomSource
{
    public int Draws { get; private set; }

    /// <summary>Every range asked for, in order.</summary>
    public List<(int min, int max)> Ranges { get; } = [];

    public int Range(int min, int max)
    {
        Ranges.Add((min, max));
        var value = Draws < draws.Length ? draws[Draws] : 0;
        Draws++;
        Assert.InRange(value, min, max - 1);
        return value;
    }
}
