using Ninefold.Host;
using Ninefold.Levels;

namespace Ninefold.Data;

/// <summary>
/// A finished level, recorded as one operation whose writes are ordered so that a kill at any of
/// them counts no finish twice and offers no finished level. The game scene saves the finished
/// board first (the completing digit is on disk before anything else); then come the progress
/// record, the statistics, and last the completed count and the withdrawn resume offer in one
/// preferences write. Until that write, the offer names a finished board, and the next start
/// records it (<see cref="FinishInterrupted"/>).
/// </summary>
public static class Completion
{
    /// <summary>Records the finish of a level played for <paramref name="seconds"/>; none keeps it out of the statistics.</summary>
    public static void Record(GameState state, Difficulty difficulty, int level, double? seconds)
    {
        var records = state.runtime.Records;
        var count = LevelState.MarkFinished(records, difficulty, level);
        if (seconds is { } played) Statistics.RecordFinish(records, difficulty, played);
        state.FinishLevel(difficulty, count);
    }

    /// <summary>
    /// When the offered game's board is finished, a kill cut its recording short: the level is
    /// recorded now and true returned, so it is never offered. Its time stays out of the
    /// statistics, which may already hold it; a finish counted twice would be a wrong figure.
    /// </summary>
    public static bool FinishInterrupted(GameState state, GameTmpData resume)
    {
        if (Difficulty.Find(resume.difficult) is not { } difficulty) return false;
        var puzzle = BoardData.Load(state.runtime.Records, difficulty.ResourceName(resume.level));
        var digits = new byte[81];
        for (var cell = 0; cell < digits.Length; cell++)
        {
            var given = puzzle?.GetGameData(cell / 9, cell % 9) ?? 0;
            digits[cell] = (byte)(given != 0 ? given : resume.GetNumber(cell / 9, cell % 9));
        }
        if (!Rules.Check(digits, default)) return false;
        Record(state, difficulty, resume.level, null);
        return true;
    }
}
