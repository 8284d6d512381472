/*
 * Builds small packs, writes them to a temporary folder and runs the pack check on them, both as
 * written and after files have been damaged. Build gives one list of puzzles for each tier in the
 * order of the tier list: 0 is Starter, 1 Normal and 2 Master. Write turns these into record
 * files, an index for each tier and an order file, and PackCheck.Run reads the folder back and
 * reports its problems as text. Two tests skip the files and call the stage ordering and the
 * filter before grading directly.
 */
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Levels;

namespace Ninefold.Tests.Levels;

public sealed class PackBuilderTests : IDisposable
{
    // The shipped tiers, cut down to a few levels each.
    private static readonly IReadOnlyList<PackTier> smallTiers = PackTier.All.Select(t => t with { Count = 6 }).ToList();

    /// <summary>
    /// xUnit makes a new instance for each test, so no two tests share a folder. This only picks
    /// the name; nothing is created on disk here.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "ninefold-pack-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Some tests write nothing, and Directory.Delete throws when the folder does not exist.
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
    }

    [Fact]
    public void TheSameSeedGivesTheSamePackWhateverTheThreads()
    {
        var one = PackBuilder.Build(smallTiers, 5, jobs: 1);
        var many = PackBuilder.Build(smallTiers, 5, jobs: 4);
        // Without a second seed, a build that ignored its seed would pass as well.
        var other = PackBuilder.Build(smallTiers, 6, jobs: 4);
        // Flattens the pack in tier and level order, so a puzzle that changes place counts as a
        // difference too. Grades are not part of the text.
        static IEnumerable<string> Texts(IReadOnlyList<PackPuzzle>[] pack) =>
            pack.SelectMany(puzzles => puzzles.Select(p => Json.Serialize(Puzzle.Record(p.Givens, p.Solution))));
        Assert.Equal(Texts(one), Texts(many));
        Assert.NotEqual(Texts(one), Texts(other));
    }

    [Fact]
    public void PuzzlesAreUniqueSymmetricInTheirTierAndStarterIsOrderedByScore()
    {
        var pack = PackBuilder.Build(smallTiers, 9, jobs: 4);
        for (var t = 0; t < smallTiers.Count; t++)
        {
            Assert.Equal(6, pack[t].Count);
            foreach (var puzzle in pack[t])
            {
                Assert.True(Solver.IsUnique(puzzle.Givens));
                // Cell 80 - c is cell c after half a turn: 0 pairs with 80, 10 with 70, and the
                // centre, 40, with itself. Both cells of a pair must be given or both empty.
                for (var cell = 0; cell < 81; cell++)
                    Assert.Equal(puzzle.Givens[cell] == 0, puzzle.Givens[80 - cell] == 0);
                // Grades the board afresh, so a wrong stored grade cannot hide a puzzle that is
                // outside its tier.
                Assert.True(smallTiers[t].Accepts(puzzle.GivenCount, Grader.Run(puzzle.Givens)));
            }
        }
        // Comparing with the sorted scores allows ties. The fresh grades above cover the tier,
        // while this relies on the stored ones.
        Assert.Equal(pack[0].Select(p => p.Grade.Score).Order(), pack[0].Select(p => p.Grade.Score));
    }

    // Puzzles 0..7 in score order: the stage at level 1 brings in Pointing and NakedPair, the one at
    // level 4 Claiming. Each opens with the gentlest puzzle of its technique that needs it once (3
    // needs Pointing twice, so 4 opens), then the stage's share, cheapest technique first.
    [Fact]
    public void StagesOpenWithTheirTechniquesAndThenRiseByTechnique()
    {
        // The middle argument is 0 for each puzzle, so the expected order can come only from
        // technique, step count and position.
        CurveGrade G(Technique t, int steps = 1) => new(t, 0, steps);
        var byScore = new[]
        {
            G(Technique.NakedPair), G(Technique.Claiming), G(Technique.NakedPair), G(Technique.Pointing, steps: 2),
            G(Technique.Pointing), G(Technique.Pointing), G(Technique.Claiming), G(Technique.NakedPair),
        };
        PackStage[] stages = [new(1, Technique.NakedPair, Technique.Pointing), new(4, Technique.Claiming)];
        // Stage levels count from 1. Level 1 opens with 4 and 0, which leaves one place before
        // level 4, and 3 takes it as the first Pointing left. Level 4 opens with 1, then come
        // Pointing 5, Claiming 6 and NakedPair 2 and 7.
        Assert.Equal([4, 0, 3, 1, 5, 6, 2, 7], PackCurve.Order(stages, byScore));
        // With no stages, or with one that starts at level 20 of only 8 puzzles, the score order
        // stays as it is.
        Assert.Equal(Enumerable.Range(0, 8), PackCurve.Order([], byScore));
        Assert.Equal(Enumerable.Range(0, 8), PackCurve.Order([new PackStage(20, Technique.XWing)], byScore));
    }

    [Fact]
    public void TheCheckNamesLevelsOutOfTheirStagesAndAMissingOrder()
    {
        var pack = PackBuilder.Build(smallTiers, 5, jobs: 4);
        PackBuilder.Write(folder, smallTiers, pack, jobs: 4);
        // File numbers count from 0, while the check's message counts levels from 1, so
        // Master-00000 is the "level 1" expected below.
        string PathOf(string word, int level) => Path.Combine(folder, word + "Level", $"{word}-{level:00000}.json");
        var first = File.ReadAllText(PathOf("Master", 0));
        File.WriteAllText(PathOf("Master", 0), File.ReadAllText(PathOf("Master", 5)));
        File.WriteAllText(PathOf("Master", 5), first);
        // Swapped whole, each record is sound; the index of hardest techniques may see it too.
        Assert.Contains("Master: level 1 is not where the stages put it", PackCheck.Run(folder, 4, tiers: smallTiers).Problems);

        // Writing the pack again undoes the swap, so that the missing order file is the only
        // problem left.
        PackBuilder.Write(folder, smallTiers, pack, jobs: 4);
        File.Delete(PackBuilder.OrderPath(folder));
        Assert.Equal(["PackOrder/Levels: missing"], PackCheck.Run(folder, 4, tiers: smallTiers).Problems);
    }

    // The first filter may only turn away what the grade would: on the fixtures of every
    // technique and on real attempts of every tier, in and out of their range of givens.
    [Fact]
    public void AttemptsTurnedAwayBeforeTheGradeWouldNotFitTheirTier()
    {
        var puzzles = LevelFixtures.ByTechnique.Select(row => LevelFixtures.Parse((string)row[1])).ToList();
        for (var t = 0; t < PackTier.All.Count; t++)
            for (var attempt = 0; attempt < 150; attempt++)
            {
                // The generator depends only on the seed, tier and attempt, so a board that fails
                // comes up again on the next run.
                var random = PuzzleRandom.ForItem(7, (ulong)t, (ulong)attempt);
                var solution = new byte[81];
                Solver.RandomGrid(ref random, solution);
                var givens = (byte[])solution.Clone();
                PackBuilder.RemoveClues(givens, solution, ref random, PackTier.All[t].MinGivens, PackTier.All[t].MinGivens);
                puzzles.Add(givens);
            }
        var turnedAway = new int[PackTier.All.Count];
        foreach (var givens in puzzles)
        {
            var grade = Grader.Run(givens);
            // Each board is tried against each tier, not only the one it was made for.
            for (var t = 0; t < PackTier.All.Count; t++)
            {
                var tier = PackTier.All[t];
                // Only boards turned away are judged. The filter may let an easy one through, as
                // that costs a grading but loses no puzzle.
                if (!PackBuilder.BelowTier(tier, givens)) continue;
                turnedAway[t]++;
                Assert.True(grade.Solved && grade.Hardest < tier.Easiest, $"{tier.Word} turned away {LevelFixtures.Text(givens)}, graded {grade}");
            }
        }
        // Nothing is too easy for the first tier. The counts of the other two keep the test from
        // passing on a filter that never turns anything away.
        Assert.Equal(0, turnedAway[0]);
        Assert.True(turnedAway[1] > 0 && turnedAway[2] > turnedAway[1], string.Join(", ", turnedAway));
    }

    [Fact]
    public void WrittenRecordsAreTheExactRecordTextAndPassTheCheck()
    {
        var pack = PackBuilder.Build(smallTiers, 5, jobs: 4);
        PackBuilder.Write(folder, smallTiers, pack, jobs: 4);
        var text = File.ReadAllText(Path.Combine(folder, "NormalLevel", "Normal-00003.json"));
        // One row and eight repeats make nine. Solution rows may not hold 0 but rows of givens
        // may, and the pattern leaves no room for spaces.
        Assert.Matches("""^\{"type":0,"solution":\["[1-9]{9}"(,"[1-9]{9}"){8}\],"gameData":\["[0-9]{9}"(,"[0-9]{9}"){8}\]\}$""", text);

        var report = PackCheck.Run(folder, 4, tiers: smallTiers);
        Assert.Empty(report.Problems);
        // Three tiers of six levels each.
        Assert.Equal(18, report.Levels.Count);
    }

    /// <summary>
    /// Each fault goes into a level of its own so that none hides another, and the check then runs
    /// once over them all. Starter 3 stays intact because Master 0 is copied from it.
    /// </summary>
    [Fact]
    public void TheCheckNamesEveryFaultyRecord()
    {
        var pack = PackBuilder.Build(smallTiers, 5, jobs: 4);
        PackBuilder.Write(folder, smallTiers, pack, jobs: 4);
        string PathOf(string word, int level) => Path.Combine(folder, word + "Level", $"{word}-{level:00000}.json");
        BoardData Read(string word, int level) => Json.Deserialize<BoardData>(File.ReadAllText(PathOf(word, level)));
        void Write(string word, int level, BoardData record) => File.WriteAllText(PathOf(word, level), Json.Serialize(record));

        File.Delete(PathOf("Starter", 0));
        File.WriteAllText(PathOf("Starter", 1), "{\"type\":0,");
        // The added spaces keep the JSON valid, so only a comparison of the exact text can find
        // this.
        File.WriteAllText(PathOf("Starter", 2), File.ReadAllText(PathOf("Starter", 2)).Replace(",", ", "));

        var wrongGiven = Read("Normal", 0);
        // Trimming zeros leaves nothing of an empty row, so this picks the first row that has a
        // given.
        var row = wrongGiven.gameData[Array.FindIndex(wrongGiven.gameData, r => r.Trim('0').Length > 0)];
        var at = row.IndexOfAny("123456789".ToCharArray());
        var index = Array.IndexOf(wrongGiven.gameData, row);
        // Moves the given on by one and wraps at 9: 4 becomes 5, and 9 becomes '1' + 0 = 1. It
        // stays a legal digit but can no longer match the solution.
        wrongGiven.gameData[index] = row[..at] + (char)('1' + (row[at] - '0') % 9) + row[(at + 1)..];
        Write("Normal", 0, wrongGiven);

        var openedUp = Read("Normal", 1);
        var givens = Puzzle.Cells(openedUp.gameData)!;
        // Clears cells from the top left and stops as soon as a second solution appears. The
        // givens that remain still agree with the stored solution.
        for (var cell = 0; cell < 81 && Solver.IsUnique(givens); cell++) givens[cell] = 0;
        openedUp.gameData = Puzzle.Rows(givens);
        Write("Normal", 1, openedUp);

        var badSolution = Read("Normal", 2);
        // Each row still holds nine different digits, but the first two cells of each column are
        // now equal.
        badSolution.solution[0] = badSolution.solution[1];
        Write("Normal", 2, badSolution);

        // A sound record in the wrong place, which must be reported both for its tier and as a
        // duplicate.
        Write("Master", 0, Read("Starter", 3));

        // Master 2 again, turned a quarter and with every digit renamed d -> 10 - d.
        var copy = Read("Master", 2);
        // Cell (y, x) takes row 8 - x, column y, a clockwise quarter turn: the old bottom left
        // comes to the top left. Of the digits, 3 becomes 7, 5 stays 5, and 0 stays empty. The
        // copy is a valid puzzle, so comparing texts would not match it with Master 2.
        static string[] TurnAndRename(string[] rows) => Enumerable.Range(0, 9)
            .Select(y => string.Concat(Enumerable.Range(0, 9).Select(x => rows[8 - x][y] is var c && c == '0' ? '0' : (char)('0' + 10 - (c - '0')))))
            .ToArray();
        Write("Master", 1, new BoardData { type = 0, solution = TurnAndRename(copy.solution), gameData = TurnAndRename(copy.gameData) });

        // Ten problems are looked for by name below, and the eleventh is the grade of the
        // opened-up puzzle. The count at the end catches any report beyond these.
        var problems = PackCheck.Run(folder, 4, tiers: smallTiers).Problems;
        Assert.Contains("StarterLevel/Starter-00000: missing", problems);
        Assert.Contains("StarterLevel/Starter-00001: does not parse", problems);
        Assert.Contains("StarterLevel/Starter-00002: not in the exact record text", problems);
        Assert.Contains("NormalLevel/Normal-00000: a given disagrees with the solution", problems);
        Assert.Contains(problems, p => p.StartsWith("NormalLevel/Normal-00001: more than one solution", StringComparison.Ordinal));
        Assert.Contains("NormalLevel/Normal-00002: the solution is not a valid grid", problems);
        Assert.Contains(problems, p => p.StartsWith("MasterLevel/Master-00000: ", StringComparison.Ordinal) && p.EndsWith("which is not Master", StringComparison.Ordinal));
        Assert.Contains("the same puzzle: MasterLevel/Master-00001, MasterLevel/Master-00002", problems);
        Assert.Contains("the same puzzle: MasterLevel/Master-00000, StarterLevel/Starter-00003", problems);
        // The Master levels all read, so their index is compared, and it no longer fits level 0.
        Assert.Contains(problems, p => p.StartsWith("LevelIndex/Master: MasterLevel/Master-00000 is NakedSingle, the index says ", StringComparison.Ordinal));
        // The opened-up puzzle also fails its grade.
        Assert.True(problems.Count == 11, string.Join("\n", problems));
    }

    [Fact]
    public void TheIndexIsWrittenFromTheGradesAndTheCheckHoldsItToThem()
    {
        var pack = PackBuilder.Build(smallTiers, 5, jobs: 4);
        PackBuilder.Write(folder, smallTiers, pack, jobs: 4);
        var master = PackBuilder.IndexPath(folder, smallTiers[2]);
        Assert.Equal(Path.Combine(folder, "LevelIndex", "Master.json"), master);
        var written = Json.Deserialize<LevelIndex>(File.ReadAllText(master));
        // The index stores each level's hardest technique as a number, in level order.
        Assert.Equal(pack[2].Select(p => (int)p.Grade.Hardest), written.hardest);

        File.Delete(PackBuilder.IndexPath(folder, smallTiers[0]));
        var normal = PackBuilder.IndexPath(folder, smallTiers[1]);
        File.WriteAllText(normal, File.ReadAllText(normal).Replace(",", ", ", StringComparison.Ordinal));
        // The number still names a real technique, so only comparing it with the level's grade can
        // show that it is wrong.
        written.hardest[4] = (int)Technique.ForcingChain;
        File.WriteAllText(master, Json.Serialize(written));

        var problems = PackCheck.Run(folder, 4, tiers: smallTiers).Problems;
        // The whole list is compared, so it also fixes the order, which is by name and not by
        // tier, and shows that a bad index brings no complaint about the records.
        Assert.Equal(
        [
            "LevelIndex/Master: MasterLevel/Master-00004 is " + pack[2][4].Grade.Hardest + ", the index says ForcingChain",
            "LevelIndex/Normal: not in the exact index text",
            "LevelIndex/Starter: missing",
        ], problems);
    }
}
