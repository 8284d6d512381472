using Ninefold.Data;

namespace Ninefold.Levels;

/// <summary>Conversions between the 81-digit form of the level tools and the puzzle record.</summary>
public static class Puzzle
{
    public static int Givens(ReadOnlySpan<byte> puzzle) => puzzle.Length - puzzle.Count((byte)0);

    public static string[] Rows(ReadOnlySpan<byte> cells)
    {
        var rows = new string[9];
        for (var y = 0; y < 9; y++)
        {
            var row = new char[9];
            for (var x = 0; x < 9; x++) row[x] = (char)('0' + cells[y * 9 + x]);
            rows[y] = new string(row);
        }
        return rows;
    }

    /// <summary>The 81 digits of nine record rows, or none when they are not nine rows of nine digits.</summary>
    public static byte[]? Cells(string[]? rows)
    {
        if (rows is not { Length: 9 }) return null;
        var cells = new byte[Geometry.Cells];
        for (var y = 0; y < 9; y++)
        {
            if (rows[y] is not { Length: 9 } row) return null;
            for (var x = 0; x < 9; x++)
            {
                if (row[x] is < '0' or > '9') return null;
                cells[y * 9 + x] = (byte)(row[x] - '0');
            }
        }
        return cells;
    }

    public static BoardData Record(ReadOnlySpan<byte> givens, ReadOnlySpan<byte> solution) =>
        new() { type = 0, solution = Rows(solution), gameData = Rows(givens) };

    /// <summary>Whether a grid of 81 digits 1..9 has every digit once in every unit.</summary>
    public static bool IsValidGrid(ReadOnlySpan<byte> grid) => Rules.Check(grid, default);

    /// <summary>Whether every given is the solution's digit in its cell.</summary>
    public static bool AgreesWith(ReadOnlySpan<byte> givens, ReadOnlySpan<byte> solution)
    {
        for (var cell = 0; cell < Geometry.Cells; cell++)
            if (givens[cell] != 0 && givens[cell] != solution[cell]) return false;
        return true;
    }

    /// <summary>
    /// The same text for every puzzle that is this one turned, mirrored or with its digits
    /// renamed: the least, over the eight symmetries of the square, of the givens read in order
    /// with digits numbered by first appearance.
    /// </summary>
    public static string Canonical(ReadOnlySpan<byte> puzzle)
    {
        string? best = null;
        Span<char> text = stackalloc char[Geometry.Cells];
        Span<byte> names = stackalloc byte[10];
        for (var symmetry = 0; symmetry < 8; symmetry++)
        {
            names.Clear();
            byte nextName = 0;
            for (var cell = 0; cell < Geometry.Cells; cell++)
            {
                int y = cell / 9, x = cell % 9;
                if ((symmetry & 4) != 0) (y, x) = (x, y);
                if ((symmetry & 2) != 0) y = 8 - y;
                if ((symmetry & 1) != 0) x = 8 - x;
                var digit = puzzle[y * 9 + x];
                if (digit != 0 && names[digit] == 0) names[digit] = ++nextName;
                text[cell] = (char)('0' + names[digit]);
            }
            if (best is null || text.SequenceCompareTo(best) < 0) best = new string(text);
        }
        return best!;
    }
}
