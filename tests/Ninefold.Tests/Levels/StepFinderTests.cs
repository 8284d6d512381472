/*
 * Tests the steps that explain how to go on from a board, and the words that describe them.
 * Explained pairs boards with the exact strikes, proof cells and English sentence expected from
 * StepFinder.Find and StepWords.Describe. BUG+1 is tested on Grader directly with a made-up board
 * of candidates, and chains are checked on the steps Grader.Run records over shipped levels. The
 * last tests cover boards where Find has something other than a placement to give: a wrong digit,
 * a full grid, or a puzzle beyond the techniques.
 */
using Ninefold.Host;
using Ninefold.Levels;
using static Ninefold.Tests.Levels.LevelFixtures;

namespace Ninefold.Tests.Levels;

public class StepFinderTests
{
    /// <summary>
    /// Read directly for the technique names, so the Chinese texts can be checked without spelling
    /// out each sentence here.
    /// </summary>
    private static readonly Localization table = TestRuntime.RepoTable;

    /// <summary>
    /// Gives the text lookup that StepWords takes, bound to one language.
    /// </summary>
    private static Func<string, string> In(string language) => TestRuntime.TextIn(language);

    /// <summary>
    /// For each technique but the BUG+1 (planted below) a board of digits on which Explain's steps reach it: the cells it
    /// strikes (cell:digit), the cells that prove it (cell = 9 * row + column from the top left)
    /// and its English words.
    /// </summary>
    public static readonly TheoryData<Technique, string, string, string, string> Explained = new()
    {
        { Technique.NakedSingle, "970000006408500100052000049000040200000718000009050000140000930005003601200000075", "", "8,9,11,12,15,25,26,61,79",
            "Naked single: R2C8 can only be 2" },
        { Technique.HiddenSingle, "300040809004100030100300700000010086000000000860070000003005004050001900701060003", "", "12,18",
            "Hidden single: in box 3, the 1 can only go in R1C8" },
        { Technique.Pointing, "079530461000960270000700908010009840900000010056100090701005089092817004485396127", "41:8 50:8", "5,14",
            "Pointing: in box 2, 8 can only go in column 6, so no other cell of column 6 can be 8" },
        { Technique.Claiming, "321005908764090253598000017643050879985367124172489536406000392209000781807900005", "57:1 59:1 77:1", "58,76",
            "Claiming: in column 5, 1 can only go in box 8, so no other cell of box 8 can be 1" },
        { Technique.NakedPair, "300208506200060000600100024063009240027000960954826070702003680406080052508602407", "4:9", "2,7",
            "Naked pair: R1C3 and R1C8 hold only 1 and 9, so no other cell of row 1 can be 1 or 9" },
        { Technique.HiddenPair, "047080000010009000320710080080534000490671038000928010050893047000100020000060890", "63:6 63:7 65:3 65:4 65:6", "63,65",
            "Hidden pair: in row 8, 8 and 9 can only go in R8C1 and R8C3, so those cells can be nothing else" },
        { Technique.NakedTriple, "000596004046217009519438276000821060600354008180679002060143027400982600200765000", "33:3 33:4 33:5", "35,51,52",
            "Naked triple: R4C9, R6C7 and R6C8 hold only 3, 4 and 5, so no other cell of box 6 can be 3, 4 or 5" },
        { Technique.HiddenTriple, "005060080060090005800105009617000940580000013023001050700206031000070090040010500", "39:4 41:2 41:4 48:4 48:8", "39,41,48",
            "Hidden triple: in box 5, 6, 7 and 9 can only go in R5C4, R5C6 and R6C4, so those cells can be nothing else" },
        { Technique.NakedQuad, "905000000823400000010000980000064530000030000394875000069000010030001657000000300", "8:2 8:4 26:2 26:4 53:2", "35,44,62,80",
            "Naked quad: R4C9, R5C9, R7C9 and R9C9 hold only 2, 4, 8 and 9, so no other cell of column 9 can be 2, 4, 8 or 9" },
        { Technique.HiddenQuad, "070935200300002007200670300719563428562498700483217569004009000900000000057326000", "61:1 62:1 62:6 70:1 71:1 71:6", "61,62,70,71",
            "Hidden quad: in box 9, 2, 3, 5 and 7 can only go in R7C8, R7C9, R8C8 and R8C9, so those cells can be nothing else" },
        { Technique.XWing, "720416083643028700810000264451682397278139006936754128180200030562040870390800002", "21:9 62:9", "12,17,66,71",
            "X-Wing: in rows 2 and 8, 9 can only go in columns 4 and 9, so no other cell of columns 4 and 9 can be 9" },
        { Technique.Swordfish, "040091200500002941921804306204130095013905420895247613109723064000409102402010039", "10:8 64:8", "32,33,55,60,73,77,78",
            "Swordfish: in rows 4, 7 and 9, 8 can only go in columns 2, 6 and 7, so no other cell of columns 2, 6 and 7 can be 8" },
        { Technique.XYWing, "854692713276831000391457268025076801687010002013280670769123584532748196148569327", "39:9", "34,30,42",
            "XY-Wing: whatever R4C8 is (3 or 4), R4C4 or R5C7 is 9, so R5C4 cannot be 9" },
        { Technique.XYZWing, "671324080394568127500971436800746300056830740437150068000487003043695870700213094", "44:9", "35,8,51",
            "XYZ-Wing: whatever R4C9 is (2, 5 or 9), it or R1C9 or R6C7 is 9, so R5C9 cannot be 9" },
        { Technique.SimpleColouring, "012874090709206184000100072200008050000060020090527041600742010027903468900680237", "29:1 67:1 41:1 36:1 74:1", "29,67,41,36,74,31,63,77",
            "Simple colouring: 1 is either in all of R4C3, R8C5, R5C6, R5C1 and R9C3 or in all of R4C5, R8C1 and R9C6; two cells of the first group see each other, so none of them can be 1" },
        { Technique.XChain, "400108705170040608805067040500400080234850076080000504040980302908020417300004809", "33:1 35:1", "28,73,56,59,41,42",
            "X-chain: along R4C2 (1) → R9C2 (1) → R7C3 (1) → R7C6 (1) → R5C6 (1) → R5C7 (1), one end is 1, so R4C7 and R4C9 cannot be 1" },
        { Technique.XYChain, "875020439193485267426973185730050014601030002080010003010348506308062901060090308", "54:2 56:2 79:2", "61,70,64,72",
            "XY-chain: along R7C8 (2→7) → R8C8 (7→4) → R8C2 (4→5) → R9C1 (5→2), one end is 2, so R7C1, R7C3 and R9C8 cannot be 2" },
        { Technique.Skyscraper, "070425938853196247429837561002004359734259186590300472207540093305902014940003025", "55:8", "59,50,47,74",
            "Skyscraper: along R7C6 (8) → R6C6 (8) → R6C3 (8) → R9C3 (8), one end is 8, so R7C2 cannot be 8" },
        { Technique.TwoStringKite, "010042873273018604000376020160783200752491368008625017090237000420859730007164002", "18:9", "45,51,35,26",
            "Two-string kite: along R6C1 (9) → R6C7 (9) → R4C9 (9) → R3C9 (9), one end is 9, so R3C1 cannot be 9" },
        { Technique.TurbotFish, "090068004040920860806004009584239617269781543713456982908000406471695328600840090", "24:7", "22,58,61,78",
            "Turbot fish: along R3C5 (7) → R7C5 (7) → R7C8 (7) → R9C7 (7), one end is 7, so R3C7 cannot be 7" },
        { Technique.WWing, "610503827072018360000726900397600240006030709028007036700069000061370490000104670", "61:1", "25,43,51,60",
            "W-Wing: R3C8 and R7C7 hold only 1 and 5; in box 6, 5 goes in R5C8 or R6C7, which see them, so one of the two is 1 and R7C8 cannot be 1" },
        { Technique.UniqueRectangle1, "810000620006802910392416587060020879280009435009048261925001740040207300000004102", "76:5 76:9", "67,70,79,76",
            "Unique rectangle 1: R8C5, R8C8, R9C8 and R9C5 cannot all hold only 5 and 9, or the puzzle would have two solutions, so R9C5 cannot be 5 or 9" },
        { Technique.EmptyRectangle, "006034005050910074840057030000002001910070068400100007030500009080701053500040700", "51:2", "69,79,80,73,46",
            "Empty rectangle: in box 9, 2 lies on row 9 or column 7; in column 2, 2 is in R9C2 or R6C2, so R6C7 cannot be 2" },
        { Technique.FinnedXWing, "082950300100300000034070000005040080003105900040020500000030819000097602009018470", "13:6", "11,14,56,59,5,23",
            "Finned X-Wing: in columns 3 and 6, 6 can only go in rows 2 and 7, or in its fin (R1C6 and R3C6); either way R2C5 cannot be 6" },
        { Technique.SashimiXWing, "407080050000900000005000000508090030020031508000040002700020305010009204052403080", "16:1 25:1", "3,57,61,6,8",
            "Sashimi X-Wing: in rows 1 and 7, 1 can only go in columns 4 and 8, or in its fin (R1C7 and R1C9); either way R2C8 and R3C8 cannot be 1" },
        { Technique.UniqueRectangle2, "930800420060429005040070060000000004073200896600000000010794050700632000090008002", "62:8", "24,69,26,71",
            "Unique rectangle 2: R3C7, R8C7, R3C9 and R8C9 cannot all hold only 1 and 9, or the puzzle would have two solutions, so R7C9 cannot be 8" },
        { Technique.Jellyfish, "000270009800390000900468001320006900000029030709103002200607090094832006678904023", "1:5 7:5 10:5 16:5 34:5 37:5 42:5 69:5 70:5", "19,24,25,46,51,52,55,58,76,78",
            "Jellyfish: in rows 3, 6, 7 and 9, 5 can only go in columns 2, 5, 7 and 8, so no other cell of columns 2, 5, 7 and 8 can be 5" },
        { Technique.FinnedSwordfish, "480910600006500041010604000830406100162708304004100068308201076620805013001360082", "13:7 22:7", "2,8,29,35,65,67,5",
            "Finned Swordfish: in rows 1, 4 and 8, 7 can only go in columns 3, 5 and 9, or in its fin (R1C6); either way R2C5 and R3C5 cannot be 7" },
        { Technique.SashimiSwordfish, "940001268217968543086240179001000026600092815002006004060020481020000607100600052", "27:3 45:3", "18,23,39,54,57,59,37,38",
            "Sashimi Swordfish: in rows 3, 5 and 7, 3 can only go in columns 1, 4 and 6, or in its fin (R5C2 and R5C3); either way R4C1 and R6C1 cannot be 3" },
        { Technique.UniqueRectangle4, "563012900002003500800605003380960000000358600605120839400581300038276400056439780", "8:7 17:7", "3,12,8,17",
            "Unique rectangle 4: R1C4, R2C4, R1C9 and R2C9 cannot all hold only 7 and 8, or the puzzle would have two solutions, so R1C9 and R2C9 cannot be 7" },
        { Technique.UniqueRectangle3, "008170000200008104013002870756081000031000560020635701002810650100500007000029410", "54:4 54:9", "8,26,0,18",
            "Unique rectangle 3: R1C9, R3C9, R1C1 and R3C1 cannot all hold only 5 and 6, or the puzzle would have two solutions, so R7C1 cannot be 4 or 9" },
        { Technique.AlternatingChain, "000000002068007030209350600105049008080705000700180005002014803050800090800000000", "51:3", "33,28,46,51",
            "Alternating chain: along R4C7 (3) → R4C2 (3→2) → R6C2 (2→9) → R6C7 (9), R4C7 is 3 or R6C7 is 9, and the two see each other, so R6C7 cannot be 3" },
        { Technique.ForcingChain, "975403208040025090302890504280350609630900825590682037000240000020509080000000002", "7:6", "4",
            "Forcing chain: whatever R1C5 is (1 or 6), the singles that follow from it show that R1C8 cannot be 6" },
        { Technique.AlsXz, "070603890300070001006009030530400000610000050000005086040900500860054009953200040", "47:2", "46,29,38,56,65",
            "ALS-XZ: the set R6C2 holds only 2 and 9, and the set R4C3, R5C3, R7C3 and R8C3 only 1, 2, 7, 8 and 9; 9 cannot be in both, so one of them holds 2, and R6C3 cannot be 2" },
    };

