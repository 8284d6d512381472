/*
 * Checks the solve command in its two forms: Run, which prints text for a person, and RunJson,
 * which prints one JSON object. Both take their words from a key lookup passed in by the test, so
 * the same code can be checked in English and in Chinese. Success gives status 0 and bad input
 * gives status 2; Run puts the message on its error writer, while RunJson puts it in the JSON on
 * its output.
 */
using Ninefold.Host;

namespace Ninefold.Tests.CommandLine;

public class SolveCommandTests
{
    private static readonly Localization table = TestRuntime.RepoTable;

    /// <summary>
    /// Output and error get separate writers, so a test can show that a message went to one and
    /// that the other stayed empty.
    /// </summary>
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
        // Trimming the carriage return lets the same expected lines hold whichever line ending the
        // writer uses.
        var lines = output.Split('\n').Select(line => line.TrimEnd('\r')).ToList();
        Assert.Equal("Master, hardest step: XY-Wing (score 108, 26 givens)", lines[0]);
        Assert.Equal("854692713", lines[2]);
        Assert.Equal("148569327", lines[10]);
        Assert.Equal("  1. Naked single: R1C5 can only be 9", lines[12]);
        // Step numbers are padded to three places, so step 43 has one leading space where step 1
        // has two. Rows and columns count from 1.
        Assert.Contains(" 43. XY-Wing: whatever R4C8 is (3 or 4), R4C4 or R5C7 is 9, so R5C4 cannot be 9", lines);
    }

    [Fact]
    public void JsonHoldsThePuzzleItsGradeAndEveryStepCountedFromOne()
    {
        const string puzzle = "050602013000000000091450060020070000600000002000080070060023580000000000140509020";
        using var output = new StringWriter();
        var status = SolveCommand.RunJson(puzzle, output, key => table.Get(key, "English"));
        Assert.Equal(0, status);
        var root = System.Text.Json.JsonDocument.Parse(output.ToString()).RootElement;
        // Empty cells given as 0 come back as dots.
        Assert.Equal(puzzle.Replace('0', '.'), root.GetProperty("puzzle").GetString());
        Assert.Equal("854692713", root.GetProperty("solution").GetString()![..9]);
        Assert.Equal(("Master", "XY-Wing", false), (root.GetProperty("tier").GetString(), root.GetProperty("hardest").GetString(), root.GetProperty("stopped").GetBoolean()));
        var steps = root.GetProperty("steps").EnumerateArray().ToList();
        // The raw text is compared, so the order of the properties and the spaces between them are
        // fixed too. [1, 5, 9] means row 1, column 5, digit 9.
        Assert.StartsWith("{\"technique\": \"Naked single\", \"place\": [[1, 5, 9]], \"eliminate\": [], \"cells\": [[", steps[0].GetRawText(), StringComparison.Ordinal);
        var wing = steps.First(step => step.GetProperty("technique").GetString() == "XY-Wing");
        Assert.Equal("[[5, 4, 9]]", wing.GetProperty("eliminate").GetRawText());
        // The cell with the two candidates comes first and the two cells that depend on it follow,
        // in the order the sentence names them.
        Assert.Equal("[[4, 8], [4, 4], [5, 7]]", wing.GetProperty("cells").GetRawText());
        Assert.Equal("XY-Wing: whatever R4C8 is (3 or 4), R4C4 or R5C7 is 9, so R5C4 cannot be 9", wing.GetProperty("text").GetString());
    }

    [Fact]
    public void AnErrorIsAnObjectInTheWordsOfTheLanguageWithStatusTwo()
    {
        // The input has a wrong length as well as a wrong character, and the character is what
        // gets reported. Because it is a quotation mark, the output parses only if the message is
        // escaped.
        using var output = new StringWriter();
        Func<string, string> text = key => table.Get(key, "Chinese-S");
        Assert.Equal(2, SolveCommand.RunJson("12\"3", output, text));
        var error = System.Text.Json.JsonDocument.Parse(output.ToString()).RootElement;
        Assert.Equal(["error"], error.EnumerateObject().Select(p => p.Name));
        // The character is shown between quotation marks, so a quotation mark appears as three in
        // a row.
        Assert.Equal(table.Get("k_importCharacters", "Chinese-S").Replace("{0}", "\"\"\""), error.GetProperty("error").GetString());
    }

    /// <summary>
    /// An empty puzzle is counted like any other and reported as 0 cells.
    /// </summary>
    [Theory]
    [InlineData("123", "ninefold: A puzzle has 81 cells; this has 3")]
    [InlineData("", "ninefold: A puzzle has 81 cells; this has 0")]
    public void BadInputIsOneLineAndStatusTwo(string puzzle, string message)
    {
        var (status, output, error) = Solve(puzzle);
        Assert.Equal(2, status);
        Assert.Empty(output);
        Assert.Equal(message + Environment.NewLine, error);
    }
}
