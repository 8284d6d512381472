using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Levels;

namespace Ninefold;

/// <summary>`ninefold solve PUZZLE [--json]`: the solution and the steps a person takes, for puzzle authors.</summary>
public static class SolveCommand
{
    public static Command Create()
    {
        var puzzle = new Argument<string>("PUZZLE")
        {
            Description = "81 cells: digits 1-9, 0 or . for empty; line breaks, spaces and the box separators | - + are skipped. Quote it in the shell.",
        };
        var json = new Option<bool>("--json") { Description = "Print one JSON object: the puzzle, its solution, tier, hardest technique and every step." };
        var command = new Command("solve", "Solve a puzzle as a person would: print its grade, its solution and every step with the reason for it, in the language of LANGUAGE, LC_ALL, LC_MESSAGES or LANG. Exit status 2 when the puzzle cannot be read or has no single solution.")
        {
            puzzle,
            json,
        };
        command.SetAction(result =>
        {
            var text = CommandLineText.GameText();
            return result.GetValue(json)
                ? RunJson(result.GetValue(puzzle)!, Console.Out, text)
                : Run(result.GetValue(puzzle)!, Console.Out, Console.Error, text);
        });
        return command;
    }

    /// <summary>Writes the report of one puzzle; a puzzle that cannot be played is one line on <paramref name="error"/> and status 2.</summary>
    public static int Run(string input, TextWriter output, TextWriter error, Func<string, string> text)
    {
        var puzzle = PuzzleImport.Parse(input);
        if (!puzzle.IsPlayable)
        {
            Program.ErrorLine(error, puzzle.Message(text));
            return Program.StartFailed;
        }
        var steps = new List<GradeStep>();
        var grade = Grader.Run(puzzle.Givens, steps);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{puzzle.Message(text)} (score {grade.Score}, {Puzzle.Givens(puzzle.Givens)} givens)"));
        output.WriteLine();
        foreach (var row in Puzzle.Rows(puzzle.Solution)) output.WriteLine(row);
        output.WriteLine();
        for (var i = 0; i < steps.Count; i++)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{i + 1,3}. {StepWords.Describe(steps[i], text)}"));
        if (!grade.Solved) output.WriteLine(text("k_stepNone"));
        return 0;
    }

    /// <summary>
    /// Writes the report as one JSON object on one line (rows and columns counted from 1 at the
    /// top left); a puzzle that cannot be played is {"error": "..."} and status 2.
    /// </summary>
    public static int RunJson(string input, TextWriter output, Func<string, string> text)
    {
        var puzzle = PuzzleImport.Parse(input);
        if (!puzzle.IsPlayable)
        {
            output.WriteLine("{\"error\": " + Quoted(puzzle.Message(text)) + "}");
            return 2;
        }
        var steps = new List<GradeStep>();
        var grade = Grader.Run(puzzle.Givens, steps);
        var json = new StringBuilder();
        json.Append("{\"puzzle\": ").Append(Quoted(PuzzleImport.Export(puzzle.Givens)));
        json.Append(", \"solution\": ").Append(Quoted(PuzzleImport.Export(puzzle.Solution)));
        json.Append(", \"tier\": ").Append(Quoted(text(PuzzleImport.TierKey(grade))));
        json.Append(", \"hardest\": ").Append(Quoted(StepWords.TechniqueName(grade.Hardest, text)));
        json.Append(", \"stopped\": ").Append(grade.Solved ? "false" : "true");
        json.Append(", \"steps\": [");
        for (var i = 0; i < steps.Count; i++)
        {
            var step = steps[i];
            if (i > 0) json.Append(", ");
            json.Append("{\"technique\": ").Append(Quoted(StepWords.TechniqueName(step.Technique, text)));
            json.Append(", \"place\": ").Append(Triples(step.Digit != 0 ? [(step.Cell, step.Digit)] : []));
            json.Append(", \"eliminate\": ").Append(Triples(step.Struck));
            json.Append(", \"cells\": [").AppendJoin(", ", step.Proof.Select(cell => string.Create(CultureInfo.InvariantCulture, $"[{cell / 9 + 1}, {cell % 9 + 1}]"))).Append(']');
            json.Append(", \"text\": ").Append(Quoted(StepWords.Describe(step, text))).Append('}');
        }
        json.Append("]}");
        output.WriteLine(json.ToString());
        return 0;
    }

    private static string Triples(IEnumerable<(int Cell, int Digit)> items) =>
        "[" + string.Join(", ", items.Select(item => string.Create(CultureInfo.InvariantCulture, $"[{item.Cell / 9 + 1}, {item.Cell % 9 + 1}, {item.Digit}]"))) + "]";

    // Chinese and quotes stay readable: only what JSON itself needs is escaped (the output is
    // read as JSON, never put into a page as it stands).
    private static readonly JavaScriptEncoder encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping;

    private static string Quoted(string value) => "\"" + JsonEncodedText.Encode(value, encoder).ToString() + "\"";
}
