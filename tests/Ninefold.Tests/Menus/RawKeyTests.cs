/*
 * Looks for localisation keys that were never turned into text, in three ways. One test scans the
 * source for key literals and looks them up in the table; one builds the composed texts and the
 * output of the solve command in each language; the last taps through the menu and the game scene,
 * checking the active labels after each step. NoKey is the common check for the latter two, and
 * its second argument says where a key turned up.
 */
using System.Text.RegularExpressions;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Levels;
using Ninefold.Tests.Levels;

namespace Ninefold.Tests.Menus;

/// <summary>No localisation key reaches the screen or `solve`'s output, in any of the three languages.</summary>
public partial class RawKeyTests
{
    private static readonly Localization table = TestRuntime.RepoTable;

    /// <summary>
    /// The word boundary keeps ordinary words out: "k_Play" matches, while "back_up" does not,
    /// because its k follows another letter.
    /// </summary>
    [GeneratedRegex(@"\bk_[A-Za-z]")]
    private static partial Regex RawKey();

    private static void NoKey(string text, string where) => Assert.False(RawKey().IsMatch(text), $"{where} shows a key: {text}");

    /// <summary>
    /// Captures a quoted key unless a plus sign follows it. Such a literal is only the front part
    /// of a key completed at run time, so it would not be found in the table.
    /// </summary>
    [GeneratedRegex(@"""(k_\w+)""(?!\s*\+)")]
    private static partial Regex KeyLiteral();

    [Fact]
    public void Every_key_the_code_names_is_in_the_table()
    {
        var src = Path.Combine(TestRuntime.RepoAssets, "..", "src");
        var named = Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => KeyLiteral().Matches(File.ReadAllText(f)).Select(m => (key: m.Groups[1].Value, file: Path.GetFileName(f))))
            .ToList();
        // Without this, a wrong source path or a pattern that matches nothing would let the check
        // below pass on an empty list.
        Assert.NotEmpty(named);
        Assert.All(named, n => Assert.True(table.Has(n.key), $"{n.key} ({n.file}) is not in Localization.csv"));
    }

    // Texts put together from a key and a value: names of techniques, tiers, difficulties, the
    // messages of a refused puzzle, and the whole of `solve` for a puzzle of every technique.
    [Theory]
    [InlineData("English")]
    [InlineData("Chinese-T")]
    [InlineData("Chinese-S")]
    public void Texts_made_from_keys_are_texts_in_every_language(string language)
    {
        string Text(string key) => table.Get(key, language);
        foreach (var technique in Enum.GetValues<Technique>().Where(t => t != Technique.None))
            NoKey(StepWords.TechniqueName(technique, Text), technique.ToString());
        foreach (var difficulty in Difficulty.All) NoKey(Text(difficulty.nameKey), difficulty.word);
        // Only the problem varies; the grids and the grade are filler that lets Message be called
        // for each value of the enum.
        foreach (var problem in Enum.GetValues<ImportProblem>())
            NoKey(new ImportedPuzzle(problem, new byte[81], new byte[81], new Grade(Technique.XYWing, 0, true, 0)).Message(Text), problem.ToString());
        foreach (var row in LevelFixtures.ByTechnique)
        {
            using var output = new StringWriter();
            using var error = new StringWriter();
            // The command writes to two streams, and both are checked because either can carry
            // translated text.
            Ninefold.SolveCommand.Run((string)row[1], output, error, Text);
            NoKey(output.ToString() + error.ToString(), "solve of a " + row[0] + " puzzle");
        }
        using var solved = new StringWriter();
        // A solved grid has nothing left to solve, so the reply is expected on the error writer
        // and normal output is thrown away. The solver's digits are turned back into characters, 7
        // into '7'. The final check for text makes sure there was a message to inspect.
        Ninefold.SolveCommand.Run(string.Concat(LevelFixtures.SolutionOf(LevelFixtures.Parse((string)LevelFixtures.ByTechnique.First()[1])).Select(d => (char)('0' + d))), TextWriter.Null, solved, Text);
        NoKey(solved.ToString(), "solve of a full grid");
        Assert.NotEmpty(solved.ToString());
    }

    private const string XYWing = "050602013000000000091450060020070000600000002000080070060023580000000000140509020";

    // Every panel of both scenes, opened as a player would, with an unfinished level, a finished and
    // a started puzzle of one's own, and the completion of a level.
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void No_label_of_any_panel_shows_a_key(int language)
    {
        // The hook runs once the runtime exists but before the main menu loads, so the language,
        // the unfinished level and the player's own puzzles are in place when the labels are first
        // made. One puzzle is marked done and the other is not, to bring up both kinds of row.
        using var menu = new MenuHarness(prefs: p =>
        {
            p.SetInt(PrefKeys.GameInitialized, 1);
            p.SetInt(PrefKeys.GameLanguage, language);
            MenuHarness.UnfinishedGame(p, difficult: 1, level: 11);
            var records = Runtime.Current.Records;
            var list = new YourPuzzles();
            list.Add(PuzzleImport.Parse(XYWing)).done = true;
            list.Add(PuzzleImport.Parse(LevelFixtures.ByTechnique.First()[1].ToString()!));
            list.Save(records);
        });
        var rt = menu.runtime;
        var step = "the main menu";
        // Checks the labels visible at this moment only, so it has to be called again after each
        // change. The step variable names the last action in a failure message.
        void Look()
        {
            foreach (var label in rt.FindAll<Label>().Where(l => l.gameObject.activeInHierarchy)) NoKey(label.text, $"{step}: {label.gameObject.name}");
        }
        void Tap(string path)
        {
            menu.Tap(path);
            step = path;
            Look();
        }

        Look();
        Tap("MainPanel/Shift/Play");
        foreach (var tier in Difficulty.All)
        {
            Tap("DifficultyPanel/" + tier.word);
            // Typing a digit brings up whatever the chooser shows for a typed level number;
            // Backspace clears it before the chooser is left.
            menu.Press(Key.Alpha4);
            Look();
            menu.Press(Key.Backspace);
            Tap("LevelPanel/Back");
        }
        Tap("DifficultyPanel/YourPuzzle");
        // Covers different answers to a paste: far too short, 81 cells without a given, one
        // character short, a full grid, and a valid puzzle that the setup has already put in the
        // list.
        foreach (var pasted in new[] { "x", new string('.', 81), XYWing[..80], string.Concat(LevelFixtures.SolutionOf(LevelFixtures.Parse(XYWing)).Select(d => (char)('0' + d))), XYWing })
        {
            menu.backend.ClipboardText = pasted;
            Tap("YourPuzzlesPanel/Paste");
        }
        Tap("YourPuzzlesPanel/Back");
        Tap("DifficultyPanel/Practise");
        menu.Press(Key.PageDown);
        Look();
        Tap("PractisePanel/Technique0");
        Tap("LevelPanel/Back");
        Tap("PractisePanel/Back");
        Tap("DifficultyPanel/Back");
        Tap("MainPanel/Shift/Options");
        Tap("OptionsPanel/PlayHelps");
        Tap("PlayHelpPanel/Back");
        Tap("OptionsPanel/Back");
        Tap("MainPanel/Help");
        Tap("HelpPanel/Back");
        // The first Escape opens the quit panel from the main panel, the second closes it again,
        // so Resume can be tapped afterwards.
        menu.Press(Key.Escape);
        step = "the quit panel";
        Look();
        menu.Press(Key.Escape);

        // The game scene: the unfinished level, its menu and panels, then its completion.
        Tap("MainPanel/Resume");
        menu.Frames(2);
        Look();
        // Each pair is the button that opens a panel and the one that closes it. A null means the
        // panel has no button to tap here and is closed with Escape; the Escape at the end of the
        // loop then leaves the menu itself.
        foreach (var (open, back) in new[] { ("mainMenu/ResetButton", "resetMenu/BackButton"), ("mainMenu/HintButton", "loadHintMenu/showMenu/BackButton"), ("mainMenu/ExplainButton", null as string) })
        {
            GameTap("keyMenu/MenuButton");
            GameTap(open);
            if (back is not null) GameTap(back);
            else menu.Press(Key.Escape);
            menu.Press(Key.Escape);
        }
        // Hints play the level to its end. The loop relies on each hint bringing the board closer
        // to completion; one that stopped making progress would hang the test.
        var board = rt.Find("GameScene")!.GetComponent<Ninefold.Board.BoardControl>()!;
        while (!board.isGameCompleted) board.ShowHint();
        step = "the end of a level";
        // Gives the end of the level 300 frames to play out. The assertion after Look confirms
        // that the completion menu really was up, so its labels were among those checked.
        menu.Frames(30 * 10);
        Look();
        Assert.True(rt.Find("GameScene/completedMenu")!.activeInHierarchy);

        // Taps through the runtime directly, because the harness's own Tap looks up paths below
        // the main menu scene only.
        void GameTap(string path)
        {
            rt.Tap(rt.Find("GameScene/" + path)!);
            menu.Frames(MenuHarness.TransitionFrames);
            step = path;
            Look();
        }
    }
}
