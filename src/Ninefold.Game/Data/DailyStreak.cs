using System.Globalization;
using Ninefold.Host;

namespace Ninefold.Data;

/// <summary>One puzzle of the day the player opened: its date ("2026-12-25"), its givens, and whether they finished it.</summary>
public sealed class DailyDay
{
    public string date = "";
    public string givens = "";
    public bool done;
}

/// <summary>
/// The puzzles of the day the player opened and finished, in the document file "DailyStreak",
/// and the streak they make: days in a row, each finished, up to today or yesterday. The
/// puzzles play as the player's own; this record only knows which of them were the day's.
/// </summary>
public sealed class DailyStreak
{
    public const string FileName = "DailyStreak";

    /// <summary>The days kept; the oldest go first, their longest run stays in <see cref="longest"/>.</summary>
    public const int MaxDays = 400;

    public List<DailyDay> days = [];
    /// <summary>The longest run so far, kept when its days have gone from the list.</summary>
    public int longest;

    public static DailyStreak Load(RecordStore store) => SavedRecord.Load<DailyStreak>(store, FileName, Problem) ?? new DailyStreak();

    /// <summary>The puzzle of <paramref name="date"/> was opened; written at once.</summary>
    public static void Opened(RecordStore store, DateOnly date, string givens)
    {
        var record = Load(store);
        if (record.days.Any(d => d.date == Text(date))) return;
        record.days.Add(new DailyDay { date = Text(date), givens = givens });
        record.days.Sort((a, b) => string.CompareOrdinal(a.date, b.date));
        if (record.days.Count > MaxDays) record.days.RemoveRange(0, record.days.Count - MaxDays);
        SavedRecord.Save(store, record, FileName);
    }

    /// <summary>A puzzle of the player's own was finished: when it was a day's puzzle, that day is done.</summary>
    public static void Finished(RecordStore store, string givens)
    {
        var record = Load(store);
        var days = record.days.Where(d => d.givens == givens && !d.done).ToList();
        if (days.Count == 0) return;
        foreach (var day in days) day.done = true;
        record.longest = Math.Max(record.longest, record.LongestRun());
        SavedRecord.Save(store, record, FileName);
    }

    /// <summary>Finished days in a row up to <paramref name="today"/> (or yesterday, while today's is still open).</summary>
    public int Current(DateOnly today)
    {
        var done = DoneDates();
        var day = done.Contains(today) ? today : today.AddDays(-1);
        var run = 0;
        while (done.Contains(day))
        {
            run++;
            day = day.AddDays(-1);
        }
        return run;
    }

    /// <summary>The longest run of finished days there has been.</summary>
    public int Best() => Math.Max(longest, LongestRun());

    private int LongestRun()
    {
        var done = DoneDates();
        var longest = 0;
        foreach (var day in done)
        {
            if (done.Contains(day.AddDays(-1))) continue;
            var run = 1;
            while (done.Contains(day.AddDays(run))) run++;
            longest = Math.Max(longest, run);
        }
        return longest;
    }

    private HashSet<DateOnly> DoneDates() => days.Where(d => d.done).Select(d => Parse(d.date)!.Value).ToHashSet();

    private static string Text(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private static DateOnly? Parse(string? text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : null;

    private static string? Problem(DailyStreak record)
    {
        if (record.days is null) return "no list of days";
        if (record.days.Count > MaxDays) return $"more than {MaxDays} days";
        if (record.longest < 0) return "a longest run below 0";
        foreach (var day in record.days)
        {
            if (day is null || Parse(day.date) is null) return "a day is not a date";
            if (day.givens is not { Length: 81 } || !day.givens.All(c => c is >= '0' and <= '9')) return "a day's puzzle is not 81 digits";
        }
        if (record.days.Select(d => d.date).Distinct().Count() != record.days.Count) return "a day is listed twice";
        return null;
    }
}
