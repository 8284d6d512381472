namespace Ninefold.Levels;

/// <summary>
/// What Explain shows for a board: the first digit that disagrees with the solution, or the
/// next logical steps. Steps lead from the board's digits to the next placement: the first is
/// the next step, any after it follow once it is taken. None when the board is full or needs
/// more than the grader's techniques.
/// </summary>
public sealed record Explanation(int WrongCell, IReadOnlyList<GradeStep> Steps)
{
    public bool HasWrongDigit => WrongCell >= 0;

    public GradeStep? Next => Steps.Count > 0 ? Steps[0] : null;
}

/// <summary>Finds the next step from a player's board, as a person would take it.</summary>
public static class StepFinder
{
    /// <summary>
    /// Explains a board of 81 digits (0 for empty) of a puzzle with this solution. Candidates
    /// come from the digits alone: the player's notes may be wrong, so they are never used.
    /// </summary>
    public static Explanation Find(ReadOnlySpan<byte> board, ReadOnlySpan<byte> solution)
    {
        for (var cell = 0; cell < Geometry.Cells; cell++)
            if (board[cell] != 0 && board[cell] != solution[cell]) return new Explanation(cell, []);
        return new Explanation(-1, Grader.StepsToPlacement(board));
    }

    /// <summary>The cells a step changes: the one it fills, or those it strikes candidates from, in order.</summary>
    public static IReadOnlyList<int> Changed(GradeStep step) =>
        step.Digit != 0 ? [step.Cell] : step.Struck.Select(s => s.Cell).Distinct().ToArray();
}
