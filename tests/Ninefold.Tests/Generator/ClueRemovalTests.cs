/*
 * Checks how ChopNumber turns a full board into a puzzle with a given number of holes. Each test
 * starts from the fixed solution, which the helper writes into the generator's working board, then
 * calls ChopNumber and reads the puzzle from chopedData, mostly beside the last log lines. The
 * working board is input only and must stay whole, because later calls on the same scene chop from
 * it again.
 */
namespace Ninefold.Tests.Generator;

public sealed class ClueRemovalTests
{
    private static GeneratorHarness WithSolution()
    {
        var scene = new GeneratorHarness();
        scene.SetWorkingBoard(GeneratorHarness.Solution);
        return scene;
    }

    [Fact]
    public void Removing_none_keeps_every_clue()
    {
        using var scene = WithSolution();

        Assert.True(scene.Generator.ChopNumber(0));

        Assert.Equal(["Chop 0 element", "Max : 9, Min : 9", "Choping Finished"], scene.Log.TakeLast(3));
        Assert.Equal(GeneratorHarness.Solution, GeneratorHarness.Digits(scene.Generator.chopedData));
    }

    [Fact]
    public void Removing_all_81_empties_the_puzzle_and_82_fails_without_changing_it()
    {
        using var scene = WithSolution();
        var g = scene.Generator;

        Assert.True(g.ChopNumber(81));
        Assert.Equal(["Chop 81 element", "Max : 0, Min : 0", "Choping Finished"], scene.Log.TakeLast(3));
        Assert.Equal(new string('0', 81), GeneratorHarness.Digits(g.chopedData));

        // Three holes first, so the failing call has a mostly filled puzzle to spoil; an empty one
        // could hide a change.
        Assert.True(g.ChopNumber(3));
        var before = g.chopedData;
        var beforeDigits = GeneratorHarness.Digits(before);
        Assert.False(g.ChopNumber(82));
        Assert.Equal(["Chop 82 element", "Choping Not Finish"], scene.Log.TakeLast(2));
        // The same array could still have been edited in place, so the digits are compared as
        // well.
        Assert.Same(before, g.chopedData);
        Assert.Equal(beforeDigits, GeneratorHarness.Digits(g.chopedData));

        Assert.Equal(GeneratorHarness.Solution, GeneratorHarness.Digits(g.data.groups));
        Assert.True(scene.AllGroupsPass(g.data));
    }

    [Fact]
    public void Each_removal_takes_a_clue_from_a_fullest_group()
    {
        using var scene = WithSolution();
        var g = scene.Generator;

        // Replaying the removals one at a time: each count adds exactly one hole, and never in
        // a group that had fewer clues than the fullest group of the board before it.
        var previous = GeneratorHarness.Solution;
        for (var n = 1; n <= 60; n++)
        {
            scene.SetWorkingBoard(previous);
            Assert.True(g.ChopNumber(1));
            var now = GeneratorHarness.Digits(g.chopedData);
            // Single throws unless exactly one cell differs, so this line also proves one hole per
            // call. Index 13 means row 1, column 4.
            var hole = Enumerable.Range(0, 81).Single(i => now[i] != previous[i]);
            var counts = GroupCounts(previous);
            var holeGroups = new[] { counts.column[hole % 9], counts.row[hole / 9], counts.box[Ninefold.Board.SpecialMap.StandMap[hole / 9, hole % 9]] };
            Assert.Contains(counts.max, holeGroups);
            previous = now;
        }
    }

    /// <summary>
    /// Counts the clues in each of the 27 groups, skipping holes; StandMap gives the box number for
    /// a row and column. A full board gives 9 everywhere, so max starts at 9.
    /// </summary>
    private static (int[] column, int[] row, int[] box, int max) GroupCounts(string digits)
    {
        int[] column = new int[9], row = new int[9], box = new int[9];
        for (var i = 0; i < 81; i++)
        {
            if (digits[i] == '0') continue;
            column[i % 9]++;
            row[i / 9]++;
            box[Ninefold.Board.SpecialMap.StandMap[i / 9, i % 9]]++;
        }
        return (column, row, box, column.Concat(row).Concat(box).Max());
    }
}
