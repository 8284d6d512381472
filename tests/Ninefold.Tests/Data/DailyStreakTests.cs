/*
 * Checks the record of daily puzzles: which days were opened, which were finished, and the current
 * and best streaks computed from them. Opened ties a date to a puzzle's givens, and Finished then
 * finds the day by those givens alone, so a day has to be opened before it can be finished. The
 * tests write through the host's record store and load the streak again from it before looking.
 * The host is new for each test case and is disposed after it.
 */
using Ninefold.Data;

namespace Ninefold.Tests.Data;

public sealed class DailyStreakTests : IDisposable
{
    /// <summary>
    /// A fixed date keeps the results independent of the day on which the tests run.
    /// </summary>
    private static readonly DateOnly today = new(2026, 12, 25);
    private readonly TestRuntime host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Pads the number with zeros to 81 digits. The result need not be a playable puzzle; it just
    /// has to differ for each day, since the givens identify the day.
    /// </summary>
    private static string Puzzle(int n) => n.ToString("D81", System.Globalization.CultureInfo.InvariantCulture);

    // Days before today that were opened, and which of them were finished ('x') or left open ('o').
    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("x", 1, 1)]
    [InlineData("ox", 1, 1)]
    [InlineData(".x", 1, 1)]
    [InlineData("..x", 0, 1)]
    [InlineData("xxx.xx", 3, 3)]
    [InlineData("oxx..xxxx", 2, 4)]
    [InlineData("xxoxx", 2, 2)]
    public void TheStreakCountsFinishedDaysInARowUpToTodayOrYesterday(string days, int current, int best)
    {
        // The first character is today and each later one is a day earlier. In "oxx..xxxx" today
        // is open, so the two finished days before it give a current streak of 2, and the four
        // beyond the gap give a best of 4. In "..x" the last finished day is two days back, so the
        // current streak is 0.
        for (var back = 0; back < days.Length; back++)
        {
            if (days[back] == '.') continue;
            DailyStreak.Opened(host.Records, today.AddDays(-back), Puzzle(back));
            if (days[back] == 'x') DailyStreak.Finished(host.Records, Puzzle(back));
        }
        var streak = DailyStreak.Load(host.Records);
        Assert.Equal((current, best), (streak.Current(today), streak.Best()));
    }

    [Fact]
    public void OnlyTheDaysPuzzleCountsAndADayIsOpenedOnce()
    {
        DailyStreak.Opened(host.Records, today, Puzzle(1));
        // The date already has a puzzle, so this second one is not stored, and finishing it marks
        // nothing.
        DailyStreak.Opened(host.Records, today, Puzzle(2));
        DailyStreak.Finished(host.Records, Puzzle(2));
        var streak = DailyStreak.Load(host.Records);
        Assert.Equal(Puzzle(1), Assert.Single(streak.days).givens);
        Assert.Equal(0, streak.Current(today));
    }

    [Fact]
    public void TheLongestRunOutlivesItsDaysLeavingTheList()
    {
        // The start lies ten days further back than the list can reach, so the three finished days
        // are the first to be pushed out.
        var start = today.AddDays(-DailyStreak.MaxDays - 10);
        for (var d = 0; d < 3; d++)
        {
            DailyStreak.Opened(host.Records, start.AddDays(d), Puzzle(d));
            DailyStreak.Finished(host.Records, Puzzle(d));
        }
        // This opens MaxDays + 6 more days, the last being today. With the first three that is 9
        // over the limit, so the oldest 9 go, the finished ones among them.
        for (var d = 5; d <= DailyStreak.MaxDays + 10; d++) DailyStreak.Opened(host.Records, start.AddDays(d), Puzzle(d));
        var streak = DailyStreak.Load(host.Records);
        Assert.Equal(DailyStreak.MaxDays, streak.days.Count);
        Assert.DoesNotContain(streak.days, d => d.done);
        // No finished day is left to count, so the 3 must come from the longest run kept in the
        // record.
        Assert.Equal(3, streak.Best());
    }

    /// <summary>
    /// The rows are a date that does not exist, givens that are too short, a negative longest run
    /// and text that is not JSON.
    /// </summary>
    [Theory]
    [InlineData("""{"days":[{"date":"2026-02-30","givens":"000000000000000000000000000000000000000000000000000000000000000000000000000000001","done":true}],"longest":0}""")]
    [InlineData("""{"days":[{"date":"2026-12-25","givens":"12","done":true}],"longest":0}""")]
    [InlineData("""{"days":[],"longest":-1}""")]
    [InlineData("not json")]
    public void ADamagedRecordIsMovedAsideAndReadsAsNoDays(string text)
    {
        var path = Path.Combine(host.DataFolder, DailyStreak.FileName);
        File.WriteAllText(path, text);
        Assert.Empty(DailyStreak.Load(host.Records).days);
        // The unreadable text is kept unchanged under the name with .damaged added.
        Assert.Equal(text, File.ReadAllText(path + ".damaged"));
    }
}
