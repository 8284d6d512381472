namespace Ninefold.Levels;

/// <summary>
/// A small seeded generator (SplitMix64). The pack must come out byte for byte the same on
/// every machine and runtime, so it cannot lean on System.Random's unspecified algorithm.
/// </summary>
internal struct PuzzleRandom
{
    private ulong state;

    public PuzzleRandom(ulong seed) => state = seed;

    /// <summary>A generator for one item of a stream, independent of every other item.</summary>
    public static PuzzleRandom ForItem(ulong seed, ulong stream, ulong index)
    {
        var mixer = new PuzzleRandom(seed);
        var a = mixer.NextULong() ^ (stream * 0x9E3779B97F4A7C15UL);
        var b = new PuzzleRandom(a).NextULong() ^ index;
        return new PuzzleRandom(new PuzzleRandom(b).NextULong());
    }

    public ulong NextULong()
    {
        var z = state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>A uniform integer in [0, n).</summary>
    public int Next(int n) => (int)Math.BigMul(NextULong(), (ulong)n, out _);

    /// <summary>A uniform integer in [min, max] (both ends included).</summary>
    public int Between(int min, int max) => min + Next(max - min + 1);

    public void Shuffle<T>(Span<T> items)
    {
        for (var i = items.Length - 1; i > 0; i--)
        {
            var j = Next(i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
