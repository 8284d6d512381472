namespace Ninefold.Levels;

/// <summary>
/// The fixed shape of a 9x9 board as flat cell indices (cell = 9 * row + column): the 27 units
/// (rows 0..8, columns 9..17, boxes 18..26) and the 20 peers of every cell.
/// </summary>
internal static class Geometry
{
    public const int Cells = 81;
    public const int AllDigits = 0x1FF;

    /// <summary>Nine cells of each unit, unit by unit.</summary>
    public static readonly byte[] Units = BuildUnits();

    /// <summary>Twenty peers of each cell, cell by cell.</summary>
    public static readonly byte[] Peers = BuildPeers();

    public static int Row(int cell) => cell / 9;

    public static int Column(int cell) => cell % 9;

    public static int Box(int cell) => cell / 27 * 3 + cell % 9 / 3;

    public static bool Sees(int a, int b) =>
        a != b && (Row(a) == Row(b) || Column(a) == Column(b) || Box(a) == Box(b));

    public static ReadOnlySpan<byte> Unit(int unit) => Units.AsSpan(unit * 9, 9);

    public static ReadOnlySpan<byte> PeersOf(int cell) => Peers.AsSpan(cell * 20, 20);

    /// <summary>The cell that the 180-degree turn of the board puts in place of <paramref name="cell"/>.</summary>
    public static int Opposite(int cell) => 80 - cell;

    private static byte[] BuildUnits()
    {
        var units = new byte[27 * 9];
        for (var i = 0; i < 9; i++)
            for (var k = 0; k < 9; k++)
            {
                units[i * 9 + k] = (byte)(i * 9 + k);
                units[(9 + i) * 9 + k] = (byte)(k * 9 + i);
                units[(18 + i) * 9 + k] = (byte)((i / 3 * 3 + k / 3) * 9 + i % 3 * 3 + k % 3);
            }
        return units;
    }

    private static byte[] BuildPeers()
    {
        var peers = new byte[Cells * 20];
        for (var cell = 0; cell < Cells; cell++)
        {
            var n = 0;
            for (var other = 0; other < Cells; other++)
                if (Sees(cell, other)) peers[cell * 20 + n++] = (byte)other;
        }
        return peers;
    }
}
