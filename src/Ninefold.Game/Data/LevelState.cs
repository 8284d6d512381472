using Ninefold.Host;
namespace Ninefold.Data;

/// <summary>
/// The progress record of one difficulty (StarterSave, NormalSave, MasterSave): entry k is 1
/// when level k is finished. It has one entry more than the difficulty has levels.
/// </summary>
public sealed class LevelState
{
    public int[] state = null!;

    /// <summary>The record in document file <paramref name="filename"/>, or none when missing (or damaged and moved aside).</summary>
    public static LevelState? Load(RecordStore store, string filename) =>
        SavedRecord.Load<LevelState>(store, filename, r => r.state is null ? "no state array" : null);

    public static bool Save(RecordStore store, LevelState l, string filename) => SavedRecord.Save(store, l, filename);

    /// <summary>Finished levels: entries equal to 1, whatever else the others hold.</summary>
    public int completedCount() => state.Count(v => v == 1);

    public int TotalCount => state.Length;

    /// <summary>
    /// Marks <paramref name="level"/> finished and gives the number of finished levels. With no
    /// record, or one too short, a record of the difficulty's full length is made, never cut.
    /// </summary>
    public static int MarkFinished(RecordStore store, Difficulty difficulty, int level)
    {
        var length = Math.Max(level + 1, difficulty.levelCount + 1);
        var record = Load(store, difficulty.saveFile) ?? new LevelState { state = new int[length] };
        if (record.state.Length < length) Array.Resize(ref record.state, length);
        record.state[level] = 1;
        Save(store, record, difficulty.saveFile);
        return record.completedCount();
    }

    /// <summary>Where a difficulty's stored completed count and its progress record disagree, the record wins.</summary>
    public static void ReconcileCounts(GameState state)
    {
        if (state.runtime.DataFolder is null) return;
        foreach (var difficulty in Difficulty.All)
        {
            if (Load(state.runtime.Records, difficulty.saveFile) is not { } record) continue;
            var finished = record.completedCount();
            if (state.GetCompletedCount(difficulty) != finished) state.SetCompletedCount(difficulty, finished);
        }
    }
}
