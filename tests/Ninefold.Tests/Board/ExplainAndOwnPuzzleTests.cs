using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Levels;
using Ninefold.Tests.Levels;

namespace Ninefold.Tests.Board;

/// <summary>Explain in the game scene, Ctrl+C, and a puzzle of the player's own played like a level.</summary>
public sealed class ExplainAndOwnPuzzleTests : IDisposable
{
    // A board whose next step is an XY-Wing: pivot row 4, column 8; pincers row 4, column 4 and
    // row 5, column 7; 9 struck from row 5, column 4 (cell 39), which then can only be 3.
    private const string XYWingBoard = "854692713276831000391457268025076801687010002013280670769123584532748196148569327";

    private readonly GameSceneHost game = new();

    public void Dispose() => game.Dispose();

    private void OpenOwn(string givens)
    {
        var list = YourPuzzles.Load(game.host.Records);
        game.State.yourPuzzle = list.Add(PuzzleImport.Parse(givens));
        list.Save(game.host.Records);
        game.Runtime.LoadSceneNow(Scenes.GameScene.Name);
        game.Frames(1);
    }

    private void LeaveToMainMenu()
    {
        game.ClickAndSettle("keyMenu/MenuButton");
        game.Click("mainMenu/MainMenuButton");
        game.Frames(1);
    }

    private void OpenExplain()
    {
        game.ClickAndSettle("keyMenu/MenuButton");
        game.ClickAndSettle("mainMenu/ExplainButton");
    }

    private string ExplainText => game.Find("explainMenu/Text").GetComponent<Label>()!.text.Replace('\n', ' ');

    private SmallSquare At(int cell) => game.Cell(cell % 9, cell / 9);

    // The X-chain board of the step table, where the fifth step is an X-chain of six cells.
    private const string XChainBoard = "400108705170040608805067040500400080234850076080000504040980302908020417300004809";

    [Fact]
    public void A_chain_is_drawn_as_its_links_each_with_its_digit_and_goes_with_the_step()
    {
        OpenOwn(XChainBoard);
        OpenExplain();
        for (var i = 0; i < 4; i++) game.Click("explainMenu/ApplyButton");
        Assert.StartsWith("X-chain:", ExplainText, StringComparison.Ordinal);
        var discs = game.Find("ChainLinks").Children.Where(child => child.name == "Link" && child.activeInHierarchy).ToList();
        // Six cells, five links, each showing the chain's digit.
        Assert.Equal(5, discs.Count);
        Assert.All(discs, disc => Assert.Equal("1", disc.Find("Digit")!.GetComponent<Label>()!.text));
        Assert.Contains(game.Find("ChainLinks").Children, child => child.name == "Dot" && child.activeInHierarchy);

        game.Click("explainMenu/ApplyButton");
        Assert.DoesNotContain(game.Find("ChainLinks").Children, child => child.activeInHierarchy);
    }

    // Boards of the step table: a unique rectangle's corners, a W-Wing's strong link (5 in box 6)
    // and an empty rectangle's box (box 9) with its line's strong link, each apart from the rest.
    [Theory]
    [InlineData("Unique rectangle 1:", "810000620006802910392416587060020879280009435009048261925001740040207300000004102", "67:Corner 70:Corner 79:Corner 76:Changed", "")]
    [InlineData("W-Wing:", "610503827072018360000726900397600240006030709028007036700069000061370490000104670", "25:Proof 43:Link 51:Link 60:Proof 61:Changed", "5")]
    [InlineData("Empty rectangle:", "006034005050910074840057030000002001910070068400100007030500009080701053500040700",
        "69:Proof 79:Proof 80:Proof 73:Link 46:Link 51:Changed 60:Unit 61:Unit 62:Unit 70:Unit 71:Unit 78:Unit", "2")]
    public void Newer_techniques_show_their_own_parts_on_the_board(string name, string board, string marks, string linkDigits)
    {
        OpenOwn(board);
        OpenExplain();
        while (!ExplainText.StartsWith(name, StringComparison.Ordinal)) game.Click("explainMenu/ApplyButton");

        foreach (var mark in marks.Split(' '))
        {
            var (cell, kind) = (int.Parse(mark.Split(':')[0], System.Globalization.CultureInfo.InvariantCulture), Enum.Parse<ExplainMark>(mark.Split(':')[1]));
            var colour = kind switch
            {
                ExplainMark.Corner => Palette.Dark.cornerBackground,
                ExplainMark.Link => Palette.Dark.linkBackground,
                ExplainMark.Unit => Palette.Dark.unitBackground,
                ExplainMark.Proof => Palette.Dark.proofBackground,
                _ => Palette.Dark.changedBackground,
            };
            Assert.True(colour == At(cell).background.color, $"{mark}: {At(cell).background.color}");
        }
        var discs = game.Find("ChainLinks").Children.Where(child => child.name == "Link" && child.activeInHierarchy);
        Assert.Equal(linkDigits, string.Concat(discs.Select(disc => disc.Find("Digit")!.GetComponent<Label>()!.text)));
    }

