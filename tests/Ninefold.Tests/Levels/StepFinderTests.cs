using Ninefold.Host;
using Ninefold.Levels;
using static Ninefold.Tests.Levels.LevelFixtures;

namespace Ninefold.Tests.Levels;

public class StepFinderTests
{
    private static readonly Localization table = TestRuntime.RepoTable;

    private static Func<string, string> In(string language) => TestRuntime.TextIn(language);

    /// <summary>
    /// For each technique a board of digits on which Explain's steps reach it: the cells it
    /// strikes (cell:digit), the cells that prove it (cell = 9 * row + column from the top left)
    /// and its English words.
    /// </summary>
    public static readonly TheoryData<Technique, string, string, string, string> Explained = new()
    {
        { Technique.NakedSingle, "970000006408500100052000049000040200000718000009050000140000930005003601200000075", "", "8,9,11,12,15,25,26,61,79",
            "Naked single: row 2, column 8 can only be 2" },
        { Technique.HiddenSingle, "300040809004100030100300700000010086000000000860070000003005004050001900701060003", "", "0,1,2,3,4,5,6,8",
            "Hidden single: 1 can only go in row 1, column 8 in row 1" },
        { Technique.Pointing, "079530461000960270000700908010009840900000010056100090701005089092817004485396127", "41:8 50:8", "5,14",
            "Pointing: in box 2, 8 can only go in column 6, so no other cell of column 6 can be 8" },
        { Technique.Claiming, "321005908764090253598000017643050879985367124172489536406000392209000781807900005", "57:1 59:1 77:1", "58,76",
            "Claiming: in column 5, 1 can only go in box 8, so no other cell of box 8 can be 1" },
        { Technique.NakedPair, "300208506200060000600100024063009240027000960954826070702003680406080052508602407", "4:9", "2,7",
            "Naked pair: row 1, column 3 and row 1, column 8 hold only 1 and 9, so no other cell of row 1 can be 1 or 9" },
        { Technique.HiddenPair, "047080000010009000320710080080534000490671038000928010050893047000100020000060890", "63:6 63:7 65:3 65:4 65:6", "63,65",
            "Hidden pair: in row 8, 8 and 9 can only go in row 8, column 1 and row 8, column 3, so those cells can be nothing else" },
        { Technique.NakedTriple, "000596004046217009519438276000821060600354008180679002060143027400982600200765000", "33:3 33:4 33:5", "35,51,52",
            "Naked triple: row 4, column 9; row 6, column 7 and row 6, column 8 hold only 3, 4 and 5, so no other cell of box 6 can be 3, 4 or 5" },
        { Technique.HiddenTriple, "005060080060090005800105009617000940580000013023001050700206031000070090040010500", "39:4 41:2 41:4 48:4 48:8", "39,41,48",
            "Hidden triple: in box 5, 6, 7 and 9 can only go in row 5, column 4; row 5, column 6 and row 6, column 4, so those cells can be nothing else" },
        { Technique.NakedQuad, "905000000823400000010000980000064530000030000394875000069000010030001657000000300", "8:2 8:4 26:2 26:4 53:2", "35,44,62,80",
            "Naked quad: row 4, column 9; row 5, column 9; row 7, column 9 and row 9, column 9 hold only 2, 4, 8 and 9, so no other cell of column 9 can be 2, 4, 8 or 9" },
        { Technique.HiddenQuad, "070935200300002007200670300719563428562498700483217569004009000900000000057326000", "61:1 62:1 62:6 70:1 71:1 71:6", "61,62,70,71",
            "Hidden quad: in box 9, 2, 3, 5 and 7 can only go in row 7, column 8; row 7, column 9; row 8, column 8 and row 8, column 9, so those cells can be nothing else" },
        { Technique.XWing, "720416083643028700810000264451682397278139006936754128180200030562040870390800002", "21:9 62:9", "12,17,66,71",
            "X-Wing: in rows 2 and 8, 9 can only go in columns 4 and 9, so no other cell of columns 4 and 9 can be 9" },
        { Technique.Swordfish, "040091200500002941921804306204130095013905420895247613109723064000409102402010039", "10:8 64:8", "32,33,55,60,73,77,78",
            "Swordfish: in rows 4, 7 and 9, 8 can only go in columns 2, 6 and 7, so no other cell of columns 2, 6 and 7 can be 8" },
        { Technique.XYWing, "854692713276831000391457268025076801687010002013280670769123584532748196148569327", "39:9", "34,30,42",
            "XY-Wing: whatever row 4, column 8 is (3 or 4), row 4, column 4 or row 5, column 7 is 9, so row 5, column 4 cannot be 9" },
        { Technique.XYZWing, "671324080394568127500971436800746300056830740437150068000487003043695870700213094", "44:9", "35,8,51",
            "XYZ-Wing: whatever row 4, column 9 is (2, 5 or 9), row 4, column 9; row 1, column 9 or row 6, column 7 is 9, so row 5, column 9 cannot be 9" },
        { Technique.SimpleColouring, "012874090709206184000100072200008050000060020090527041600742010027903468900680237", "29:1 67:1 41:1 36:1 74:1", "29,67,41,36,74,31,63,77",
            "Simple colouring: 1 is either in all of row 4, column 3; row 8, column 5; row 5, column 6; row 5, column 1 and row 9, column 3 or in all of row 4, column 5; row 8, column 1 and row 9, column 6; two cells of the first group see each other, so row 4, column 3; row 8, column 5; row 5, column 6; row 5, column 1 and row 9, column 3 cannot be 1" },
        { Technique.XChain, "040803501100060080000000094001380200025000870008002100514030000070040015009751430", "0:2", "7,61,80,72",
            "X-chain: along row 1, column 8 → row 7, column 8 → row 9, column 9 → row 9, column 1, one end is 2, so row 1, column 1 cannot be 2" },
        { Technique.XYChain, "875020439193485267426973185730050014601030002080010003010348506308062901060090308", "56:2", "29,32,5,77,66,64,70,61",
            "XY-chain: along row 4, column 3 → row 4, column 6 → row 1, column 6 → row 9, column 6 → row 8, column 4 → row 8, column 2 → row 8, column 8 → row 7, column 8, one end is 2, so row 7, column 3 cannot be 2" },
    };

