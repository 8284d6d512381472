using Ninefold.Host;
namespace Ninefold.Data;

/// <summary>
/// The play time of the unfinished game, in the document file "lastTime", saved beside the resume
/// record (whose text stays as it is) and trusted only for the level that record names.
/// </summary>
public sealed class LevelTime
{
    public const string FileName = "lastTime";

    /// <summary>
    /// The longest time a level's clock counts, 9999:59:59; it stops there. Every sum of times in
    /// the records stays far inside a long, and a larger time in a record is one the game never wrote.
    /// </summary>
    public const double MaxSeconds = 9999 * 3600 + 59 * 60 + 59;

    public int difficult;
    public int level;
    public double seconds;

    public static LevelTime? Load(RecordStore store) => SavedRecord.Load<LevelTime>(store, FileName, Problem);

    public static bool Save(RecordStore store, int difficult, int level, double seconds) =>
        SavedRecord.Save(store, new LevelTime { difficult = difficult, level = level, seconds = seconds }, FileName);

    private static string? Problem(LevelTime t) =>
        t.seconds is >= 0 and <= MaxSeconds ? null : "the time is not a number of seconds up to 9999:59:59";
}
