/*
 * Checks the helps a player can switch on or off, the conflict marks, the hover ring and the
 * contrast of the colours. Most tests set preferences, open a board with a few open cells, play by
 * taps and keys, and then compare the look the control works out for each cell with what the
 * cell's objects show. Some read the board model directly for digits, notes and undo steps. Cells
 * are numbered 0 to 80 row by row, and the helpers near the top turn such a number into the
 * coordinates each call expects. The last tests use no game at all and compute contrasts from the
 * palette.
 */
using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Levels;
using Ninefold.Scenes;

namespace Ninefold.Tests.Board;

/// <summary>The helps while playing and the board's own marks, seen as a player sees them: taps, keys, the cells' looks.</summary>
public sealed class PlayHelpTests : IDisposable
{
    /// <summary>
    /// The cells left empty on the usual board. Cells 0 and 1 are among them, with the answers 1
    /// and 2, and so is cell 40 with the answer 9.
    /// </summary>
    private static readonly int[] Open = GameSceneHost.FiveOpen;
    private readonly GameSceneHost game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// The preferences go in before the game opens, so that the board starts with them.
    /// </summary>
    private void Start(string givens, params (string key, int value)[] prefs)
    {
        foreach (var (key, value) in prefs) game.Runtime.Prefs.SetInt(key, value);
        game.AddPuzzle("StarterLevel/Starter-00000", givens);
        game.Open();
    }

    /// <summary>
    /// Takes row and then column, the other way round from Tap and Cell, which take column first.
    /// Cell 10 is row 1, column 1; cell 27 is row 3, column 0.
    /// </summary>
    private CellLook Look(int cell) => game.Control.LookOf(cell / 9, cell % 9);

    /// <summary>
    /// Gives the matching cells in ascending order, which the sequence comparisons in the tests
    /// depend on.
    /// </summary>
    private int[] Cells(Func<CellLook, bool> which) => Enumerable.Range(0, 81).Where(c => which(Look(c))).ToArray();

    private static int[] CellsOf(string digits, char digit) => Enumerable.Range(0, 81).Where(c => digits[c] == digit).ToArray();

    private void TapCell(int cell) => game.Tap(cell % 9, cell / 9);

    // ---- the help panel ---------------------------------------------------------------------

    [Fact]
    public void The_help_panel_shows_the_defaults_and_keeps_each_switch_in_the_preferences()
    {
        using var menu = new Menus.MenuHarness();
        menu.Tap("MainPanel/Shift/Options");
        menu.Tap("OptionsPanel/PlayHelps");
        bool Ticked(Help help) => menu.Shown("PlayHelpPanel/" + help + "/Tick");
        Assert.Equal(PlayHelps.All.Select(e => e.byDefault), PlayHelps.All.Select(e => Ticked(e.help)));
        // Showing the defaults must not store them: a help the player never touched has no entry.
        Assert.False(menu.runtime.Prefs.HasKey(PrefKeys.HelpAutoNotes));

        // One help that is off by default and one that is on, so that both directions of the
        // switch are seen.
        menu.Tap("PlayHelpPanel/AutoNotes", 1);
        menu.Tap("PlayHelpPanel/SameDigit", 1);
        Assert.True(Ticked(Help.AutoNotes));
        Assert.False(Ticked(Help.SameDigit));
        Assert.Equal(1, menu.runtime.Prefs.GetInt(PrefKeys.HelpAutoNotes));
        Assert.Equal(0, menu.runtime.Prefs.GetInt(PrefKeys.HelpSameDigit));
        // The choice has to reach the disk, not only the preferences in memory.
        Assert.True(File.Exists(Path.Combine(menu.dataFolder, Prefs.FileName)));

        menu.Tap("PlayHelpPanel/Back");
        Assert.True(menu.Shown("OptionsPanel"));
    }

    // ---- same digit and shaded lines ------------------------------------------------------

