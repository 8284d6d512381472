/*
 * Checks how BoardControl groups its cells, marks clashing digits and notices a finished board. A
 * test builds the nested Board from 81 digit characters read row by row, calls UpdateBoardDisplay,
 * then reads the marks, the digit colours or isGameCompleted. Digits go straight into the
 * control's groups, so marks appear only after that recomputation. A cell view is made with x and
 * y, while the control's arrays take the row first, so cell (x, y) sits at [y, x] and at flat
 * index y * 9 + x.
 */
using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Menus;

namespace Ninefold.Tests.Board;

/// <summary>The rule groups and the conflict check of the game controller, over bare cell views: no scene.</summary>
public class RuleCheckTests
{
    private const string Solved =
        "123456789" + "456789123" + "789123456" + "234567891" + "567891234" + "891234567" + "345678912" + "678912345" + "912345678";

    /// <summary>
    /// Owns the TestRuntime, so tests hold it with using. The 81 views are added row by row before
    /// AddCheckGroup runs, and only then are givens and digits filled in.
    /// </summary>
    private sealed class Board : IDisposable
    {
        public readonly TestRuntime host = new();
        public readonly BoardControl control;

        public Board(string digits, string? givens = null)
        {
            GameState.Open(host.Runtime);
            control = new GameObject(host.Runtime, "control").AddComponent<BoardControl>();
            // Completion hands over to the game scene's panels; hidden stand-ins take their place.
            control.keyMenu = Panel(host.Runtime, "keyMenu");
            control.mainMenu = Panel(host.Runtime, "mainMenu");
            control.checkingMessage = Panel(host.Runtime, "checkingMessage");
            control.completedMenu = Panel(host.Runtime, "completedMenu");
            for (var y = 0; y < 9; y++)
            {
                for (var x = 0; x < 9; x++)
                {
                    var view = MakeCell(host.Runtime, x, y);
                    control.AddElement(view);
                }
            }
            control.AddCheckGroup();
            for (var i = 0; i < 81; i++)
            {
                // Without a givens string the whole board is open to the player; with one, '0'
                // means open.
                var given = givens is not null && givens[i] != '0';
                control.groupsImage[i / 9, i % 9].isSelectable = !given;
                control.groups[i / 9, i % 9].number = digits[i] - '0';
            }
        }

        /// <summary>
        /// Flat indexes in ascending order, so expected arrays must be sorted too.
        /// </summary>
        public int[] Marked() => Enumerable.Range(0, 81).Where(i => control.displayBuffer[i / 9, i % 9]).ToArray();

        public void Dispose() => host.Dispose();
    }

    private static MenuEffect Panel(Runtime rt, string name)
    {
        var go = new GameObject(rt, name);
        // Switched off before MenuEffect is added, so the component joins an object that is
        // already inactive.
        go.SetActive(false);
        return go.AddComponent<MenuEffect>();
    }

    internal static SmallSquare MakeCell(Runtime rt, int x, int y)
    {
        var go = new GameObject(rt, "cell");
        var cell = go.AddComponent<SmallSquare>();
        cell.x = x;
        cell.y = y;
        cell.realNumber = new GameObject(rt, "digit", go).AddComponent<Label>();
        cell.background = new GameObject(rt, "bg", go).AddComponent<Sprite>();
        cell.outline = new GameObject(rt, "outline", go).AddComponent<Sprite>();
        cell.tint = new GameObject(rt, "tint", go).AddComponent<Sprite>();
        cell.conflictMark = new GameObject(rt, "conflictMark", go);
        cell.notes = new GameObject(rt, "notes", go);
        for (var i = 0; i < 9; i++)
        {
            // Slot i holds the note for digit i + 1, and its strike is a child of that note.
            cell.noteNumber[i] = new GameObject(rt, "note" + i, cell.notes);
            cell.noteStrike[i] = new GameObject(rt, "strike" + i, cell.noteNumber[i]);
        }
        return cell;
    }

    /// <summary>
    /// Works on a copy, so the shared Solved string stays as it is; the index is row * 9 + column.
    /// </summary>
    private static string With(string board, params (int index, char digit)[] changes)
    {
        var chars = board.ToCharArray();
        foreach (var (index, digit) in changes) chars[index] = digit;
        return new string(chars);
    }

