using System.Text.RegularExpressions;
using Ninefold.Levels;

namespace Ninefold.Tests.Levels;

/// <summary>
/// Each pattern planted on its own: a few open cells with the candidates given (every other cell
/// filled), where the technique must find that pattern and strike exactly what it rules out.
/// Cells are named R(row)C(column) from 1 at the top left.
/// </summary>
public partial class PlantedPatternTests
{
    public static readonly TheoryData<Technique, string, string, string> Planted = new()
    {
        // Rows 1 and 5 hold 1 twice each, R1C5 and R5C5 share a column: R1C1 or R5C2 is 1.
        { Technique.Skyscraper, "R1C1:1 R1C5:1 R5C2:1 R5C5:1 R2C2:12", "R2C2:1", "R1C1 R1C5 R5C5 R5C2" },
        // Row 1 and column 1 hold 1 twice each, their near ends in box 1: R1C7 or R7C1 is 1.
        { Technique.TwoStringKite, "R1C2:1 R1C7:1 R2C1:1 R7C1:1 R7C7:12", "R7C7:1", "R1C7 R1C2 R2C1 R7C1" },
        // Box 1 and column 7 hold 1 twice each, linked along row 2: R1C1 or R6C7 is 1.
        { Technique.TurbotFish, "R1C1:1 R2C3:1 R2C7:1 R6C7:1 R6C1:12", "R6C1:1", "R1C1 R2C3 R2C7 R6C7" },
        // R1C1 and R9C2 hold 1 and 2; row 5's 2 is in R5C1 (seen by one) or R5C2 (by the other).
        { Technique.WWing, "R1C1:12 R9C2:12 R5C1:23 R5C2:24 R1C2:13", "R1C2:1", "R1C1 R5C1 R5C2 R9C2" },
        // Box 1's 1 lies on row 1 or column 1; column 5's 1 is in R1C5 or R7C5.
        { Technique.EmptyRectangle, "R1C2:1 R2C1:1 R3C1:1 R1C5:1 R7C5:1 R7C1:12", "R7C1:1", "R1C2 R2C1 R3C1 R1C5 R7C5" },
        // Rows 1 and 5 in columns 2 and 8, with a fin in box 3.
        { Technique.FinnedXWing, "R1C2:1 R1C8:1 R1C9:1 R5C2:1 R5C8:1 R2C8:12", "R2C8:1", "R1C2 R1C8 R5C2 R5C8 R1C9" },
        // The same, row 1 keeping one corner only.
        { Technique.SashimiXWing, "R1C2:1 R1C7:1 R1C9:1 R5C2:1 R5C8:1 R3C8:12", "R3C8:1", "R1C2 R5C2 R5C8 R1C7 R1C9" },
        // Rows 1, 4 and 7 in columns 2, 5 and 8, with a fin in box 3.
        { Technique.FinnedSwordfish, "R1C2:1 R1C8:1 R1C9:1 R4C2:1 R4C5:1 R7C5:1 R7C8:1 R2C8:12", "R2C8:1", "R1C2 R1C8 R4C2 R4C5 R7C5 R7C8 R1C9" },
        { Technique.SashimiSwordfish, "R1C2:1 R1C7:1 R1C9:1 R4C2:1 R4C5:1 R7C5:1 R7C8:1 R3C8:12", "R3C8:1", "R1C2 R4C2 R4C5 R7C5 R7C8 R1C7 R1C9" },
        // Rows 1, 3, 5 and 7 hold 1 only in columns 1, 3, 5 and 7.
        { Technique.Jellyfish, "R1C1:1 R1C3:1 R3C3:1 R3C5:1 R5C5:1 R5C7:1 R7C7:1 R7C1:1 R9C1:12", "R9C1:1", "R1C1 R1C3 R3C3 R3C5 R5C5 R5C7 R7C1 R7C7" },
        // Four corners in two boxes, three of them only 1 and 2.
        { Technique.UniqueRectangle1, "R1C1:12 R1C2:12 R4C1:12 R4C2:123", "R4C2:1 R4C2:2", "R1C1 R1C2 R4C1 R4C2" },
        // Two corners with the same third digit: one of them is 3.
        { Technique.UniqueRectangle2, "R1C1:12 R1C2:12 R4C1:123 R4C2:123 R4C5:34", "R4C5:3", "R1C1 R1C2 R4C1 R4C2" },
        // The two corners' 3 and 4 act as one cell, a pair with R4C5 in row 4.
        { Technique.UniqueRectangle3, "R1C1:12 R1C2:12 R4C1:123 R4C2:124 R4C5:34 R4C7:35", "R4C7:3", "R1C1 R1C2 R4C1 R4C2" },
        // Row 4's 1 has no place but the two corners, so neither is 2.
        { Technique.UniqueRectangle4, "R1C1:12 R1C2:12 R4C1:123 R4C2:124 R4C5:25", "R4C1:2 R4C2:2", "R1C1 R1C2 R4C1 R4C2" },
        // Through the group R1C1/R1C2 (row 1's 1 in box 1): R3C3 or R5C7 is 1. Column 3 and
        // row 5 hold a third 1, so that no chain without the group reaches R5C3.
        { Technique.AlternatingChain, "R1C1:1 R1C2:1 R3C3:1 R1C7:1 R5C7:1 R5C3:12 R8C3:1 R5C5:1", "R5C3:1", "R3C3 R1C1 R1C2 R1C7 R5C7" },
        // Ends of two digits in one cell: R1C1 is 1 or 2.
        { Technique.AlternatingChain, "R1C1:123 R1C5:12", "R1C1:3", "R1C1 R1C5" },
        // Ends of two digits that see each other: R1C1 is 3 or R5C1 is 1, so R1C1 is not 1.
        { Technique.AlternatingChain, "R1C1:134 R5C1:12 R5C5:23 R1C5:35", "R1C1:1", "R1C1 R1C5 R5C5 R5C1" },
        // R1C1 (1, 2) and R5C1/R5C5 (1, 2, 3) cannot both hold 1: one of them holds 2.
        { Technique.AlsXz, "R1C1:12 R5C1:13 R5C5:23 R1C5:24", "R1C5:2", "R1C1 R5C1 R5C5" },
    };

    [Theory]
    [MemberData(nameof(Planted))]
    public void EachPatternStrikesWhatItRulesOut(Technique technique, string planted, string struck, string proof)
    {
        var board = new ushort[Geometry.Cells];
        foreach (Match cell in CellText().Matches(planted))
            foreach (var digit in cell.Groups[3].Value) board[Cell(cell)] |= (ushort)(1 << (digit - '1'));

        var step = Grader.StepOn(board, technique);

        Assert.NotNull(step);
        Assert.Equal(struck, string.Join(" ", step.Struck.Select(s => $"{Name(s.Cell)}:{s.Digit}")));
        Assert.Equal(proof.Split(' ').Order(), step.Proof.Select(Name).Order());
    }

    private static int Cell(Match cell) => 9 * (cell.Groups[1].Value[0] - '1') + cell.Groups[2].Value[0] - '1';

    private static string Name(int cell) => $"R{cell / 9 + 1}C{cell % 9 + 1}";

    [GeneratedRegex(@"R(\d)C(\d):(\d+)")]
    private static partial Regex CellText();
}