    public static TheoryData<string, string, int, int[]> SameDigitCases => new()
    {
        // What the player does, then which digit lights up and which cell (if any) is selected.
        { "tap a given", "tap 2", 3, [] },
        { "a digit key with nothing selected", "key 9", 9, [] },
        { "place a digit in the selected cell", "tap 0, key 1", 1, [0] },
        { "select a cell holding a digit", "tap 0, key 1, tap 1, tap 0", 1, [0] },
        { "select an empty cell", "tap 2, tap 1", 0, [1] },
        { "clear the selected cell", "tap 0, key 1, key Backspace", 0, [0] },
    };

    [Theory]
    [MemberData(nameof(SameDigitCases))]
    public void The_highlighted_digit_lights_every_other_cell_holding_it(string name, string steps, int digit, int[] selected)
    {
        Start(GameSceneHost.Givens(Open));
        foreach (var step in steps.Split(", "))
        {
            // Each step is a verb and one argument: "tap 0, key 1" taps cell 0 and then presses 1.
            var (verb, arg) = (step.Split(' ')[0], step.Split(' ')[1]);
            if (verb == "tap") TapCell(int.Parse(arg, System.Globalization.CultureInfo.InvariantCulture));
            else game.Press(arg == "Backspace" ? Key.Backspace : Keys.Digit(arg[0] - '0'));
        }

        var digits = new string(game.Control.board.Digits().Select(d => (char)('0' + d)).ToArray());
        // Worked out from the digits on the board after the steps, leaving out the selected cell.
        // After "tap 0, key 1" that is the eight other cells with a 1; after tapping the given 3
        // nothing is selected, so all nine 3s are expected, the tapped one included. Digit 0 means
        // that nothing lights up.
        var expected = digit == 0 ? [] : CellsOf(digits, (char)('0' + digit)).Except(selected).ToArray();
        Assert.True(expected.SequenceEqual(Cells(l => l.sameDigit)), name);
        // The row, column and box of the selection are shaded, the selected cell itself never.
        var peers = selected.Length == 0 ? [] : Enumerable.Range(0, 81).Where(c => Rules.Sees(c, selected[0])).ToArray();
        Assert.Equal(peers, Cells(l => l.peer));
        // Either reason alone, same digit or peer, is enough to show the tint.
        foreach (var cell in expected.Union(peers))
            Assert.True(game.Cell(cell % 9, cell / 9).tint.gameObject.activeInHierarchy, $"{name}: cell {cell} not tinted");
        foreach (var cell in selected)
        {
            // The selected cell is set apart by its background colour instead of a tint.
            Assert.False(game.Cell(cell % 9, cell / 9).tint.gameObject.activeInHierarchy);
            Assert.Equal(Palette.Dark.selectedBackground, game.Cell(cell % 9, cell / 9).background.color);
        }
    }

    [Fact]
    public void Notes_of_the_highlighted_digit_are_marked_and_the_helps_switched_off_show_nothing()
    {
        Start(GameSceneHost.Givens(Open));
        TapCell(1);
        game.Press(Key.Space);
        game.Press(Keys.Digit(9));
        game.Press(Keys.Digit(4));
        game.Tap(4, 0); // the given 5: nothing selected, 5 picked
        // With nothing selected, a digit key only picks the digit to highlight, so the 9 replaces
        // the picked 5 and writes nothing.
        game.Press(Keys.Digit(9));
        // Bit d - 1 stands for note d, so a mask of 1 << 8 is the 9 alone; the 4 in the same cell
        // stays unmarked. The note labels are indexed the same way, 8 for the 9 and 3 for the 4.
        Assert.Equal(1 << 8, Look(1).markedNotes);
        Assert.Equal(Palette.Dark.markedNote, game.Cell(1, 0).noteNumber[8].GetComponent<Label>()!.color);
        Assert.Equal(Palette.Dark.note, game.Cell(1, 0).noteNumber[3].GetComponent<Label>()!.color);

        using var plain = new GameSceneHost();
        plain.Runtime.Prefs.SetInt(PrefKeys.HelpSameDigit, 0);
        plain.Runtime.Prefs.SetInt(PrefKeys.HelpShadeLines, 0);
        plain.AddPuzzle("StarterLevel/Starter-00000", GameSceneHost.Givens(Open));
        plain.Open();
        // A given and then an open cell: with the helps on, the first would light its digit and
        // the second shade its lines.
        plain.Tap(2, 0);
        plain.Tap(0, 0);
        Assert.All(Enumerable.Range(0, 81), c => Assert.False(plain.Cell(c % 9, c / 9).tint.gameObject.activeInHierarchy));
    }