    [Fact]
    public void Groups_follow_the_box_map_and_list_their_cells_in_order()
    {
        using var b = new Board(new string('0', 81));
        var c = b.control;
        // Boxes count from the bottom left: 0 holds row 8, column 0, while the top row of boxes
        // runs from 6 to 8.
        Assert.Equal(6, SpecialMap.StandMap[0, 0]);
        Assert.Equal(0, SpecialMap.StandMap[8, 0]);
        Assert.Equal(8, SpecialMap.StandMap[0, 8]);
        // The first index of checkGroup picks the kind: 0 for columns by x, 1 for rows by y, 2 for
        // boxes by StandMap number.
        Assert.Equal(Enumerable.Range(0, 9), c.checkGroup[0, 3].elements.Select(e => e.y));
        Assert.All(c.checkGroup[0, 3].elements, e => Assert.Equal(3, e.x));
        Assert.Equal(Enumerable.Range(0, 9), c.checkGroup[1, 5].elements.Select(e => e.x));
        Assert.Equal([(6, 0), (7, 0), (8, 0), (6, 1), (7, 1), (8, 1), (6, 2), (7, 2), (8, 2)],
            c.checkGroup[2, 8].elements.Select(e => (e.x, e.y)));
        Assert.Equal(4, c.groupsImage[4, 4].z);
        // Element 7 of box 8 is (7, 2), hence groups[2, 7]; the group must share that very object,
        // not a copy.
        Assert.Same(c.groups[2, 7], c.checkGroup[2, 8].elements[7]);
    }

    /// <summary>
    /// Indexes 0, 10 and 20 lie on a diagonal, sharing a box but no row or column; 4 and 76 share
    /// column 4 alone.
    /// </summary>
    public static TheoryData<string, string, int[], bool> Cases => new()
    {
        { "empty board", new string('0', 81), [], false },
        { "two equal digits in a row", With(new string('0', 81), (0, '5'), (8, '5')), [0, 8], false },
        { "three equal in one box", With(new string('0', 81), (0, '4'), (10, '4'), (20, '4')), [0, 10, 20], false },
        { "conflict in a column only", With(new string('0', 81), (4, '2'), (76, '2')), [4, 76], false },
        // The top-left 1 turned into 2 clashes with the 2 beside it and the 2 below it in its column.
        { "full board with one duplicated digit", With(Solved, (0, '2')), [0, 1, 27], false },
        { "a valid filling completes", Solved, [], true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Recomputation_marks_every_equal_pair_and_detects_completion(string name, string digits, int[] marked, bool complete)
    {
        _ = name;
        using var b = new Board(digits);
        b.control.UpdateBoardDisplay();
        Assert.Equal(marked, b.Marked());
        Assert.Equal(complete, b.control.isGameCompleted);
    }

    [Fact]
    public void A_valid_filling_other_than_the_stored_solution_completes_the_board()
    {
        // Swapping the digits 1 and 2 everywhere gives another valid grid.
        var other = new string(Solved.Select(ch => ch == '1' ? '2' : ch == '2' ? '1' : ch).ToArray());
        // Board hands the control no solution, so completion here has to come from the rules.
        using var b = new Board(other);
        b.control.UpdateBoardDisplay();
        Assert.True(b.control.isGameCompleted);
    }

    [Fact]
    public void A_given_keeps_its_colour_when_it_clashes_and_marks_go_once_the_cause_is_cleared()
    {
        var givens = With(new string('0', 81), (0, '7'));
        using var b = new Board(With(new string('0', 81), (0, '7'), (3, '7')), givens);
        b.control.UpdateBoardDisplay();
        Assert.Equal([0, 3], b.Marked());
        Assert.Equal(Palette.Dark.givenLabel, b.control.groupsImage[0, 0].realNumber.color);
        Assert.Equal(Palette.Dark.wrongDigit, b.control.groupsImage[0, 3].realNumber.color);

        // Clearing cell 3 must also free the given at cell 0, which was marked only because of it.
        b.control.groups[0, 3].number = 0;
        b.control.UpdateBoardDisplay();
        Assert.Empty(b.Marked());
        Assert.Equal(Palette.Dark.playerDigit, b.control.groupsImage[0, 3].realNumber.color);
    }

    [Fact]
    public void A_fresh_board_shows_no_marks_until_the_first_recomputation()
    {
        using var b = new Board(With(new string('0', 81), (0, '5'), (1, '5')));
        Assert.Empty(b.Marked());
        b.control.UpdateBoardDisplay();
        Assert.Equal([0, 1], b.Marked());
    }
}
