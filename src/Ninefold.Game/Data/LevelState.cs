namespace Ninefold.Data;

/// <summary>
/// The progress record of one difficulty (StarterSave, NormalSave, MasterSave): entry k is 1
/// when level k is finished. It has one entry more than the difficulty has levels.
/// </summary>
public sealed class LevelState
{
    public int[] state = null!;

    /// <summary>The record in document file <paramref name="filename"/>, or none when missing (or damaged and moved aside).</summary>
    public static LevelState? Load(string filename) =>
        SavedRecord.Load<LevelState>(filename, r => r.state is null ? "no state array" : null);

    public static void Save(LevelState l, string filename) => SavedRecord.Save(l, filename);

    /// <summary>Finished levels: entries equal to 1, whatever else the others hold.</summary>
    public int completedCount() => state.Count(v => v == 1);

    public int TotalCount => state.Length;
}