    [Fact]
    public void A_finished_board_drops_every_tint_before_the_flash()
    {
        Start(GameSceneHost.Givens(0));
        TapCell(0);
        // Makes sure there are tints to drop, as the last check would otherwise pass on a board
        // that never had any.
        Assert.NotEmpty(Cells(l => l.peer));
        game.Press(Keys.Digit(1));
        Assert.True(game.Control.isGameCompleted);
        Assert.All(Enumerable.Range(0, 81), c => Assert.False(game.Cell(c % 9, c / 9).tint.gameObject.activeInHierarchy));
    }

    // ---- digits left ------------------------------------------------------------------------

    public static TheoryData<string, string, int[]> DigitsLeftCases => new()
    {
        { "empty board", new string('0', 81), [9, 9, 9, 9, 9, 9, 9, 9, 9] },
        { "solved board", GameSceneHost.Solution, [0, 0, 0, 0, 0, 0, 0, 0, 0] },
        { "five cells open", GameSceneHost.Givens(Open), [1, 1, 0, 0, 1, 0, 0, 1, 1] },
        // A tenth 5 in a wrong place never makes a count go below nothing.
        { "a digit placed ten times", "5" + GameSceneHost.Solution[1..], [1, 0, 0, 0, 0, 0, 0, 0, 0] },
    };

    /// <summary>
    /// Each count is 9 less the cells holding the digit, but not below 0. In the last case cell 0
    /// holds 5 in place of 1: eight 1s leave 1 to place, and ten 5s give 0 and not -1.
    /// </summary>
    [Theory]
    [MemberData(nameof(DigitsLeftCases))]
    public void Digits_left_count_what_the_board_still_needs(string name, string digits, int[] left)
    {
        var cells = new GameDefine.Element[9, 9];
        for (var c = 0; c < 81; c++) cells[c / 9, c % 9] = new GameDefine.Element { number = digits[c] - '0' };
        Assert.True(left.SequenceEqual(new BoardModel(cells).DigitsLeft()), name);
    }

    [Fact]
    public void The_pad_shows_the_counts_and_dims_a_finished_digit_which_still_places()
    {
        Start(GameSceneHost.Givens(Open));
        string Count(int d) => game.Find("keyMenu/Digit" + d + "/Left").GetComponent<Label>()!.text;
        float Alpha(int d) => game.Find("keyMenu/Digit" + d + "/Label").GetComponent<Label>()!.color.a;
        // A finished digit shows an empty label, not a 0.
        Assert.Equal(["1", "1", "", "", "1", "", "", "1", "1"], Enumerable.Range(1, 9).Select(Count));
        Assert.Equal(1f, Alpha(1));
        Assert.True(Alpha(3) < 0.5f);

        game.Tap(0, 0);
        game.Press(Keys.Digit(1));
        Assert.Equal("", Count(1));
        Assert.True(Alpha(1) < 0.5f);
        // All nine 3s are on the board already, yet the dimmed key still writes a tenth. Dimming
        // is a hint for the eye and does not lock the key.
        game.Tap(1, 0);
        game.Press(Keys.Digit(3));
        Assert.Equal(3, game.Control.board.Digit(1));

        // With the help off, both effects go: no count is shown and no key is dimmed, although the
        // same digits are finished.
        using var plain = new GameSceneHost();
        plain.Runtime.Prefs.SetInt(PrefKeys.HelpDigitsLeft, 0);
        plain.AddPuzzle("StarterLevel/Starter-00000", GameSceneHost.Givens(Open));
        plain.Open();
        Assert.All(Enumerable.Range(1, 9), d =>
        {
            Assert.Equal("", plain.Find("keyMenu/Digit" + d + "/Left").GetComponent<Label>()!.text);
            Assert.Equal(1f, plain.Find("keyMenu/Digit" + d + "/Label").GetComponent<Label>()!.color.a);
        });
    }

