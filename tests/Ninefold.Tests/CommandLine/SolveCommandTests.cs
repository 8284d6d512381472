using Ninefold.Host;

namespace Ninefold.Tests.CommandLine;

public class SolveCommandTests
{
    private static readonly Localization table = TestRuntime.RepoTable;

    private static (int status, string output, string error) Solve(string puzzle)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        var status = SolveCommand.Run(puzzle, output, error, key => table.Get(key, "English"));
        return (status, output.ToString(), error.ToString());
    }

    [Fact]
    public void PrintsTheGradeTheSolutionAndEveryStep()
    {
        var (status, output, error) = Solve("050602013000000000091450060020070000600000002000080070060023580000000000140509020");
        Assert.Equal(0, status);
        Assert.Empty(error);
        var lines = output.Split('\n').Select(line => line.TrimEnd('\r')).ToList();
        Assert.Equal("Master, hardest step: XY-Wing (score 108, 26 givens)", lines[0]);
        Assert.Equal("854692713", lines[2]);
        Assert.Equal("148569327", lines[10]);
        Assert.Equal("  1. Naked single: R1C5 can only be 9", lines[12]);
        Assert.Contains(" 43. XY-Wing: whatever R4C8 is (3 or 4), R4C4 or R5C7 is 9, so R5C4 cannot be 9", lines);
    }

    [Theory]
    [InlineData("123", "A puzzle has 81 cells; this has 3")]
    [InlineData("", "A puzzle has 81 cells; this has 0")]
    public void BadInputIsOneLineAndStatusTwo(string puzzle, string message)
    {
        var (status, output, error) = Solve(puzzle);
        Assert.Equal(2, status);
        Assert.Empty(output);
        Assert.Equal(message + Environment.NewLine, error);
    }
}
