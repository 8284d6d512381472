/*
 * Feeds RandomOrder.Shuffle scripted draws and checks both the resulting order and the number of
 * draws, since an extra draw would shift all later ones.
 */
using Ninefold.Board;

namespace Ninefold.Tests.Generator;

public sealed class RandomOrderTests
{
    /// <summary>
    /// Two or three items are compared in fixed pairs, (0,1), (0,2), (1,2), swapping on a positive
    /// draw. In the longer rows each item walks forward while draws are negative: nine items at -1
    /// take 1+2+...+8 = 36.
    /// </summary>
    public static TheoryData<int[], int[], int[], int> Orders => new()
    {
        // input, draws, result, draws taken
        { [], [], [], 0 },
        { [4], [], [4], 0 },
        { [0, 1], [1], [1, 0], 1 },
        { [0, 1], [0], [0, 1], 1 },
        { [0, 1, 2], [1, 1, 1], [2, 1, 0], 3 },
        { [0, 1, 2], [-1, 0, -1], [0, 1, 2], 3 },
        { [0, 1, 2], [1, 0, 0], [1, 0, 2], 3 },
        { [1, 2, 3, 4, 5, 6, 7, 8, 9], Enumerable.Repeat(-1, 36).ToArray(), [9, 8, 7, 6, 5, 4, 3, 2, 1], 36 },
        { [1, 2, 3, 4, 5, 6, 7, 8, 9], [0, 1, 0, 1, 0, 1, 0, 1], [1, 2, 3, 4, 5, 6, 7, 8, 9], 8 },
        // k = 1 stays (0); k = 2 moves once then stops (-1, 1); k = 3 moves to the front (-1, -1, -1).
        { [1, 2, 3, 4], [0, -1, 1, -1, -1, -1], [4, 1, 3, 2], 6 },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void Takes_one_draw_per_comparison_in_the_fixed_procedure(int[] input, int[] draws, int[] expected, int drawCount)
    {
        var random = new ScriptedRandom(draws);
        var items = (int[])input.Clone();

        RandomOrder.Shuffle(items, random);

        Assert.Equal(expected, items);
        Assert.Equal(drawCount, random.Draws);
    }
}
