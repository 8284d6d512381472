/*
 * Turns a `print` command line into a PDF file. Create gathers the options into a PrintRequest,
 * and Run checks them, collects puzzles from exactly one source, renders the whole document in
 * memory and then writes it. Cheap checks of the output, page and paper come before any puzzle is
 * made or read. Run gets its error writer, record store and texts from the caller, so it doesn't
 * depend on the console. A refusal writes to that error writer and ends the run with a status
 * instead of an exception.
 */
using System.CommandLine;
using System.Globalization;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Levels;
using Ninefold.Printing;

namespace Ninefold;

/// <summary>`ninefold print`: a puzzle, new puzzles of a tier or a range of levels, to a PDF.</summary>
public static class PrintCommand
{
    public static Command Create()
    {
        var puzzle = new Option<string?>("--puzzle") { Description = "Print this puzzle: 81 cells, digits 1-9 with 0 or . for empty.", HelpName = "PUZZLE" };
        var tier = new Option<string?>("--tier") { Description = "Print new puzzles of this tier (starter, normal or master), --count of them.", HelpName = "TIER" };
        // Read only along with --tier, as --seed is; with --puzzle or --level both are ignored
        // without a message.
        var count = new Option<int>("--count") { Description = $"How many new puzzles, 1 to {SheetPuzzles.MaxPuzzles}.", DefaultValueFactory = _ => 1, HelpName = "N" };
        // Kept as text so that Tools.ParseSeed reads it and a bad number is refused in the same
        // way as the other values.
        var seed = new Option<string?>("--seed") { Description = "Seed of the new puzzles: the same seed prints the same puzzles.", HelpName = "N" };
        var level = new Option<string?>("--level") { Description = "Print shipped levels, as numbered in the game: normal:1-20.", HelpName = "TIER:FIRST-LAST" };
        var perPage = new Option<int>("--per-page") { Description = "Puzzles a page: 1, 2, 4 or 6.", DefaultValueFactory = _ => 1, HelpName = "N" };
        var paper = new Option<string>("--paper") { Description = "a4 or letter.", DefaultValueFactory = _ => "a4", HelpName = "a4|letter" };
        var solutions = new Option<bool>("--solutions") { Description = "Add pages with the solutions." };
        var output = new Option<string?>("--out") { Description = "The PDF file to write.", HelpName = "FILE.pdf" };
        var command = new Command("print", "Print puzzles to a PDF: each under its tier and level or name, in the game's fonts (embedded), optionally followed by their solutions.")
        {
            puzzle, tier, count, seed, level, perPage, paper, solutions, output,
        };
        // The arguments go by position and several neighbours are strings, so two swapped ones
        // would still compile. Keep them in the order of PrintRequest.
        command.SetAction(result => Run(new PrintRequest(result.GetValue(puzzle), result.GetValue(tier), result.GetValue(count), result.GetValue(seed),
            result.GetValue(level), result.GetValue(perPage), result.GetValue(paper)!, result.GetValue(solutions), result.GetValue(output)),
            Console.Error, Tools.ShippedStore(), CommandLineText.GameText(), CommandLineText.LanguageName));
        return command;
    }

