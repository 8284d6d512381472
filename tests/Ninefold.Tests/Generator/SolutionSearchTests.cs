/*
 * Exercises the generator's search for a full board, from its parts up to a whole generation. The
 * first tests check the cell groups, the candidate list, the column search and the rule test on
 * boards set by hand; the later ones press generate, run frames until isGenerating clears, and
 * read the board, the log and the display. Cells are indexed row first, and the groups hold the
 * same cell objects as the board, so writing one number is seen by its column, row and box.
 */
using Ninefold.Board;
using Ninefold.Tests.Board;
using GeneratorData = Ninefold.Generator.Generator.GeneratorData;

namespace Ninefold.Tests.Generator;

public sealed class SolutionSearchTests
{
    [Fact]
    public void Scene_start_announces_every_cell_and_groups_them_by_column_row_and_box()
    {
        using var scene = new GeneratorHarness();
        var g = scene.Generator;

        for (var y = 0; y < 9; y++)
        {
            for (var x = 0; x < 9; x++)
            {
                Assert.Equal((x, y), (g.groupsImage[y, x].x, g.groupsImage[y, x].y));
                // The cell's z is its box number. The first index of checkGroup picks the kind of
                // group: 0 for columns, 1 for rows, 2 for boxes.
                Assert.Equal(SpecialMap.StandMap[y, x], g.data.groups[y, x].z);
                Assert.Same(g.data.groups[y, x], g.data.checkGroup[0, x].elements[y]);
                Assert.Same(g.data.groups[y, x], g.data.checkGroup[1, y].elements[x]);
            }
        }
        // Box 6 is the top-left block, its cells row by row.
        Assert.Equal(
            [g.data.groups[0, 0], g.data.groups[0, 1], g.data.groups[0, 2], g.data.groups[1, 0], g.data.groups[2, 2]],
            new[] { 0, 1, 2, 3, 8 }.Select(i => g.data.checkGroup[2, 6].elements[i]));
        Assert.Same(g.data.groups[8, 8], g.data.checkGroup[2, 2].elements[8]);
    }

    [Fact]
    public void A_copy_shares_nothing_with_its_source()
    {
        using var scene = new GeneratorHarness();
        scene.SetWorkingBoard(GeneratorHarness.Solution);

        var copy = new GeneratorData(scene.Generator.data);
        copy.AddCheckGroup(SpecialMap.StandMap);
        // Clearing the copy is the probe: a cell shared with the source would turn to 0 there too.
        copy.ClearData();

        Assert.Equal(GeneratorHarness.Solution, GeneratorHarness.Digits(scene.Generator.data.groups));
        Assert.Equal(new string('0', 81), GeneratorHarness.Digits(copy.groups));
    }

    [Fact]
    public void Candidates_leave_out_each_digit_of_column_row_and_box_once()
    {
        using var scene = new GeneratorHarness();
        var g = scene.Generator;
        // Row 4 and its box (4) both hold the 7; column 0 holds 1 and 2.
        g.data.groups[4, 5].number = 7;
        g.data.groups[3, 4].number = 7;
        g.data.groups[0, 3].number = 1;
        g.data.groups[8, 3].number = 2;

        // The cell asked about is row 4, column 3. Its row and box both rule out 7, and its column
        // rules out 1 and 2, so six digits remain, in ascending order and with the 7 removed just
        // once.
        Assert.Equal([3, 4, 5, 6, 8, 9], g.FindPossibleNumber(g.data, 4, 3));
    }

    [Fact]
    public void A_cell_with_no_candidates_fails_its_column_search_at_once()
    {
        using var scene = new GeneratorHarness();
        var g = scene.Generator;
        // Cell [8, 8] empty: its row holds 1..8, its column the 9.
        for (var x = 0; x < 8; x++) g.data.groups[8, x].number = x + 1;
        g.data.groups[0, 8].number = 9;
        Assert.Empty(g.FindPossibleNumber(g.data, 8, 8));

        // Starting from null matters: Assert.False also fails on null, so the test proves that the
        // callback ran. It must do so inside StartCoroutine, as no frame is run here.
        bool? result = null;
        g.StartCoroutine(g.FindNumberLoop(g.data, 8, 8, value => result = value));

        Assert.False(result);
        Assert.Equal(0, g.data.groups[8, 8].number);
    }

    [Fact]
    public void A_column_search_at_row_8_takes_the_first_shuffled_candidate_without_nesting()
    {
        var random = new ScriptedRandom(1);
        using var scene = new GeneratorHarness(random);
        var g = scene.Generator;
        // Column 4 holds all but 3 and 5 above row 8.
        int[] above = [1, 2, 4, 6, 7, 8, 9];
        for (var y = 0; y < 7; y++) g.data.groups[y, 4].number = above[y];
        // Only the difference is checked, so draws made while the scene started do not count.
        var drawsBefore = random.Draws;

        bool? result = null;
        // Row 8 is the last one, so there is no deeper level to search and the result arrives
        // within this call.
        g.StartCoroutine(g.FindNumberLoop(g.data, 8, 4, value => result = value));

        Assert.True(result);
        Assert.Equal(5, g.data.groups[8, 4].number); // [3, 5] swapped by the one draw of +1
        Assert.Equal(1, random.Draws - drawsBefore);
    }

