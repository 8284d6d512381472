/*
 * Renders puzzle sheets to PDF and examines them with the Poppler command line tools, which must
 * be installed. Write makes the file, Run starts a tool and returns its output, and Render turns a
 * page into grey pixels. Cells cuts a grid out of those pixels and Read names each digit by
 * comparing it with a page on which all digits are known. No font shapes are stored: the sheet
 * under test supplies its own reference page. Captions and fonts are checked through the text and
 * font listings.
 */
using System.Diagnostics;
using Ninefold.Levels;
using Ninefold.Printing;
using Ninefold.Tests.Levels;

namespace Ninefold.Tests.Printing;

public sealed class PuzzleSheetTests : IDisposable
{
    /// <summary>
    /// Render draws at this resolution and Cells converts points to pixels with it, so the two must
    /// share one value.
    /// </summary>
    private const int Dpi = 100;
    private readonly string folder = Directory.CreateTempSubdirectory("ninefold-print-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    /// <summary>
    /// Made once and shared by the tests, which only read it.
    /// </summary>
    private static readonly PackPuzzle puzzle = FreshPuzzles.Make(PackTier.All[2], 5).First();

    private string Write(IReadOnlyList<SheetPuzzle> sheet, SheetOptions options, string language = "English")
    {
        // One name for each sheet: a second call in the same test would overwrite the first file.
        var path = Path.Combine(folder, "sheet.pdf");
        File.WriteAllBytes(path, PuzzleSheet.Render(sheet, options, TestRuntime.RepoAssets, language, "Solutions"));
        return path;
    }

    // Page 1 holds every digit of the solution, page 2 the puzzle, in the same place: the digits
    // read back from page 2 by their likeness to page 1's are the puzzle's givens.
    [Theory]
    [InlineData(1, Paper.A4)]
    [InlineData(6, Paper.Letter)]
    public void ThePrintedGridReadsBackAsThePuzzle(int perPage, Paper paper)
    {
        // The solution passed as the givens makes the sheet print all 81 digits.
        var reference = new SheetPuzzle(puzzle.Solution, puzzle.Solution, "Reference");
        var printed = new SheetPuzzle(puzzle.Givens, puzzle.Solution, "Master 1");
        // Exactly perPage references fill page 1, which pushes the puzzle into the first slot of
        // page 2. At six a page that makes seven grids: two pages of puzzles and (7 + 5) / 6 = 2
        // of solutions.
        var sheet = Enumerable.Repeat(reference, perPage).Append(printed).ToList();
        var pdf = Write(sheet, new SheetOptions(perPage, paper, Solutions: true));

        var info = Run("pdfinfo", pdf);
        // Two pages of puzzles, then the solutions six a page.
        Assert.Contains($"Pages:           {2 + (sheet.Count + 5) / 6}", info);
        Assert.Contains(paper == Paper.A4 ? "595.28 x 841.89 pts (A4)" : "612 x 792 pts (letter)", info);
        // Both grids stand in the first slot of their pages, so one slot serves to cut out both.
        var slot = PuzzleSheet.Slots(perPage, paper, heading: false)[0];
        var templates = Cells(Render(pdf, 1), slot);
        var read = Cells(Render(pdf, 2), slot).Select(cell => Read(cell, templates, puzzle.Solution)).ToArray();
        Assert.Equal(LevelFixtures.Text(puzzle.Givens), LevelFixtures.Text(read));
    }

    [Theory]
    [InlineData("English", "Puzzle of the day 2026-12-25")]
    [InlineData("Chinese-T", "每日謎題 2026-12-25")]
    [InlineData("Chinese-S", "每日谜题 2026-12-25")]
    public void CaptionsPrintInEveryLanguageWithTheGameFontsEmbedded(string language, string caption)
    {
        var pdf = Write([new SheetPuzzle(puzzle.Givens, puzzle.Solution, caption)], new SheetOptions(), language);
        // Finding the caption in the extracted text shows that its glyphs map back to characters,
        // which a look at the page would not.
        Assert.Contains(caption, Run("pdftotext", pdf, "-"));
        // The first two lines of pdffonts are the column titles and a rule.
        var fonts = Run("pdffonts", pdf).Split('\n').Skip(2).Where(line => line.Length > 0).ToList();
        var face = language == "Chinese-T" ? "Noto Sans CJK TC" : "Noto Sans CJK SC";
        // The plus sign follows the tag of a subset font, and the three "yes" columns say
        // embedded, subset and mapped to Unicode.
        Assert.All(fonts, line => Assert.Matches(@"\+" + face + @" .* yes yes yes ", line));
    }

    [Fact]
    public void ARefusedLayoutIsAnErrorNotAPage() =>
        Assert.Throws<ArgumentException>(() => PuzzleSheet.Render([], new SheetOptions(PerPage: 3), TestRuntime.RepoAssets, "English", ""));

    private static string Run(string program, params string[] arguments)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Passed one by one, the arguments need no quoting, so a path with a space stays whole.
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        process.WaitForExit();
        // A failing tool stops the test here, before its missing or partial output can be mistaken
        // for a bad sheet.
        Assert.True(process.ExitCode == 0, $"{program} failed with status {process.ExitCode}");
        return output;
    }

