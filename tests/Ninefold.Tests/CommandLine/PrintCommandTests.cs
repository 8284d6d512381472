/*
 * Checks the print command by its exit status, its one line of error text and the PDF it writes.
 * Each test builds a PrintRequest and hands it to Print, which runs PrintCommand on the
 * repository's assets with English texts. Successful sheets are turned back into text by the
 * external pdftotext program, which must be installed, and searched for puzzle titles. Refused
 * requests must give status 2 and leave no file in the test's folder.
 */
using System.Diagnostics;
using Ninefold.Host;

namespace Ninefold.Tests.CommandLine;

public sealed class PrintCommandTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each case gets an empty folder and Dispose
    /// removes it afterwards.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("ninefold-printcmd-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// The log's echo to standard error is off, and the store and its save guard share that one
    /// log.
    /// </summary>
    private static RecordStore Shipped()
    {
        var log = new DebugLog(null, echoToStandardError: false);
        return new RecordStore(null, new TextResources(TestRuntime.RepoAssets), log, new SaveGuard(log));
    }

    /// <summary>
    /// Tuple elements are evaluated from left to right, so the error text is read after Run has
    /// written it.
    /// </summary>
    private static (int status, string error) Print(PrintRequest request)
    {
        using var error = new StringWriter();
        return (PrintCommand.Run(request, error, Shipped(), TestRuntime.TextIn("English"), "English"), error.ToString());
    }

    private static string PdfText(string pdf, params string[] options)
    {
        var start = new ProcessStartInfo("pdftotext") { RedirectStandardOutput = true, RedirectStandardError = true };
        // Options have to come before the file name, and the final "-" sends the text to standard
        // output instead of a file beside the PDF.
        foreach (var option in options.Append(pdf).Append("-")) start.ArgumentList.Add(option);
        using var process = Process.Start(start)!;
        // The output is read to its end before the wait; the other way round, a text larger than
        // the pipe's buffer would leave both processes waiting for each other.
        var text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return text;
    }

    [Fact]
    public void EachSourcePrintsItsPuzzlesUnderTheirNames()
    {
        var levels = Path.Combine(folder, "levels.pdf");
        // Levels 9, 10 and 11 at two a page fill pages 1 and 2, so the solutions start on page 3.
        // The range includes both ends, and the paper name is accepted with a capital letter.
        Assert.Equal((0, ""), Print(new PrintRequest(level: "normal:9-11", perPage: 2, paper: "Letter", solutions: true, output: levels)));
        var text = PdfText(levels);
        Assert.Contains("Normal 9", text);
        Assert.Contains("Normal 11", text);
        Assert.DoesNotContain("Normal 12", text);
        // The option -f 3 reads from the third page on, which shows that the heading stands after
        // the puzzle pages.
        Assert.Contains("Solutions", PdfText(levels, "-f", "3"));

        var fresh = Path.Combine(folder, "fresh.pdf");
        Assert.Equal((0, ""), Print(new PrintRequest(tier: "master", count: 3, seed: "4", perPage: 4, output: fresh)));
        // The title numbers new puzzles from 1, so finding number 3 shows that the count of 3 was
        // reached.
        Assert.Contains("Master · new puzzle 3", PdfText(fresh));

        var own = Path.Combine(folder, "own.pdf");
        Assert.Equal((0, ""), Print(new PrintRequest(puzzle: "050602013000000000091450060020070000600000002000080070060023580000000000140509020", output: own)));
        // The request names no tier, so the word Master in the title comes from grading the given
        // puzzle.
        Assert.Contains("Your puzzle · Master", PdfText(own));
    }

    /// <summary>
    /// Each row holds space-separated name=value pairs. The rows sit just outside the limits:
    /// counts 0 and 1001 around 1 to 1000, level 161 where Starter ends at 160, and 1-1001, which
    /// fits the Normal levels but is one more than a sheet takes. Naming two sources is refused
    /// with the same words as naming none.
    /// </summary>
    [Theory]
    [InlineData(null, "print needs one of --puzzle P, --tier T --count N or --level T:FIRST-LAST")]
    [InlineData("tier=expert", "no tier named expert: starter, normal or master")]
    [InlineData("tier=normal count=0", "--count must be 1 to 1000, not 0")]
    [InlineData("tier=normal count=1001", "--count must be 1 to 1000, not 1001")]
    [InlineData("level=normal:0-3", "Normal levels run from 1 to 10000; 0-3 is not a range of them")]
    [InlineData("level=starter:150-161", "Starter levels run from 1 to 160; 150-161 is not a range of them")]
    [InlineData("level=normal:5-2", "Normal levels run from 1 to 10000; 5-2 is not a range of them")]
    [InlineData("level=normal:1-1001", "at most 1000 levels a sheet, not 1001")]
    [InlineData("level=normal", "--level must be TIER:FIRST-LAST, as normal:1-20, not normal")]
    [InlineData("level=normal:1-x", "--level must be TIER:FIRST-LAST, as normal:1-20, not normal:1-x")]
    [InlineData("puzzle=123", "A puzzle has 81 cells; this has 3")]
    [InlineData("tier=normal level=normal:1-2", "print needs one of --puzzle P, --tier T --count N or --level T:FIRST-LAST")]
    [InlineData("tier=normal perPage=3", "--per-page must be 1, 2, 4 or 6, not 3")]
    [InlineData("tier=normal paper=a5", "--paper must be a4 or letter, not a5")]
    [InlineData("tier=normal paper=1", "--paper must be a4 or letter, not 1")]
    public void BadInputIsOneLineAndStatusTwo(string? options, string message)
    {
        // The output path is set for each row, so the missing --out message cannot hide the error
        // under test.
        var request = new PrintRequest(output: Path.Combine(folder, "out.pdf"));
        foreach (var option in (options ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The split is at the first equals sign: "level=normal:0-3" gives the name level and
            // the value normal:0-3.
            var (name, value) = (option[..option.IndexOf('=')], option[(option.IndexOf('=') + 1)..]);
            // A name without an arm of its own is taken as paper, so a new option in the rows
            // needs a new arm here.
            request = name switch
            {
                "tier" => request with { tier = value },
                "count" => request with { count = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture) },
                "level" => request with { level = value },
                "puzzle" => request with { puzzle = value },
                "perPage" => request with { perPage = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture) },
                _ => request with { paper = value },
            };
        }
        Assert.Equal((2, "ninefold: " + message + Environment.NewLine), Print(request));
        Assert.False(File.Exists(request.output));
    }

    [Fact]
    public void AnOutputThatCannotBeWrittenIsRefusedAndLeavesNothing()
    {
        // A folder already holds the output's name, so its parent exists and the failure comes
        // from the file itself.
        var blocked = Path.Combine(folder, "a-folder.pdf");
        Directory.CreateDirectory(blocked);
        var (status, error) = Print(new PrintRequest(tier: "starter", output: blocked));
        Assert.Equal(2, status);
        Assert.StartsWith($"ninefold: cannot write {blocked}: ", error);
        Assert.Single(error.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal((2, "ninefold: print needs --out FILE.pdf" + Environment.NewLine), Print(new PrintRequest(tier: "starter")));
        // Here the parent is missing, which has its own message naming that folder.
        var nowhere = Path.Combine(folder, "no-such-folder", "out.pdf");
        Assert.Equal((2, $"ninefold: cannot write {nowhere}: there is no folder {Path.GetDirectoryName(nowhere)}" + Environment.NewLine),
            Print(new PrintRequest(tier: "starter", output: nowhere)));
        // GetFiles leaves folders out, so a-folder.pdf does not count, but a partly written or
        // temporary file would.
        Assert.Empty(Directory.GetFiles(folder));
    }
}
