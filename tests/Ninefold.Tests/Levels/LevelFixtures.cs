/*
 * Supplies the puzzles that the level tests share, with helpers that turn them into boards and
 * check their grades. A board is 81 bytes, row by row from the top left, with 0 for an empty cell.
 * Parse makes one from digits, SolutionOf solves it, and GradeChecked needs both to hold the
 * grader's steps against the solution. The last two assert as they go, so a bad puzzle or step
 * fails the calling test.
 */
using Ninefold.Levels;

namespace Ninefold.Tests.Levels;

internal static class LevelFixtures
{
    /// <summary>
    /// Only the characters 0 to 9 give a usable cell: '7' is 55 - 48 = 7, but '.' would be 46 - 48
    /// = -2. Neither the characters nor the length are checked.
    /// </summary>
    public static byte[] Parse(string digits) => digits.Select(c => (byte)(c - '0')).ToArray();

    /// <summary>
    /// The reverse of Parse, so a board printed in a failure message can be parsed again as it
    /// stands.
    /// </summary>
    public static string Text(ReadOnlySpan<byte> cells) => string.Concat(cells.ToArray().Select(d => (char)('0' + d)));

    /// <summary>
    /// Looks for up to 2 solutions, which is enough to tell a unique puzzle from one with several.
    /// None or two fail the test, so a caller that gets a grid back has the only solution.
    /// </summary>
    public static byte[] SolutionOf(byte[] puzzle)
    {
        var solution = new byte[81];
        Assert.Equal(1, Solver.CountSolutions(puzzle, 2, solution));
        return solution;
    }

    /// <summary>Grades a puzzle and proves that no step places a wrong digit or strikes a true one.</summary>
    public static (Grade grade, List<GradeStep> steps) GradeChecked(byte[] puzzle, byte[] solution)
    {
        var steps = new List<GradeStep>();
        var grade = Grader.Run(puzzle, steps);
        foreach (var step in steps)
        {
            // Digit 0 means that the step places nothing and only strikes candidates.
            if (step.Digit != 0)
                Assert.True(solution[step.Cell] == step.Digit, $"{step.Technique} placed {step.Digit} at {step.Cell} in {Text(puzzle)}");
            // With 7 as the solution of a cell, striking 3 there passes and striking 7 fails.
            // Strikes are checked for placing steps too.
            foreach (var (cell, digit) in step.Struck)
                Assert.True(solution[cell] != digit, $"{step.Technique} struck the true {digit} at {cell} in {Text(puzzle)}");
        }
        return (grade, steps);
    }

    /// <summary>One puzzle for each technique, on which it is the hardest step needed.</summary>
    public static readonly TheoryData<Technique, string> ByTechnique = new()
    {
        { Technique.NakedSingle, "970000006408500100052000049000040200000718000009050000140000930005003601200000075" },
        { Technique.HiddenSingle, "300040809004100030100300700000010086000000000860070000003005004050001900701060003" },
        { Technique.Pointing, "079530061000060270000700008010009840000000000056100090700005000092010000480096120" },
        { Technique.Claiming, "300005900064000003000000007000050079905307104170080000400000000200000780007900005" },
        { Technique.NakedPair, "300008506200060000000100004060009200027000960004800070700003000000080002508600007" },
        { Technique.HiddenPair, "047080000010009000300700080080530000490070038000028010050003007000100020000060890" },
        { Technique.NakedTriple, "000000004006007009510430000000821060600000008080679000000043027400900600200000000" },
        { Technique.HiddenTriple, "005060080060090000800105009010000940580000013023000050700206001000070090040010500" },
        { Technique.NakedQuad, "005000000823400000010000980000064530000030000094870000069000010000001657000000300" },
        { Technique.HiddenQuad, "000935200000000007000600300019500420002498700083007560004009000900000000007326000" },
        { Technique.XWing, "000006083043020000010000064000002097200109006930700000180000030000040870390800000" },
        { Technique.Swordfish, "040090000500002000020804006200100095003905400890007003100703060000400002000010030" },
        { Technique.XYWing, "050602013000000000091450060020070000600000002000080070060023580000000000140509020" },
        { Technique.XYZWing, "670004000094560020500071000800000300056000740007000008000480003040095870000200094" },
        { Technique.SimpleColouring, "010074000709206080000100002200008050000060000090500001600002000020903408000680030" },
        { Technique.XChain, "040803500100060080000000094001300200025000870008002100510000000070040005009701030" },
        { Technique.XYChain, "005000000003400207006970080700050010600000002080010003010048500308002900000000300" },
    };

    /// <summary>Unique, but beyond every technique the grader knows.</summary>
    public const string NeedsGuessing = "017600000350200000000000008563070200708102604002060785900000000000001046000008350";
}
