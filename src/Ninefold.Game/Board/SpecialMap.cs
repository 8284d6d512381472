namespace Ninefold.Board;

/// <summary>Box numbers of the board: box 0 is the bottom-left block, box 8 the top-right.</summary>
public static class SpecialMap
{
    public static readonly int[,] StandMap = Build();

    private static int[,] Build()
    {
        var map = new int[9, 9];
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
                map[y, x] = 3 * (2 - y / 3) + x / 3;
        return map;
    }
}