    // ---- notes removed on placing, candidates ---------------------------------------------

    // Notes of 1 in the row (cell 1), the column (cell 9 is a given, so 27 is open too here), the box
    // (cell 10) and elsewhere (cell 40): placing 1 in cell 0 takes the first three.
    public static TheoryData<string, int, int[], int[]> AutoNoteCases => new()
    {
        { "switched on: row, column and box lose the note", 1, [1, 10, 27], [40] },
        { "off by default: every note stays", -1, [], [1, 10, 27, 40] },
    };

    [Theory]
    [MemberData(nameof(AutoNoteCases))]
    public void Placing_a_digit_removes_its_peers_notes_in_the_same_undoable_step(string name, int pref, int[] lose, int[] keep)
    {
        // A negative value means the preference is not set at all, so that case tests the default
        // and not a stored 0.
        Start(GameSceneHost.Givens([0, 1, 10, 27, 40]), pref < 0 ? [] : [(PrefKeys.HelpAutoNotes, pref)]);
        // Turns notes on; the mode holds while the loop moves from cell to cell, and the second
        // Space turns it off before the digit is placed.
        game.Press(Key.Space);
        foreach (var cell in new[] { 1, 10, 27, 40 })
        {
            TapCell(cell);
            // The 1 is the note that placing will remove. The 6 is there to show that other notes
            // in the same cell survive.
            game.Press(Keys.Digit(1));
            game.Press(Keys.Digit(6));
        }
        game.Press(Key.Space);
        TapCell(0);
        game.Press(Keys.Digit(1));
        var steps = game.Control.board.UndoSteps.Count;

        // The notes 1 and 6 make the mask 1 | 1 << 5 = 33; once the 1 is gone, 32 is left.
        foreach (var cell in lose) Assert.True(game.Control.board.NoteMask(cell) == 1 << 5, $"{name}: cell {cell}");
        foreach (var cell in keep) Assert.True(game.Control.board.NoteMask(cell) == (1 | 1 << 5), $"{name}: cell {cell}");

        // A single undo must bring back the digit and all removed notes together. Were the notes
        // steps of their own, the count would fall by one but the masks would not match.
        game.WithControl(Key.Z);
        Assert.Equal(steps - 1, game.Control.board.UndoSteps.Count);
        Assert.Equal(0, game.Control.board.Digit(0));
        Assert.All(new[] { 1, 10, 27, 40 }, cell => Assert.Equal(1 | 1 << 5, game.Control.board.NoteMask(cell)));
        // The labels in the cell must follow the model, so the shown notes are checked besides the
        // mask.
        Assert.Equal([1, 6], game.ShownNotes(1, 0));
        Assert.Same(game.Cell(0, 0), game.Control.currentSelect);
    }

    [Fact]
    public void Fill_notes_writes_every_open_cells_candidates_as_one_step()
    {
        var open = new[] { 0, 1, 2, 9, 10, 11, 40, 80 };
        Start(GameSceneHost.Givens(open));
        TapCell(0);
        game.Press(Keys.Digit(7)); // a wrong digit: cell 0 keeps it, its peers lose 7 as a candidate
        TapCell(1);
        game.Press(Key.Space);
        // Cell 1 has a given 9 in its row, so this note is certain to be replaced by the fill.
        game.Press(Keys.Digit(9)); // a note that is no candidate gives way
        game.PressAndSettle(Key.Escape);
        game.ClickAndSettle("mainMenu/CandidatesButton");

        Assert.True(game.Shown("keyMenu"));
        var digits = game.Control.board.Digits();
        // Cell 0 is skipped because it now holds the wrong 7. Its note mask must stay empty, and
        // the candidates of the others are computed with that 7 on the board.
        foreach (var cell in open.Skip(1))
            Assert.Equal(Rules.Candidates(digits, cell), game.Control.board.NoteMask(cell));
        Assert.Equal(0, game.Control.board.NoteMask(0));
        Assert.DoesNotContain(9, game.ShownNotes(1, 0));
        // Notes mode is still on: the pad lights the selected cell's new notes.
        Assert.Equal(game.ShownNotes(1, 0), game.LitKeys());

        game.WithControl(Key.Z);
        // One undo takes back the whole fill and brings back the player's own note 9, not an empty
        // cell.
        Assert.Equal(1 << 8, game.Control.board.NoteMask(1));
        Assert.All(open.Skip(2), cell => Assert.Equal(0, game.Control.board.NoteMask(cell)));
    }

