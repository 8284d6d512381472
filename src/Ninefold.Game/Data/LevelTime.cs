using Ninefold.Host;
namespace Ninefold.Data;

/// <summary>
/// The play time of the unfinished game, in the document file "lastTime", saved beside the resume
/// record (whose text stays as it is) and trusted only for the level that record names.
/// </summary>
public sealed class LevelTime
{
    public const string FileName = "lastTime";

    public int difficult;
    public int level;
    public double seconds;

    public static LevelTime? Load(RecordStore store) => SavedRecord.Load<LevelTime>(store, FileName, Problem);

    public static void Save(RecordStore store, int difficult, int level, double seconds) =>
        SavedRecord.Save(store, new LevelTime { difficult = difficult, level = level, seconds = seconds }, FileName);

    private static string? Problem(LevelTime t) =>
        double.IsFinite(t.seconds) && t.seconds >= 0 ? null : "the time is not a number of seconds";
}
