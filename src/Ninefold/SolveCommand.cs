using System.CommandLine;
using System.Globalization;
using Ninefold.Host;
using Ninefold.Levels;

namespace Ninefold;

/// <summary>`ninefold solve PUZZLE`: the solution and the steps a person takes, for puzzle authors.</summary>
public static class SolveCommand
{
    public static Command Create()
    {
        var puzzle = new Argument<string>("PUZZLE")
        {
            Description = "81 cells: digits 1-9, 0 or . for empty; line breaks, spaces and the box separators | - + are skipped. Quote it in the shell.",
        };
        var command = new Command("solve", "Solve a puzzle as a person would: print its grade, its solution and every step with the reason for it. Exit status 2 when the puzzle cannot be read or has no single solution.")
        {
            puzzle,
        };
        command.SetAction(result => Run(result.GetValue(puzzle)!, Console.Out, Console.Error, CommandLineText.GameText()));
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
}
