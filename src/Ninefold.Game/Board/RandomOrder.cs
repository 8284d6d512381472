using Ninefold.Host;

namespace Ninefold.Board;

/// <summary>
/// The random-comparison order: a short array shuffled by a sort whose comparison ignores its
/// operands and answers with a fresh draw of -1, 0 or +1. The hint and the generator share it,
/// and it is exactly this procedure (not uniform), so it is never handed to a library sort.
/// </summary>
public static class RandomOrder
{
    public static void Shuffle(int[] values, IRandomSource random)
    {
        ArgumentNullException.ThrowIfNull(values);
        ArgumentNullException.ThrowIfNull(random);
        switch (values.Length)
        {
            case 0 or 1:
                return;
            case 2:
                CompareAndSwap(values, 0, 1, random);
                return;
            case 3:
                CompareAndSwap(values, 0, 1, random);
                CompareAndSwap(values, 0, 2, random);
                CompareAndSwap(values, 1, 2, random);
                return;
        }
        for (var k = 1; k < values.Length; k++)
        {
            var at = k;
            while (at > 0 && Draw(random) == -1)
            {
                (values[at - 1], values[at]) = (values[at], values[at - 1]);
                at--;
            }
        }
    }

    /// <summary>The numbers 0..count-1 in random-comparison order.</summary>
    public static int[] Of(int count, IRandomSource random)
    {
        var order = new int[count];
        for (var i = 0; i < count; i++) order[i] = i;
        Shuffle(order, random);
        return order;
    }

    private static void CompareAndSwap(int[] values, int a, int b, IRandomSource random)
    {
        if (Draw(random) == 1) (values[a], values[b]) = (values[b], values[a]);
    }

    private static int Draw(IRandomSource random) => random.Range(-1, 2);
}