    // Long words go on pages of the tray's lines in type no smaller than the notes.
    [Fact]
    public void Words_longer_than_the_tray_go_on_pages_never_in_smaller_type()
    {
        // A colouring of eight cells, the longest words of the step table.
        const string colouring = "012874090709206184000100072200008050000060020090527041600742010027903468900680237";
        OpenOwn(colouring);
        OpenExplain();
        for (var i = 0; i < 4; i++) game.Click("explainMenu/ApplyButton");
        var text = game.Find("explainMenu/Text").GetComponent<Label>()!;
        Assert.True(game.Shown("explainMenu/PageButton"));
        var pages = new List<string>();
        do
        {
            Assert.True(text.fontSize >= 28);
            Assert.InRange(text.text.Split('\n').Length, 1, (int)(BoardControl.ExplainTextHeight / (text.fontSize * 1.3f)));
            pages.Add(text.text);
            game.Press(Key.PageDown);
        }
        while (text.text != pages[0]);
        Assert.True(pages.Count > 1);
        var words = string.Concat(pages).Replace("\n", "", StringComparison.Ordinal).Replace(" ", "", StringComparison.Ordinal);
        Assert.Equal(StepWords.Describe(StepFinder.Find(LevelFixtures.Parse(colouring), LevelFixtures.SolutionOf(LevelFixtures.Parse(colouring))).Steps[4], game.Runtime.Localization.Get).Replace(" ", "", StringComparison.Ordinal), words);
        // A step that fits on one page has no page key.
        game.Click("explainMenu/ApplyButton");
        Assert.False(game.Shown("explainMenu/PageButton"));
    }

    [Fact]
    public void Explain_shows_the_XY_Wing_on_the_board_and_in_words_and_applies_it_as_one_undoable_move()
    {
        OpenOwn(XYWingBoard);
        OpenExplain();

        Assert.True(game.Shown("explainMenu"));
        Assert.False(game.Shown("keyMenu"));
        Assert.Equal("XY-Wing: whatever R4C8 is (3 or 4), R4C4 or R5C7 is 9, so R5C4 cannot be 9", ExplainText);
        // The pivot stands apart from its pincers.
        Assert.Equal(Palette.Dark.pivotBackground, At(34).background.color);
        foreach (var pincer in (int[])[30, 42]) Assert.Equal(Palette.Dark.proofBackground, At(pincer).background.color);
        Assert.Equal(Palette.Dark.changedBackground, At(39).background.color);
        // The pivot shows the candidates the step reasons with; the struck 9 is shown, red and crossed out.
        Assert.Equal([3, 4], game.ShownNotes(34 % 9, 34 / 9));
        Assert.True(At(39).noteStrike[8].activeInHierarchy);
        Assert.Equal(Palette.Dark.struckNote, At(39).noteNumber[8].GetComponent<Label>()!.color);

        game.Click("explainMenu/ApplyButton");
        Assert.Equal(1 << 2, game.Control.board.NoteMask(39));
        Assert.Single(game.Control.board.UndoSteps);
        Assert.Equal("Naked single: R5C4 can only be 3", ExplainText);
        // The digits that rule the single's other candidates out are marked.
        Assert.Equal(Palette.Dark.rulingBackground, At(3).background.color);

        game.Click("explainMenu/ApplyButton");
        game.Frames(16);
        Assert.Equal(3, game.Control.board.Digit(39));
        Assert.Equal(2, game.Control.board.UndoSteps.Count);
        Assert.True(game.Shown("keyMenu"));
        Assert.False(game.Shown("explainMenu"));
        Assert.All(Enumerable.Range(0, 81), cell => Assert.NotEqual(Palette.Dark.proofBackground, At(cell).background.color));

        game.WithControl(Key.Z);
        Assert.Equal(0, game.Control.board.Digit(39));
    }

    // Row 5, column 6 (cell 41) sees the changed cell and a pincer; the changed cell itself is open too.
    [Theory]
    [InlineData(41)]
    [InlineData(39)]
    public void A_tap_while_Explain_is_up_keeps_every_mark(int tapped)
    {
        OpenOwn(XYWingBoard);
        OpenExplain();
        var words = ExplainText;
        game.Tap(tapped % 9, tapped / 9);

        Assert.Same(At(tapped), game.Control.currentSelect);
        Assert.Equal(words, ExplainText);
        Assert.Equal(Palette.Dark.pivotBackground, At(34).background.color);
        foreach (var pincer in (int[])[30, 42]) Assert.Equal(Palette.Dark.proofBackground, At(pincer).background.color);
        Assert.Equal(Palette.Dark.changedBackground, At(39).background.color);
        Assert.Equal([3, 4], game.ShownNotes(34 % 9, 34 / 9));
        Assert.True(At(39).noteStrike[8].activeInHierarchy);
        Assert.Equal(Palette.Dark.struckNote, At(39).noteNumber[8].GetComponent<Label>()!.color);
    }

