/*
 * Runs the command that prints new puzzles without starting a process: New passes it string
 * writers and a factory for the shipped levels, then hands back the status, the output lines and
 * the error text. The tests cover seeded puzzles, the daily puzzle and refused input.
 */
using Ninefold.Host;
using Ninefold.Levels;

namespace Ninefold.Tests.CommandLine;

public class NewCommandTests
{
    private static RecordStore Shipped()
    {
        var log = new DebugLog(null, echoToStandardError: false);
        return new RecordStore(null, new TextResources(TestRuntime.RepoAssets), log, new SaveGuard(log));
    }

    /// <summary>
    /// Splits the output into lines and trims a trailing carriage return, so the results are the
    /// same whichever line ending the platform writes.
    /// </summary>
    private static (int status, string[] lines, string error) New(NewRequest request)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var status = NewCommand.Run(request, output, error, Shipped);
        return (status, output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray(), error.ToString());
    }

    [Fact]
    public void PrintsEachPuzzleAsOneLineThatTheGameReadsBack()
    {
        var (status, lines, error) = New(new NewRequest("MASTER", seed: "3", count: 4));
        Assert.Equal(0, status);
        Assert.Empty(error);
        Assert.Equal(4, lines.Length);
        // The tier is given in capitals and must still be found. The same tier and seed passed
        // straight to FreshPuzzles must give the same four puzzles in the same order.
        Assert.Equal(FreshPuzzles.Make(PackTier.All[2], 3).Take(4).Select(p => PuzzleImport.Export(p.Givens)), lines);
        Assert.All(lines, line => Assert.True(PuzzleImport.Parse(line).IsPlayable));
    }

    [Fact]
    public void TheDailyIsTheSameOnEveryRunAndNoShippedLevel()
    {
        var (status, lines, _) = New(new NewRequest(null, daily: "2026-12-25"));
        Assert.Equal(0, status);
        Assert.Equal(lines, New(new NewRequest(null, daily: "2026-12-25")).lines);
        var puzzle = PuzzleImport.Parse(Assert.Single(lines));
        // Both sides are compared in canonical form, not as plain givens.
        Assert.DoesNotContain(Puzzle.Canonical(puzzle.Givens), FreshPuzzles.ShippedCanonicals(Shipped(), FreshPuzzles.DailyTier));
    }

    /// <summary>
    /// The numbers lie just outside their ranges: 0 and 1001 for a count of 1 to 1000, and for the
    /// seed -1 and one more than the largest unsigned 64-bit value. 30 February has the right shape
    /// but is no real day.
    /// </summary>
    [Theory]
    [InlineData("expert", 1, null, "no tier named expert: starter, normal or master")]
    [InlineData("normal", 0, null, "--count must be 1 to 1000, not 0")]
    [InlineData("normal", 1001, null, "--count must be 1 to 1000, not 1001")]
    [InlineData(null, 1, "2026-02-30", "not a date: 2026-02-30 (give it as YYYY-MM-DD)")]
    [InlineData(null, 1, "25.12.2026", "not a date: 25.12.2026 (give it as YYYY-MM-DD)")]
    [InlineData("normal", 1, "2026-12-25", "--daily takes no --tier or --seed: the date alone makes the puzzle")]
    [InlineData(null, 1, null, "new needs --tier starter|normal|master or --daily DATE")]
    [InlineData("normal", 1, null, "--seed must be a whole number from 0 to 18446744073709551615, not -1", "-1")]
    [InlineData("normal", 1, null, "--seed must be a whole number from 0 to 18446744073709551615, not 18446744073709551616", "18446744073709551616")]
    public void BadInputIsOneLineAndStatusTwo(string? tier, int count, string? daily, string message, string? seed = null)
    {
        var (status, lines, error) = New(new NewRequest(tier, seed, count, daily));
        Assert.Equal(2, status);
        Assert.Empty(lines);
        // The whole error text is compared, so a second line or a stack trace would fail the test.
        Assert.Equal("ninefold: " + message + Environment.NewLine, error);
    }
}