    [Fact]
    public void Without_the_help_the_game_menu_has_no_fill_entry()
    {
        Start(GameSceneHost.Givens(Open), (PrefKeys.HelpCandidates, 0));
        game.PressAndSettle(Key.Escape);
        Assert.False(game.Shown("mainMenu/CandidatesButton"));
        // Shows that the menu did open, so the missing entry is not just a hidden menu.
        Assert.True(game.Shown("mainMenu/HintButton"));
    }

    // ---- conflicts and hover ----------------------------------------------------------------

    public static TheoryData<string, int, int, int[]> ConflictCases => new()
    {
        // The digit placed in an open cell, and the cells then marked: the pair, the given too.
        { "a given in the row", 1, 5, [1, 4] },
        { "a given in the column", 0, 2, [0, 27] },
        { "givens in the row, box and column", 0, 3, [0, 2, 54] },
        { "an open cell in the row and a given in the column", 1, 1, [0, 1, 73] },
    };

    [Theory]
    [MemberData(nameof(ConflictCases))]
    public void Both_cells_of_a_conflict_get_a_mark_besides_the_red_digit(string name, int cell, int digit, int[] marked)
    {
        Start(GameSceneHost.Givens(Open));
        // This case needs the right 1 in cell 0 first; the 1 then placed in cell 1 clashes with it
        // in the row and with the given in cell 73 in the column.
        if (name.StartsWith("an open cell", StringComparison.Ordinal))
        {
            TapCell(0);
            game.Press(Keys.Digit(1));
        }
        TapCell(cell);
        game.Press(Keys.Digit(digit));

        bool Marked(int c) => game.Cell(c % 9, c / 9).conflictMark.activeInHierarchy;
        Assert.True(marked.SequenceEqual(Enumerable.Range(0, 81).Where(Marked)), name);
        foreach (var c in marked)
        {
            var view = game.Cell(c % 9, c / 9);
            // Only digits the player can change turn red. A given keeps its colour, so the mark is
            // its only sign of the conflict.
            Assert.Equal(view.isSelectable ? Palette.Dark.wrongDigit : Palette.Dark.givenLabel, view.realNumber.color);
        }

        // The cell is still selected, so this clears the digit just placed. Marks must then vanish
        // from every cell, also from cell 0, whose 1 was right all along.
        game.Press(Key.Backspace);
        Assert.DoesNotContain(Enumerable.Range(0, 81), Marked);
    }

    [Fact]
    public void Hovering_a_cell_draws_a_ring_and_leaves_its_colour_while_other_buttons_lighten()
    {
        Start(GameSceneHost.Givens(Open));
        var rt = game.Runtime;
        // Moves the pointer onto the object for one frame and returns what would be drawn then.
        // The tick must come first, since the hover state is worked out from that frame's input.
        List<DrawCommand> HoverAt(GameObject target)
        {
            var at = Widgets.ToScreen(rt, target, out _);
            rt.Tick(input => (input.pointerX, input.pointerY) = (at.X, at.Y));
            return rt.BuildDrawList(out _);
        }

        var cell = game.Cell(1, 0);
        var overCell = HoverAt(cell.gameObject);
        // The cell's box is still drawn in plain black: hovering adds the ring and does not
        // lighten the cell.
        Assert.Contains(overCell, c => c.name == SpriteNames.Box && c.color == Color.black);
        Assert.Contains(overCell, c => c.name == SpriteNames.Frame && c.color == Palette.Dark.hoverRing);

        var menuKey = game.Find("keyMenu/MenuButton");
        var overKey = HoverAt(menuKey);
        Assert.DoesNotContain(overKey, c => c.color == Palette.Dark.hoverRing);
        // An ordinary button does the opposite: no ring, but a surface lightened by 0.12.
        Assert.Contains(overKey, c => c.name == SpriteNames.Rounded && c.color == UiKit.Surface.Shade(0.12f));
    }