    // One page as grey levels (0 black .. 255 white), from pdftoppm's PGM.
    private (int width, byte[] pixels) Render(string pdf, int page)
    {
        var stem = Path.Combine(folder, "page" + page);
        // With -singlefile the tool adds only ".pgm" to the stem and no page number.
        Run("pdftoppm", "-gray", "-r", Dpi.ToString(System.Globalization.CultureInfo.InvariantCulture), "-f", page.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "-l", page.ToString(System.Globalization.CultureInfo.InvariantCulture), "-singlefile", pdf, stem);
        var bytes = File.ReadAllBytes(stem + ".pgm");
        // The header is "P5", width, height and the maximum value. The limit of five pieces leaves
        // whatever pixel bytes fall in these 20 in the last piece.
        var header = System.Text.Encoding.ASCII.GetString(bytes, 0, 20).Split((char[])[' ', '\n'], 5);
        Assert.Equal("P5", header[0]);
        var width = int.Parse(header[1], System.Globalization.CultureInfo.InvariantCulture);
        var height = int.Parse(header[2], System.Globalization.CultureInfo.InvariantCulture);
        // Taken from the end, one byte a pixel, so the length of the header need not be known.
        return (width, bytes[^(width * height)..]);
    }

    // What each cell shows, clear of the lines, in reading order: none for an empty cell, else its
    // ink cut to the digit's own bounds and sampled on a small grid, so a pixel's shift between
    // two cells does not count.
    private static List<double[]?> Cells((int width, byte[] pixels) page, SheetSlot slot)
    {
        const double scale = Dpi / 72.0;
        const int grid = 12;
        var cell = slot.Side / 9 * scale;
        // The middle 76 percent of the cell, which leaves 12 percent on each side for the grid
        // lines.
        var inner = (int)(cell * 0.76);
        var cells = new List<double[]?>();
        for (var index = 0; index < 81; index++)
        {
            var left = (int)(slot.X * scale + index % 9 * cell + (cell - inner) / 2);
            var top = (int)(slot.Y * scale + index / 9 * cell + (cell - inner) / 2);
            // Turned round so that 0 is blank paper and 255 full black; x and y count from the
            // corner of the inner square.
            int Ink(int x, int y) => 255 - page.pixels[(top + y) * page.width + left + x];
            // The bounds start inside out, so the first dark pixel sets all four, and x1 still at
            // -1 means that there was none.
            int x0 = inner, y0 = inner, x1 = -1, y1 = -1;
            for (var y = 0; y < inner; y++)
                for (var x = 0; x < inner; x++)
                    if (Ink(x, y) > 128) (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            if (x1 < 0)
            {
                cells.Add(null);
                continue;
            }
            var shape = new double[grid * grid];
            for (var gy = 0; gy < grid; gy++)
                for (var gx = 0; gx < grid; gx++)
                    shape[gy * grid + gx] = Ink(x0 + (x1 - x0) * gx / (grid - 1), y0 + (y1 - y0) * gy / (grid - 1));
            cells.Add(shape);
        }
        return cells;
    }

    // Empty when the cell holds no ink; else the digit whose reference cell it is most like.
    private static byte Read(double[]? cell, List<double[]?> reference, byte[] solution)
    {
        if (cell is null) return 0;
        byte best = 0;
        var bestDistance = double.MaxValue;
        for (byte digit = 1; digit <= 9; digit++)
        {
            // The first place of the digit in the solution is also the cell of page 1 that shows
            // it; that page has no empty cell, so the template is not null.
            var template = reference[Array.IndexOf(solution, digit)]!;
            // The sum of squared differences over the 144 samples; the smallest wins, and on a tie
            // the lower digit stays.
            var distance = cell.Zip(template, (a, b) => (a - b) * (a - b)).Sum();
            if (distance < bestDistance) (best, bestDistance) = (digit, distance);
        }
        return best;
    }
}
