/*
 * Checks the per-difficulty statistics record and the text form of times. The statistics tests go
 * through a real data folder owned by a TestRuntime: a value is recorded or a file is planted,
 * then Statistics.Load reads the record afresh, so only what reached the disk counts. Damaged
 * input must end up in "Statistics.damaged" with a line in the log. The time-text tests need no
 * runtime and compare strings only.
 */
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Tests.Data;

public sealed class StatisticsTests : IDisposable
{
    private readonly TestRuntime host = new();

    public void Dispose() => host.Dispose();

    private string PathOf(string name) => Path.Combine(host.DataFolder, name);

    [Fact]
    public void Finishes_give_the_best_and_the_average_in_whole_seconds_per_difficulty()
    {
        Assert.Null(Statistics.Load(host.Records).Of(Difficulty.Normal).best);
        foreach (var seconds in new[] { 200.9, 100.2, 301.0 }) Statistics.RecordFinish(host.Records, Difficulty.Normal, seconds);
        Statistics.RecordHint(host.Records, Difficulty.Master);
        Statistics.RecordHint(host.Records, Difficulty.Master);

        var stored = Statistics.Load(host.Records);
        var normal = stored.Of(Difficulty.Normal);
        // Each time loses its fraction before it is added: 200 + 100 + 301 = 601, and 601 / 3
        // gives an average of 200.
        Assert.Equal((3, 601L, 100L, 200L), (normal.finished, normal.totalSeconds, normal.best, normal.average));
        Assert.Equal((0, 2), (stored.Of(Difficulty.Master).finished, stored.Of(Difficulty.Master).hints));
        // A difficulty without finishes has no average, so nothing is divided by zero.
        Assert.Null(stored.Of(Difficulty.Starter).average);
    }

    // Each case: the record as stored, and what one more finish of 9.2e18 seconds and one more hint leave.
    public static TheoryData<string, DifficultyStatistics, (int finished, long total, long best, int hints)> Limits => new()
    {
        { "the clock's longest time", new(), (3, 71_999_998, 0, 1) },
        { "counts at the integer limit", new() { finished = int.MaxValue, totalSeconds = 10L * int.MaxValue, bestSeconds = 10, hints = int.MaxValue },
            (int.MaxValue, 10L * int.MaxValue, 10, int.MaxValue) },
        { "one short of the limit", new() { finished = int.MaxValue - 1, totalSeconds = (int.MaxValue - 1) * (long)LevelTime.MaxSeconds, bestSeconds = 35_999_999 },
            (int.MaxValue, int.MaxValue * (long)LevelTime.MaxSeconds, 35_999_999, 1) },
    };

    [Theory]
    [MemberData(nameof(Limits))]
    public void Huge_times_and_counts_stay_within_the_record_and_it_is_never_moved_aside(string _, DifficultyStatistics before,
        (int finished, long total, long best, int hints) after)
    {
        File.WriteAllText(PathOf(Statistics.FileName), Json.Serialize(new Statistics { difficulties = [new(), before, new()] }));
        // From an empty record, 9.2e18 and infinity each count as 35,999,999 seconds and NaN as 0,
        // giving 3 finishes, a total of 71,999,998 and a best of 0. Once finished is at
        // int.MaxValue, a further finish changes neither total nor best.
        Statistics.RecordFinish(host.Records, Difficulty.Normal, 9.2e18);
        Statistics.RecordHint(host.Records, Difficulty.Normal);
        Statistics.RecordFinish(host.Records, Difficulty.Normal, double.PositiveInfinity);
        Statistics.RecordFinish(host.Records, Difficulty.Normal, double.NaN);

        var normal = Statistics.Load(host.Records).Of(Difficulty.Normal);
        Assert.False(File.Exists(PathOf("Statistics.damaged")));
        Assert.Equal(after.finished, normal.finished);
        Assert.Equal((after.total, after.best, after.hints), (normal.totalSeconds, normal.bestSeconds, normal.hints));
    }

    /// <summary>
    /// Valid JSON can still be damage: a best of 9 over 2 finishes needs a total of at least 18,
    /// not 10, and 5 seconds cannot come from 0 finishes.
    /// </summary>
    [Theory]
    [InlineData("{\"difficulties\":[{\"finished\":1,\"totalSeconds\":9200000000000000000,\"bestSeconds\":1},{},{}]}")]
    [InlineData("{\"difficulties\":[{\"finished\":2147483647,\"totalSeconds\":9223372036854775807,\"bestSeconds\":4294967296},{},{}]}")]
    [InlineData("{\"difficulties\":[]}")]
    [InlineData("{\"difficulties\":[{\"finished\":-1},{},{}]}")]
    [InlineData("{\"difficulties\":[{\"finished\":0,\"totalSeconds\":5},{},{}]}")]
    [InlineData("{\"difficulties\":[{\"finished\":2,\"totalSeconds\":10,\"bestSeconds\":9},{},{}]}")]
    [InlineData("{\"difficulties\":[null,{},{}]}")]
    [InlineData("[1,2")]
    public void A_damaged_record_is_moved_aside_and_read_as_none(string text)
    {
        File.WriteAllText(PathOf(Statistics.FileName), text);
        // Recording reads the record first, so this call moves the bad file aside and then stores
        // a new record with one hint.
        Statistics.RecordHint(host.Records, Difficulty.Starter);
        Assert.Equal(text, File.ReadAllText(PathOf("Statistics.damaged")));
        Assert.Equal(1, Statistics.Load(host.Records).Of(Difficulty.Starter).hints);
        Assert.Contains("Statistics is damaged", File.ReadAllText(PathOf("ninefold.log")));
    }
}

public class NumberTextTests
{
    /// <summary>
    /// Fractions are cut, not rounded, and negative times read as zero. 36125 is 10 × 3600 + 2 × 60
    /// + 5, hence 10:02:05.
    /// </summary>
    [Theory]
    [InlineData(0, "0:00")]
    [InlineData(59.99, "0:59")]
    [InlineData(65, "1:05")]
    [InlineData(3599, "59:59")]
    [InlineData(3600, "1:00:00")]
    [InlineData(36125, "10:02:05")]
    [InlineData(-3, "0:00")]
    public void Times_read_as_minutes_and_seconds_and_hours_from_one_on(double seconds, string text) =>
        Assert.Equal(text, NumberText.Time(seconds));
}
