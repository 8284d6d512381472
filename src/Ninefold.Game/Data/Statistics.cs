using Ninefold.Host;
namespace Ninefold.Data;

/// <summary>
/// The player's times and hints per difficulty, in the document file "Statistics". The number of
/// levels finished stays the completed-count preference; this record holds what the timer adds.
/// </summary>
public sealed class Statistics
{
    public const string FileName = "Statistics";

    /// <summary>One entry per difficulty, by type.</summary>
    public DifficultyStatistics[] difficulties = [new(), new(), new()];

    /// <summary>The stored record, or a fresh one when there is none (or it was damaged and moved aside).</summary>
    public static Statistics Load(RecordStore store) => SavedRecord.Load<Statistics>(store, FileName, Problem) ?? new Statistics();

    public DifficultyStatistics Of(Difficulty difficulty) => difficulties[difficulty.type];

    /// <summary>A level finished in <paramref name="seconds"/> of play, counted in whole seconds.</summary>
    public static void RecordFinish(RecordStore store, Difficulty difficulty, double seconds) =>
        Update(store, s => s.Of(difficulty).AddFinish(seconds >= 0 ? (long)Math.Min(seconds, LevelTime.MaxSeconds) : 0));

    public static void RecordHint(RecordStore store, Difficulty difficulty) => Update(store, s => s.Of(difficulty).AddHint());

    private static void Update(RecordStore store, Action<Statistics> change)
    {
        var statistics = Load(store);
        change(statistics);
        SavedRecord.Save(store, statistics, FileName);
    }

    private static string? Problem(Statistics s)
    {
        if (s.difficulties is null || s.difficulties.Length != Difficulty.All.Count) return "difficulties is not one entry per difficulty";
        foreach (var d in s.difficulties)
        {
            if (d is null) return "a difficulty has no entry";
            if (d.finished < 0 || d.totalSeconds < 0 || d.bestSeconds < 0 || d.hints < 0) return "a count lies below 0";
            // Every finish adds at most the clock's longest time, so none of these products leaves a long.
            if (d.bestSeconds > LevelTime.MaxSeconds || d.totalSeconds > d.finished * (long)LevelTime.MaxSeconds) return "a time lies beyond the clock's longest";
            if (d.finished == 0 ? d.totalSeconds != 0 || d.bestSeconds != 0 : d.bestSeconds * d.finished > d.totalSeconds)
                return "the best time does not agree with the total";
        }
        return null;
    }
}

/// <summary>The timed finishes of one difficulty, their total and best time, and the hints taken.</summary>
public sealed class DifficultyStatistics
{
    public int finished;
    public long totalSeconds;
    public long bestSeconds;
    public int hints;

    /// <summary>The best time in seconds, or none before the first timed finish.</summary>
    public long? best => finished > 0 ? bestSeconds : null;

    /// <summary>The mean time in whole seconds, or none before the first timed finish.</summary>
    public long? average => finished > 0 ? totalSeconds / finished : null;

    /// <summary>A finish of <paramref name="seconds"/> (at most the clock's longest time); the count stops at the largest int, and the times with it.</summary>
    internal void AddFinish(long seconds)
    {
        if (finished == int.MaxValue) return;
        bestSeconds = finished == 0 ? seconds : Math.Min(bestSeconds, seconds);
        finished++;
        totalSeconds = checked(totalSeconds + seconds);
    }

    internal void AddHint()
    {
        if (hints < int.MaxValue) hints++;
    }
}