    [Fact]
    public void A_wrong_digit_is_shown_instead_of_a_step_and_cannot_be_applied()
    {
        OpenOwn(XYWingBoard);
        game.Tap(6, 1);
        game.Press(Key.Alpha9);
        OpenExplain();

        Assert.Equal("R2C7 does not hold the right digit", ExplainText);
        Assert.Equal(Palette.Dark.changedBackground, At(15).background.color);
        Assert.False(game.Find("explainMenu/ApplyButton").GetComponent<KeyControl>()!.interactable);
        game.PressAndSettle(Key.Escape);
        Assert.True(game.Shown("keyMenu"));
        Assert.Equal(9, game.Control.board.Digit(15));
    }

    [Fact]
    public void Ctrl_C_copies_the_board_as_81_characters_that_import_as_the_same_board()
    {
        OpenOwn(XYWingBoard);
        game.Tap(6, 1);
        game.Press(Key.Alpha4);
        game.WithControl(Key.C);
        var copied = game.Runtime.Backend.ClipboardText!;
        Assert.Equal(81, copied.Length);
        Assert.Equal(game.Control.board.Digits(), PuzzleImport.Parse(copied).Givens);
    }

    [Fact]
    public void An_own_puzzle_keeps_its_own_board_and_progress_and_never_touches_the_level_resume()
    {
        game.WriteDataFile(GameTmpData.FileName, "level resume");
        game.State.isNotCompleted = true;
        OpenOwn(XYWingBoard);
        game.Tap(6, 1);
        game.Press(Key.Alpha4);
        game.Frames(2);
        game.ClickAndSettle("keyMenu/MenuButton");
        game.Click("mainMenu/MainMenuButton");

        Assert.Equal("level resume", File.ReadAllText(game.DataFile(GameTmpData.FileName)));
        Assert.True(game.State.isNotCompleted);

        // Played again, the board comes back as it was left.
        OpenOwn(XYWingBoard);
        Assert.Equal(4, game.Control.board.Digit(15));
    }

    // The XY-Wing board's solution with one cell open: row 2, column 7 (cell 15).
    private static (string givens, byte[] solution) OneLeft()
    {
        var solution = LevelFixtures.SolutionOf(LevelFixtures.Parse(XYWingBoard));
        var oneLeft = solution.ToArray();
        oneLeft[15] = 0;
        return (LevelFixtures.Text(oneLeft), solution);
    }

    [Fact]
    public void Finishing_the_puzzle_of_a_day_counts_that_day_for_the_streak()
    {
        var (givens, solution) = OneLeft();
        var day = new DateOnly(2026, 12, 24);
        DailyStreak.Opened(game.host.Records, day, givens);
        OpenOwn(givens);
        game.Tap(6, 1);
        game.Press(Keys.Digit(solution[15]));
        Assert.True(game.Control.isGameCompleted);
        Assert.Equal(1, DailyStreak.Load(game.host.Records).Current(day.AddDays(1)));
    }

    [Fact]
    public void Finishing_an_own_puzzle_marks_it_done_and_its_next_game_starts_afresh()
    {
        var (givens, solution) = OneLeft();
        OpenOwn(givens);
        game.Tap(6, 1);
        Assert.Equal("Your puzzle", game.Find("Timer/Level").GetComponent<Label>()!.text);
        game.Press(Keys.Digit(solution[15]));
        Assert.True(game.Control.isGameCompleted);
        game.Frames(300);
        Assert.True(YourPuzzles.Load(game.host.Records).Find(givens)!.done);
        // Its time counts for no difficulty, and there is no next level to offer.
        Assert.False(File.Exists(game.DataFile(Statistics.FileName)));
        Assert.True(game.Shown("completedMenu"));
        Assert.False(game.Shown("completedMenu/NextButton"));

        OpenOwn(givens);
        Assert.Equal(0, game.Control.board.Digit(15));
        Assert.False(game.Control.isGameCompleted);
    }

    [Fact]
    public void An_own_puzzle_keeps_clock_undo_and_digits_left_like_a_level_and_another_puzzle_never_loses_it()
    {
        const string other = "050602013000000000091450060020070000600000002000080070060023580000000000140509020";
        OpenOwn(XYWingBoard);
        // The counts stand on the pad from the start, not only after the first move.
        Assert.Equal("4", game.Control.keypad.leftCount[3].text);
        game.Tap(6, 1);
        game.Press(Key.Alpha4);
        game.Frames(90);
        var seconds = game.Control.timer!.seconds;
        Assert.InRange(seconds, 2.5, 3.5);
        LeaveToMainMenu();

        OpenOwn(other);
        Assert.Equal(0, game.Control.timer!.seconds);
        Assert.False(game.Control.board.CanUndo);

        LeaveToMainMenu();
        OpenOwn(XYWingBoard);
        Assert.Equal(4, game.Control.board.Digit(15));
        Assert.InRange(game.Control.timer!.seconds, seconds, seconds + 0.5);
        Assert.Equal("3", game.Control.keypad.leftCount[3].text);
        game.WithControl(Key.Z);
        Assert.Equal(0, game.Control.board.Digit(15));

        // The other puzzle waits too, and the main menu's Continue goes on with the latest one.
        Assert.Contains(StartedGames.Load(game.host.Records).games, g => g.givens == other);
        Assert.Equal(XYWingBoard, game.State.ResumableOwnPuzzle()!.givens);
    }
}