    /// <summary>
    /// Writes the PDF asked for, its texts from <paramref name="text"/> in the face of
    /// <paramref name="language"/>; anything that cannot be printed is one line on
    /// <paramref name="error"/> and status 2.
    /// </summary>
    public static int Run(PrintRequest request, TextWriter error, RecordStore shipped, Func<string, string> text, string language)
    {
        if (request.output is null) return Tools.Refuse(error, "print needs --out FILE.pdf");
        // The checks in Tools are handed the error writer themselves, so a failed one needs only
        // the status here.
        if (!Tools.CheckOutput(request.output, error)) return Program.StartFailed;
        // The choices come from SheetOptions, but this message and the help of --per-page spell
        // them out, so all three change together.
        if (!SheetOptions.PerPageChoices.Contains(request.perPage)) return Tools.Refuse(error, $"--per-page must be 1, 2, 4 or 6, not {request.perPage}");
        // Case doesn't matter, so A4 and Letter pass too. Null stands for an unknown name and is
        // refused next.
        Paper? paper = request.paper.ToLowerInvariant() switch { "a4" => Paper.A4, "letter" => Paper.Letter, _ => null };
        if (paper is null) return Tools.Refuse(error, $"--paper must be a4 or letter, not {request.paper}");
        // Only null means not given, so an empty --puzzle still counts as a source. None at all
        // and two at once, such as --tier with --level, are both refused.
        var sources = new[] { request.puzzle, request.tier, request.level }.Count(s => s is not null);
        if (sources != 1) return Tools.Refuse(error, "print needs one of --puzzle P, --tier T --count N or --level T:FIRST-LAST");

        List<SheetPuzzle> sheet;
        if (request.puzzle is not null)
        {
            var own = PuzzleImport.Parse(request.puzzle);
            if (!own.IsPlayable) return Tools.Refuse(error, own.Message(text));
            sheet = [SheetPuzzles.Own(own.Givens, own.Solution, own.Grade, text)];
        }
        else if (request.tier is not null)
        {
            // Null from one of these three parsers means refused; a value is unwrapped into a
            // local for SheetPuzzles.Fresh.
            if (Tools.ParseTier(request.tier, error) is not { } tier) return Program.StartFailed;
            if (Tools.CheckCount(request.count, error) is not { } count) return Program.StartFailed;
            if (Tools.ParseSeed(request.seed, error) is not { } seed) return Program.StartFailed;
            sheet = SheetPuzzles.Fresh(tier, seed, count, text);
        }
        else
        {
            // The level can't be null here: exactly one source was given, and the branches above
            // have ruled out the other two.
            if (ParseLevels(request.level!, error) is not var (difficulty, first, last)) return Program.StartFailed;
            sheet = SheetPuzzles.Levels(shipped, difficulty, first, last, text);
            // Only an empty list is refused. One shorter than the range asked for is still
            // printed.
            if (sheet.Count == 0) return Tools.Refuse(error, $"no level of {request.level} could be read");
        }

        // The PDF is complete in memory before the output file is touched, so a failure to render
        // leaves an existing file alone. The folder passed is the parent of the one that holds the
        // records.
        var pdf = PuzzleSheet.Render(sheet, new SheetOptions(request.perPage, paper.Value, request.solutions), Path.GetDirectoryName(shipped.Resources.Folder)!, language, text("k_printSolutions"));
        try
        {
            AtomicFile.WriteAllBytes(request.output, pdf);
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
            return Tools.Refuse(error, $"cannot write {request.output}: {e.Message}");
        }
        return 0;
    }

    // "normal:1-20" as the game numbers levels, to 0-based levels of the difficulty.
    private static (Difficulty, int, int)? ParseLevels(string text, TextWriter error)
    {
        // In normal:1-20 the colon is at 6 and the dash at 8, so the numbers are the one character
        // from 7 and the rest from 9. Without a colon the dash is sought from the start, and the
        // test below refuses the text.
        var colon = text.IndexOf(':', StringComparison.Ordinal);
        var dash = text.IndexOf('-', colon + 1);
        // The positions are tested first because the slices would throw on negative ones.
        // NumberStyles.None takes digits alone, so signs, spaces, an empty number and a second
        // dash (1-20-30) all fail, as does a number too big for an int.
        if (colon < 0 || dash < 0
            || !int.TryParse(text.AsSpan(colon + 1, dash - colon - 1), NumberStyles.None, CultureInfo.InvariantCulture, out var first)
            || !int.TryParse(text.AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var last))
        {
            Tools.Refuse(error, $"--level must be TIER:FIRST-LAST, as normal:1-20, not {text}");
            return null;
        }
        if (Tools.ParseTier(text[..colon], error) is not { } tier) return null;
        var levels = tier.Difficulty.levelCount;
        // Past this check 1 <= first <= last <= levels holds, so the subtraction below can't
        // overflow.
        if (first < 1 || last > levels || first > last)
        {
            Tools.Refuse(error, string.Create(CultureInfo.InvariantCulture, $"{tier.Word} levels run from 1 to {levels}; {first}-{last} is not a range of them"));
            return null;
        }
        // Both ends are printed, hence the + 1: 1-20 is 20 levels.
        if (last - first + 1 > SheetPuzzles.MaxPuzzles)
        {
            Tools.Refuse(error, string.Create(CultureInfo.InvariantCulture, $"at most {SheetPuzzles.MaxPuzzles} levels a sheet, not {last - first + 1}"));
            return null;
        }
        // Both ends stay inclusive after the shift: 1-20 becomes 0 to 19.
        return (tier.Difficulty, first - 1, last - 1);
    }
}

/// <summary>
/// Null means the option wasn't given. The other defaults repeat those of the options in Create, so
/// a caller that builds a request directly gets what the command line would give; change them
/// together.
/// </summary>
public sealed record PrintRequest(string? puzzle = null, string? tier = null, int count = 1, string? seed = null, string? level = null,
    int perPage = 1, string paper = "a4", bool solutions = false, string? output = null);