    /// <summary>
    /// Each row of Explained is one case. The board is solved first, because Find takes the
    /// solution along with the digits, and the expected technique may be any step on the way to the
    /// placement, not necessarily the first.
    /// </summary>
    [Theory]
    [MemberData(nameof(Explained))]
    public void EachTechniqueIsExplainedWithItsCellsRemovalsAndWords(Technique technique, string board, string struck, string proof, string words)
    {
        var digits = Parse(board);
        var solution = SolutionOf(digits);
        var explanation = StepFinder.Find(digits, solution);

        // Checked first, since a board with a wrong digit gets an empty list of steps and the
        // checks below would fail with a less useful message.
        Assert.False(explanation.HasWrongDigit);
        // Eliminations lead to one placement, the last step, and none of them contradicts the solution.
        Assert.All(explanation.Steps.SkipLast(1), step => Assert.Equal(0, step.Digit));
        // The last step is the one that places a digit. Reading it with ^1 throws on an empty
        // list, so a board where nothing was found fails here.
        var placed = explanation.Steps[^1];
        Assert.Equal(solution[placed.Cell], placed.Digit);
        // Soundness over the whole path: a strike that removed the solution's digit from its cell
        // would be a false deduction, even if the sentence for it read well.
        Assert.All(explanation.Steps.SelectMany(step => step.Struck), s => Assert.NotEqual(solution[s.Cell], s.Digit));

        // Takes the earliest step of this technique. First throws when there is none, so a change
        // in the order in which techniques are tried can fail a row here, by finding another way
        // to the placement.
        var step = explanation.Steps.First(s => s.Technique == technique);
        // Joined as text, so the order of the strikes counts as well as their content. "41:8 50:8"
        // means that 8 goes from R5C6 and from R6C6.
        Assert.Equal(struck, string.Join(" ", step.Struck.Select(s => $"{s.Cell}:{s.Digit}")));
        // The order of the proof cells is pinned too. For the naked single the nine cells hold 6,
        // 4, 8, 5, 1, 4, 9, 3 and 7, which is each digit but the 2 that R2C8 must then be.
        Assert.Equal(proof, string.Join(",", step.Proof));
        // A placement changes its one cell; an elimination changes each struck cell once, however
        // many digits it loses. The hidden pair strikes 63:6 63:7 65:3 65:4 65:6 and so changes
        // cells 63 and 65.
        Assert.Equal(step.Digit != 0 ? [step.Cell] : step.Struck.Select(s => s.Cell).Distinct(), StepFinder.Changed(step));
        // The English sentence is compared in full, so a change of wording in the language table
        // means changing the rows of Explained with it.
        Assert.Equal(words, StepWords.Describe(step, In("English")));
        // For the Chinese texts the form is checked and not the wording: they must open with the
        // technique's own name and show no brace or raw table key.
        foreach (var language in (string[])["Chinese-T", "Chinese-S"])
        {
            var text = StepWords.Describe(step, In(language));
            // The key is built from the enum name, as in k_techXWing, so renaming a member of
            // Technique means renaming its key in the table.
            Assert.StartsWith(table.Get("k_tech" + technique, language), text, StringComparison.Ordinal);
            Assert.DoesNotContain("{", text, StringComparison.Ordinal);
            Assert.DoesNotContain("k_", text, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void EveryTechniqueHasAnExplainedBoard()
    {
        // Both sides are sorted and compared as sequences, so a technique without a row fails, and
        // so does one with two rows. A new technique therefore needs a board in Explained;
        // BugPlusOne is left out because it has its own test below.
        Assert.Equal(Techniques.All.Where(t => t != Technique.BugPlusOne).Order(), Explained.Select(row => (Technique)row[0]).Order());
    }

    // Digits 1, 2 and 3 of a full grid each open with the next of them as well (1: {1, 2}, 2: {2, 3},
    // 3: {3, 1}): every digit has two places in every unit, and renaming them gives a second
    // solution. One cell holding a third digit breaks the tie: it is the digit its row holds three times.
    [Fact]
    public void TheBugPlusOneIsTheDigitThatBreaksTheTie()
    {
        // Any full valid grid would do here; this one comes from solving the fixture.
        var grid = SolutionOf(Parse(LevelFixtures.NeedsGuessing));
        // Each cell becomes a mask of candidates in which bit d - 1 stands for digit d. A solved 1
        // gives 0b011, a 2 gives 0b110, and a 3 gives 0b101, because 3 % 3 wraps round to bit 0.
        // Cells with a digit above 3 get 0 and do not count as open.
        var board = grid.Select(d => (ushort)(d > 3 ? 0 : 1 << (d - 1) | 1 << d % 3)).ToArray();
        // The first cell whose solution is 1. It holds {1, 2}, so 0b111 adds the 3. Its row
        // already has a 3 in the cells solved as 2 and as 3, which makes this the third place.
        var odd = Array.IndexOf(grid, (byte)1);
        board[odd] = 0b111;
        // The step is asked for by name, so no easier technique can answer in its place.
        var step = Grader.StepOn(board, Technique.BugPlusOne)!;
        Assert.Equal((odd, 3), (step.Cell, step.Digit));
        // The row and column are worked out from odd because the cell depends on the solved
        // fixture: cell 13 would read R2C5.
        Assert.Equal($"BUG+1: were R{odd / 9 + 1}C{odd % 9 + 1} not 3, every open cell would hold two digits and the puzzle would have two solutions, so it is 3", StepWords.Describe(step, In("English")));
        // Without the third digit it is a board of two solutions, where the step does not apply.
        board[odd] = 0b011;
        // StepOn answers null when a technique finds nothing on the board.
        Assert.Null(Grader.StepOn(board, Technique.BugPlusOne));
    }

    // No chain passes through a cell twice. A chain whose ends carry one digit strikes outside its
    // own cells; one whose ends carry two strikes only at its ends.
    [Fact]
    public void ChainsAreSimpleAndStrikeOutsideThemselves()
    {
        var master = PackTier.All[2];
        var chains = 0;
        // Samples 400 levels of the tier, ten apart, from 0 to 3990, so the tier must hold at
        // least 3991 levels. The bodies run in parallel: each has its own record and list of
        // steps, and they share just the counter.
        Parallel.For(0, 400, level =>
        {
            var record = Ninefold.Host.Json.Deserialize<Ninefold.Data.BoardData>(File.ReadAllText(PackBuilder.RecordPath(Path.Combine(Ninefold.Host.DataFolder.FindAssets(), "Resources"), master, level * 10)));
            var steps = new List<GradeStep>();
            // Run adds each step it takes to the list; those without a chain are filtered out
            // below.
            Grader.Run(Puzzle.Cells(record.gameData)!, steps);
            foreach (var step in steps.Where(step => step.Chain.Count > 0))
            {
                // A plain increment could lose counts, as several levels are graded at once.
                Interlocked.Increment(ref chains);
                // Proof holds the cells the chain runs through, so a repeated cell would mean that
                // the chain crosses itself.
                Assert.Equal(step.Proof.Count, step.Proof.Distinct().Count());
                // An end is a link that can cover more than one cell, so the cells of the first
                // and last links are gathered into one list.
                var ends = step.Chain[0].Cells.Concat(step.Chain[^1].Cells).ToList();
                // With one digit at both ends, that digit goes from cells that see both, as the
                // X-chain from R4C2 to R5C7 strikes 1 from R4C7 and R4C9. With two digits, an end
                // loses the other end's digit: if R4C7 is 3 or R6C7 is 9, and they see each other,
                // then R6C7 cannot be 3.
                if (step.Chain[0].Digit == step.Chain[^1].Digit) Assert.DoesNotContain(step.Struck, s => step.Proof.Contains(s.Cell));
                else Assert.All(step.Struck, s => Assert.Contains(s.Cell, ends));
            }
        });
        // The checks above pass when no chain turns up, so this makes sure that enough were seen
        // to mean something.
        Assert.True(chains > 100);
    }

    [Fact]
    public void AWrongDigitIsShownInsteadOfAStep()
    {
        var digits = Parse((string)Explained.First(row => (Technique)row[0] == Technique.XYWing)[1]);
        // Solved before the wrong digit goes in, as the changed board no longer leads to this
        // solution.
        var solution = SolutionOf(digits);
        // An open cell given a digit that fits the rules but not the solution: row 2, column 7.
        digits[15] = (byte)(solution[15] == 9 ? 5 : 9);
        // Find is given the solution from before the change, and comparing the two is what shows
        // cell 15 to be wrong.
        var explanation = StepFinder.Find(digits, solution);
        Assert.True(explanation.HasWrongDigit);
        Assert.Equal(15, explanation.WrongCell);
        // No step is offered from a board with a wrong digit, since deductions from it could lead
        // away from the solution.
        Assert.Empty(explanation.Steps);
        // Cell 15 is 9 * 1 + 6, so it is named R2C7, counting from 1. The Chinese texts keep this
        // form of the name.
        Assert.Equal("R2C7 does not hold the right digit", StepWords.WrongDigit(explanation.WrongCell, In("English")));
        Assert.Equal("R2C7的数字不对", StepWords.WrongDigit(explanation.WrongCell, In("Chinese-S")));
        Assert.Equal("R2C7的數字不對", StepWords.WrongDigit(explanation.WrongCell, In("Chinese-T")));
    }

    [Fact]
    public void AFullBoardHasNoStepAndOneBeyondTheTechniquesNoPlacement()
    {
        var puzzle = Parse(NeedsGuessing);
        var solution = SolutionOf(puzzle);
        // Passing the solution as the board too makes a full grid with no wrong digit, which
        // leaves nothing to do next.
        Assert.Null(StepFinder.Find(solution, solution).Next);
        // A copy to fill in.
        var board = puzzle.ToArray();
        // Declared outside the loop because the checks below need the last path. The loop plays
        // each placement Find gives and asks again; it ends when the list is empty or its last
        // step has no digit.
        IReadOnlyList<GradeStep> path;
        while ((path = StepFinder.Find(board, solution).Steps) is [.., { Digit: > 0 } placed]) board[placed.Cell] = (byte)placed.Digit;
        // Where the techniques run out, the true eliminations found are still steps, but none places a digit.
        Assert.Contains(board, digit => digit == 0);
        // Holds for an empty path as well: the last answer may carry eliminations or nothing at
        // all.
        Assert.All(path, step => Assert.Equal(0, step.Digit));
        // The eliminations left at the end must be as sound as those that lead to a placement.
        Assert.All(path.SelectMany(step => step.Struck), s => Assert.NotEqual(solution[s.Cell], s.Digit));
    }
}