    // ---- legibility ---------------------------------------------------------------------------

    // WCAG relative luminance and contrast; a tint is laid over its background with its alpha.
    private static double Luminance(Color c)
    {
        // Turns a stored sRGB channel into linear light, with a straight part near black; the
        // weighted sum then runs from 0 for black to 1 for white.
        static double Channel(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Channel(c.r) + 0.7152 * Channel(c.g) + 0.0722 * Channel(c.b);
    }

    /// <summary>
    /// Moves each channel from the background towards the tint by the tint's alpha: white at alpha
    /// 0.25 over black gives 0.25. The result is opaque, so it can go straight into the contrast.
    /// </summary>
    private static Color Over(Color below, Color tint) =>
        new(below.r + (tint.r - below.r) * tint.a, below.g + (tint.g - below.g) * tint.a, below.b + (tint.b - below.b) * tint.a, 1);

    /// <summary>
    /// The lighter colour is always the numerator, so the order of the arguments does not matter.
    /// White on black gives 1.05 / 0.05 = 21.
    /// </summary>
    private static double Contrast(Color a, Color b)
    {
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    // Struck candidates sit on every background Explain paints, and its marked digits on theirs.
    [Fact]
    public void Explains_struck_candidates_and_marked_digits_read_on_every_mark_in_every_look()
    {
        // Runs over every look of the palette, so a new look has to meet the same limits. The
        // message names the look and the pair that fell short.
        foreach (var look in Palette.All)
        {
            Color[] marks = [look.openBackground, look.proofBackground, look.pivotBackground, look.otherProofBackground, look.rulingBackground, look.changedBackground,
                look.cornerBackground, look.linkBackground, look.unitBackground];
            foreach (var background in marks)
                Assert.True(Contrast(look.struckNote, background) >= 4.5, $"{look.look}: struck {look.struckNote} on {background}: {Contrast(look.struckNote, background):0.00}");
            foreach (var digit in new[] { look.givenLabel, look.playerDigit })
                Assert.True(Contrast(digit, look.rulingBackground) >= 4.5, $"{look.look}: {digit} on {look.rulingBackground}");
        }
    }

    [Fact]
    public void Notes_keep_a_contrast_of_4_5_to_1_on_every_background_they_can_sit_on()
    {
        // Notes show only in empty open cells: plain, selected, or shaded as a peer of the selection.
        Color[] backgrounds = [Color.black, Palette.Dark.selectedBackground, Over(Color.black, Palette.Dark.peerTint)];
        // Small text needs 4.5, so each note colour is tried on each background; both loops must
        // grow if notes get another colour or may sit on another ground.
        foreach (var note in new[] { Palette.Dark.note, Palette.Dark.markedNote })
            foreach (var background in backgrounds)
                Assert.True(Contrast(note, background) >= 4.5, $"{note} on {background}: {Contrast(note, background):0.00}");
        // Large digits need 3:1 under every tint: red and white ones in open cells, grey ones in givens.
        (Color digit, Color background)[] digits =
        [
            (Palette.Dark.wrongDigit, Over(Color.black, Palette.Dark.sameDigitTint)),
            (Palette.Dark.wrongDigit, Over(Color.black, Palette.Dark.peerTint)),
            (Palette.Dark.playerDigit, Over(Color.black, Palette.Dark.sameDigitTint)),
            (Palette.Dark.givenLabel, Over(Palette.Dark.givenBackground, Palette.Dark.sameDigitTint)),
            (Palette.Dark.givenLabel, Over(Palette.Dark.givenBackground, Palette.Dark.peerTint)),
        ];
        foreach (var (digit, background) in digits)
            Assert.True(Contrast(digit, background) >= 3, $"{digit} on {background}: {Contrast(digit, background):0.00}");
    }
}