    [Theory]
    [MemberData(nameof(Explained))]
    public void EachTechniqueIsExplainedWithItsCellsRemovalsAndWords(Technique technique, string board, string struck, string proof, string words)
    {
        var digits = Parse(board);
        var solution = SolutionOf(digits);
        var explanation = StepFinder.Find(digits, solution);

        Assert.False(explanation.HasWrongDigit);
        // Eliminations lead to one placement, the last step, and none of them contradicts the solution.
        Assert.All(explanation.Steps.SkipLast(1), step => Assert.Equal(0, step.Digit));
        var placed = explanation.Steps[^1];
        Assert.Equal(solution[placed.Cell], placed.Digit);
        Assert.All(explanation.Steps.SelectMany(step => step.Struck), s => Assert.NotEqual(solution[s.Cell], s.Digit));

        var step = explanation.Steps.First(s => s.Technique == technique);
        Assert.Equal(struck, string.Join(" ", step.Struck.Select(s => $"{s.Cell}:{s.Digit}")));
        Assert.Equal(proof, string.Join(",", step.Proof));
        Assert.Equal(step.Digit != 0 ? [step.Cell] : step.Struck.Select(s => s.Cell).Distinct(), StepFinder.Changed(step));
        Assert.Equal(words, StepWords.Describe(step, In("English")));
        foreach (var language in (string[])["Chinese-T", "Chinese-S"])
        {
            var text = StepWords.Describe(step, In(language));
            Assert.StartsWith(table.Get("k_tech" + technique, language), text, StringComparison.Ordinal);
            Assert.DoesNotContain("{", text, StringComparison.Ordinal);
            Assert.DoesNotContain("k_", text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void EveryTechniqueHasAnExplainedBoard()
    {
        Assert.Equal(Techniques.All.Order(), Explained.Select(row => (Technique)row[0]).Order());
    }

    [Fact]
    public void AWrongDigitIsShownInsteadOfAStep()
    {
        var digits = Parse((string)Explained.First(row => (Technique)row[0] == Technique.XYWing)[1]);
        var solution = SolutionOf(digits);
        // An open cell given a digit that fits the rules but not the solution: row 2, column 7.
        digits[15] = (byte)(solution[15] == 9 ? 5 : 9);
        var explanation = StepFinder.Find(digits, solution);
        Assert.True(explanation.HasWrongDigit);
        Assert.Equal(15, explanation.WrongCell);
        Assert.Empty(explanation.Steps);
        Assert.Equal("row 2, column 7 does not hold the right digit", StepWords.WrongDigit(explanation.WrongCell, In("English")));
        Assert.Equal("第2行第7列的数字不对", StepWords.WrongDigit(explanation.WrongCell, In("Chinese-S")));
        Assert.Equal("第2橫列第7直行的數字不對", StepWords.WrongDigit(explanation.WrongCell, In("Chinese-T")));
    }

    [Fact]
    public void AFullBoardHasNoStepAndOneBeyondTheTechniquesNoPlacement()
    {
        var puzzle = Parse(NeedsGuessing);
        var solution = SolutionOf(puzzle);
        Assert.Null(StepFinder.Find(solution, solution).Next);
        var board = puzzle.ToArray();
        IReadOnlyList<GradeStep> path;
        while ((path = StepFinder.Find(board, solution).Steps) is [.., { Digit: > 0 } placed]) board[placed.Cell] = (byte)placed.Digit;
        // Where the techniques run out, the true eliminations found are still steps, but none places a digit.
        Assert.Contains(board, digit => digit == 0);
        Assert.All(path, step => Assert.Equal(0, step.Digit));
        Assert.All(path.SelectMany(step => step.Struck), s => Assert.NotEqual(solution[s.Cell], s.Digit));
    }
}