    [Fact]
    public void A_column_search_completes_the_column_below_and_leaves_the_rows_above()
    {
        using var scene = new GeneratorHarness();
        var g = scene.Generator;
        var emptied = GeneratorHarness.Solution.ToCharArray();
        // Empties rows 4 to 8 of column 3, string positions 39, 48, 57, 66 and 75.
        for (var y = 4; y < 9; y++) emptied[y * 9 + 3] = '0';
        scene.SetWorkingBoard(new string(emptied));

        bool? result = null;
        g.StartCoroutine(g.FindNumberLoop(g.data, 4, 3, value => result = value));

        Assert.True(result);
        for (var y = 0; y < 4; y++) Assert.Equal(GeneratorHarness.Solution[y * 9 + 3] - '0', g.data.groups[y, 3].number);
        // Each emptied row still holds eight digits, which leaves one candidate per cell, so the
        // search can only restore the solution.
        Assert.True(scene.AllGroupsPass(g.data));
    }

    /// <summary>
    /// Order must not matter, while a hole fails even without a repeated digit, and so does a
    /// repeat without a hole.
    /// </summary>
    public static TheoryData<int[], bool> Groups => new()
    {
        { [1, 2, 3, 4, 5, 6, 7, 8, 9], true },
        { [9, 1, 8, 2, 7, 3, 6, 4, 5], true },
        { [1, 2, 3, 4, 0, 6, 7, 8, 9], false },
        { [1, 2, 3, 4, 5, 6, 7, 8, 1], false },
        { [0, 0, 0, 0, 0, 0, 0, 0, 0], false },
    };

    [Theory]
    [MemberData(nameof(Groups))]
    public void The_rule_test_wants_nine_different_digits(int[] digits, bool passes)
    {
        using var scene = new GeneratorHarness();
        for (var x = 0; x < 9; x++) scene.Generator.data.groups[0, x].number = digits[x];

        Assert.Equal(passes, scene.Generator.CheckGameRule(scene.Generator.data.checkGroup[1, 0]));
        // The test must leave the cells as they were, for example not sort them in place.
        Assert.Equal(digits, scene.Generator.data.checkGroup[1, 0].elements.Select(e => e.number));
    }

    [Fact]
    public void A_single_generation_finds_a_solution_shows_it_and_makes_a_nine_hole_puzzle()
    {
        using var scene = new GeneratorHarness();
        var g = scene.Generator;

        g.GenerateMap();
        // The flag must be up before any frame runs, otherwise the wait below would end at once.
        Assert.True(g.isGenerating);
        scene.RunUntil(() => !g.isGenerating);

        Assert.True(scene.AllGroupsPass(g.data));
        var solution = GeneratorHarness.Digits(g.data.groups);
        Assert.Equal(solution, scene.Shown());
        var lines = scene.Log.SkipWhile(l => l != "Start").ToList();
        Assert.Equal(["Found Solution", "Chop 9 element"], lines.SkipWhile(l => l != "Found Solution").Take(2));
        Assert.Equal("Choping Finished", lines[^1]);
        Assert.Matches(@"^Max : 9, Min : [0-9]$", lines[^2]);

        g.SwitchDisplay();
        var puzzle = scene.Shown();
        Assert.Equal(9, puzzle.Count(c => c == '0'));
        // A puzzle cell is either a hole or the solution's own digit.
        Assert.All(Enumerable.Range(0, 81), i => Assert.True(puzzle[i] == '0' || puzzle[i] == solution[i]));
        g.SwitchDisplay();
        Assert.Equal(solution, scene.Shown());
    }

    [Fact]
    public void A_second_generate_press_while_searching_starts_nothing()
    {
        using var scene = new GeneratorHarness();
        var g = scene.Generator;

        g.GenerateMap();
        // Changing the count between the presses shows that the running generation keeps the 9 it
        // started with.
        g.chopNumber = 4;
        g.GenerateMap();
        scene.RunUntil(() => !g.isGenerating);

        Assert.Single(scene.Log, "Start");
        Assert.Single(scene.Log, "Found Solution");
        Assert.Contains("Chop 9 element", scene.Log);
    }

    [Fact]
    public void The_puzzle_view_before_any_puzzle_is_empty()
    {
        using var scene = new GeneratorHarness();
        scene.SetWorkingBoard(GeneratorHarness.Solution);
        // Shows the solution first, so the zeros below must come from the switch and not from a
        // display that was blank already.
        scene.Generator.DisplayMap();

        scene.Generator.SwitchDisplay();

        Assert.Equal(new string('0', 81), scene.Shown());
    }

    [Fact]
    public void Column_0_holds_the_shuffled_digits_and_the_columns_follow_the_shuffled_candidates()
    {
        // The 3 walks to the front of column 0; every later draw is 0, which moves nothing, so each
        // level tries its candidates in ascending order and the first attempt succeeds.
        var random = new ScriptedRandom(0, -1, -1, 0, 0, 0, 0, 0);
        using var scene = new GeneratorHarness(random);

        scene.Generator.GenerateMap();
        scene.RunUntil(() => !scene.Generator.isGenerating, maxFrames: 100);

        Assert.Equal([3, 1, 2, 4, 5, 6, 7, 8, 9], scene.Generator.data.checkGroup[0, 0].elements.Select(e => e.number));
        Assert.True(scene.AllGroupsPass(scene.Generator.data));
        // The harness already ran one frame while starting, so it is subtracted; the generation
        // itself takes four.
        Assert.Equal(4, scene.Runtime.Time.frameCount - 1);
    }
}
