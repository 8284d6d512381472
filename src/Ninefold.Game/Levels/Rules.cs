namespace Ninefold.Levels;

/// <summary>
/// The one rule of the board, on the standard geometry: a unit (row, column or box) is complete
/// when it holds nine different digits, and two cells of a unit holding the same digit conflict.
/// Box numbering does not matter here: every numbering names the same nine blocks.
/// </summary>
public static class Rules
{
    /// <summary>
    /// Checks the nine digits of one unit (0 = empty). Both cells of every equal pair are marked in
    /// <paramref name="marks"/> unless it is empty; true when the nine are 1..9, all different.
    /// </summary>
    public static bool CheckUnit(ReadOnlySpan<byte> digits, Span<bool> marks)
    {
        var complete = true;
        for (var i = 0; i < 9; i++)
        {
            if (digits[i] is 0 or > 9)
            {
                complete = false;
                continue;
            }
            for (var k = i + 1; k < 9; k++)
            {
                if (digits[k] != digits[i]) continue;
                complete = false;
                if (marks.IsEmpty) break;
                marks[i] = true;
                marks[k] = true;
            }
        }
        return complete;
    }

    /// <summary>
    /// Checks all 27 units of a board of 81 digits; marks every cell in conflict in
    /// <paramref name="marks"/> (81 entries) unless it is empty. True when the board is complete.
    /// </summary>
    public static bool Check(ReadOnlySpan<byte> board, Span<bool> marks)
    {
        Span<byte> digits = stackalloc byte[9];
        Span<bool> unitMarks = stackalloc bool[9];
        var complete = true;
        for (var unit = 0; unit < 27; unit++)
        {
            var cells = Geometry.Unit(unit);
            for (var k = 0; k < 9; k++) digits[k] = board[cells[k]];
            if (marks.IsEmpty)
            {
                complete &= CheckUnit(digits, default);
                continue;
            }
            unitMarks.Clear();
            complete &= CheckUnit(digits, unitMarks);
            for (var k = 0; k < 9; k++)
                if (unitMarks[k]) marks[cells[k]] = true;
        }
        return complete;
    }

    /// <summary>The digits a cell may still take: those no peer holds, as a mask (bit d - 1 for digit d).</summary>
    public static int Candidates(ReadOnlySpan<byte> board, int cell)
    {
        var seen = 0;
        foreach (var peer in Geometry.PeersOf(cell))
            if (board[peer] is >= 1 and <= 9) seen |= 1 << (board[peer] - 1);
        return Geometry.AllDigits & ~seen;
    }

    /// <summary>Whether two cells share a row, column or box.</summary>
    public static bool Sees(int a, int b) => Geometry.Sees(a, b);
}
