using Ninefold.Board;
using Ninefold.Host;

namespace Ninefold.Tests.Board;

public class RandomOrderTests
{
    public static TheoryData<int[], int[], int[]> Cases => new()
    {
        { [], [], [] },
        { [7], [], [7] },
        { [4, 9], [1], [9, 4] },
        { [4, 9], [0], [4, 9] },
        { [4, 9], [-1], [4, 9] },
        // Pairs (0,1), (0,2), (1,2), each swapped on +1.
        { [0, 1, 2], [1, 0, 0], [1, 0, 2] },
        { [0, 1, 2], [1, 1, 1], [2, 1, 0] },
        { [0, 1, 2], [-1, 0, 1], [0, 2, 1] },
        { [0, 1, 2], [-1, 0, -1], [0, 1, 2] },
        // Insertion: value 1 walks to the front (no draw there), 2 stays, 3 walks two places and stops on +1.
        { [0, 1, 2, 3], [-1, 0, -1, -1, 1], [1, 3, 0, 2] },
        // Every value walks all the way: reversed, with 1 + 2 + ... + 8 draws.
        { [0, 1, 2, 3, 4, 5, 6, 7, 8], Enumerable.Repeat(-1, 36).ToArray(), [8, 7, 6, 5, 4, 3, 2, 1, 0] },
        // No value walks: one draw for each of positions 1 to 8.
        { [1, 2, 3, 4, 5, 6, 7, 8, 9], [0, 1, 0, 1, 0, 1, 0, 1], [1, 2, 3, 4, 5, 6, 7, 8, 9] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_comparison_is_one_fresh_draw_and_the_procedure_depends_on_the_length(int[] input, int[] script, int[] expected)
    {
        var random = new ScriptedRandom(script);
        var values = (int[])input.Clone();
        RandomOrder.Shuffle(values, random);
        Assert.Equal(expected, values);
        Assert.Equal(script.Length, random.Draws);
        Assert.All(random.Ranges, range => Assert.Equal((-1, 2), range));
    }

    [Fact]
    public void The_order_is_always_a_permutation()
    {
        var random = new SystemRandom(7);
        for (var n = 0; n < 200; n++)
            Assert.Equal(Enumerable.Range(0, 9), RandomOrder.Of(9, random).Order());
    }
}
