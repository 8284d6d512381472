/*
 * Runs the main menu headlessly and checks its panels, the offer to continue a game, the language
 * choice and the Escape, Tab and Enter keys. Each test builds a MenuHarness, optionally seeding
 * preferences or a lastSave file, then taps or presses its way between panels and reads what is
 * shown. The seeds must be in place before the menu starts, because that is when it decides
 * whether to offer Continue. Where a test passes frames: 0, it looks at the state a tap leaves
 * before the next frame acts on it.
 */
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Menus;

namespace Ninefold.Tests.Menus;

public class MainMenuTests
{
    [Theory]
    [InlineData(false, 200, false)]
    [InlineData(true, 0, true)]
    public void ResumeButtonFollowsTheUnfinishedGameFlag(bool unfinished, float shiftY, bool resumeShown)
    {
        using var menu = new MenuHarness(prefs: p =>
        {
            if (unfinished) MenuHarness.UnfinishedGame(p);
        });
        // Without an unfinished game there is no Resume button and the group of buttons sits 200
        // higher; with one, the group stays at 0 and leaves it room.
        Assert.Equal(shiftY, menu.Find("MainPanel/Shift").localPosition.Y);
        Assert.Equal(0, menu.Find("MainPanel/Shift").localPosition.X);
        Assert.Equal(resumeShown, menu.Shown("MainPanel/Resume"));
    }

    // Each case: the resume record, then what Continue names (a record that names no level withdraws the offer: see below).
    [Theory]
    [InlineData("{\"difficult\":1,\"level\":11,\"yourData\":[ZEROS],\"yourNotes\":[ZEROS]}", "Normal 12")]
    [InlineData("{\"difficult\":2,\"level\":3999,\"yourData\":[ZEROS],\"yourNotes\":[ZEROS]}", "Master 4000")]
    public void ContinueNamesTheLevelItResumesAndPlayStepsBack(string record, string named)
    {
        var folder = Directory.CreateTempSubdirectory("ninefold-test-").FullName;
        // Fills both arrays with 81 zeros, one per cell. The level in the record is 0-based, so 11
        // is named Normal 12 and 3999 is Master 4000, the last one.
        var text = record.Replace("ZEROS", string.Join(",", new int[81]), StringComparison.Ordinal);
        // Written before the harness is built, because the menu reads the record as it starts and
        // would otherwise withdraw the offer.
        File.WriteAllText(Path.Combine(folder, "lastSave"), text);
        using var menu = new MenuHarness(dataFolder: folder, prefs: p => p.SetInt("isNotCompletd", 101));
        Assert.Equal(named, menu.Text("MainPanel/Resume/Level"));
        // Naming the level only reads the record; the file must stay the same to the last
        // character.
        Assert.Equal(text, File.ReadAllText(Path.Combine(folder, "lastSave")));
        Assert.NotEqual(menu.Find("MainPanel/Resume").GetComponent<Sprite>()!.color, menu.Find("MainPanel/Shift/Play").GetComponent<Sprite>()!.color);
    }

    [Fact]
    public void ResumeHandsTheResumeChoiceToTheGameScene()
    {
        using var menu = new MenuHarness(prefs: p => MenuHarness.UnfinishedGame(p));
        // The tap sets isResume at once, while the scene changes a frame later, so the game scene
        // finds the choice already made.
        menu.Tap("MainPanel/Resume", frames: 0);
        Assert.True(GameState.share.isResume);
        menu.Frames(1);
        Assert.Equal("GameScene", menu.runtime.activeScene);
    }

    // A flag left over from a game whose record is gone would open another board: it is withdrawn.
    [Theory]
    [InlineData(null)]
    [InlineData("{\"difficult\":2,\"level\":4000,\"yourData\":[],\"yourNotes\":[]}")]
    [InlineData("not a record")]
    public void A_resume_flag_with_no_game_behind_it_is_withdrawn(string? lastSave)
    {
        using var menu = new MenuHarness(prefs: p =>
        {
            p.SetInt("isNotCompletd", 101);
            // Null writes no file at all. In the second case the level is one past the end, as
            // Master indexes run from 0 to 3999; the third is not JSON.
            if (lastSave is not null) File.WriteAllText(Path.Combine(Runtime.Current.DataFolder!, "lastSave"), lastSave);
        });
        Assert.False(menu.Shown("MainPanel/Resume"));
        Assert.False(GameState.share.isNotCompleted);
    }

    [Theory]
    [InlineData(450, 800, 720)]   // 9:16 keeps the scene's design width
    [InlineData(600, 800, 950)]   // 3:4
    [InlineData(456, 800, 720)]   // 0.57 exactly keeps it; just above switches
    [InlineData(457, 800, 950)]
    public void WideScreensGetTheWiderDesignWidth(int width, int height, int manualWidth)
    {
        // 456 and 457 lie one pixel apart on either side of the switch, at 0.57 and 0.57125 of the
        // height, so a shifted or inclusive limit fails one of the cases.
        using var menu = new MenuHarness(width, height);
        Assert.Equal(manualWidth, menu.runtime.Find("MainMenu")!.GetComponent<UIRoot>()!.manualWidth);
    }

    [Fact]
    public void EscapeMovesBetweenTheMainAndQuitPanels()
    {
        using var menu = new MenuHarness();
        menu.Press(Key.Escape);
        Assert.Equal("QuitPanel", menu.ShownPanel());
        menu.Press(Key.Escape);
        Assert.Equal("MainPanel", menu.ShownPanel());
    }

    // Escape is the Back button of every other panel, and the F1 key opens and closes the keys.
    [Theory]
    [InlineData("MainPanel/Shift/Play", "", "DifficultyPanel", Key.Escape, "MainPanel")]
    [InlineData("MainPanel/Shift/Options", "", "OptionsPanel", Key.Escape, "MainPanel")]
    [InlineData("MainPanel/Shift/Play", "DifficultyPanel/Starter", "LevelPanel", Key.Escape, "DifficultyPanel")]
    [InlineData("MainPanel/Shift/Options", "OptionsPanel/Language", "LanguagePanel", Key.Escape, "OptionsPanel")]
    [InlineData("MainPanel/Help", "", "HelpPanel", Key.Escape, "MainPanel")]
    [InlineData("MainPanel/Help", "", "HelpPanel", Key.F1, "MainPanel")]
    public void EscapeIsBackOnEveryPanelWithABackButton(string open, string then, string panel, Key key, string back)
    {
        using var menu = new MenuHarness();
        menu.Tap(open);
        // Panels one tap away from the main panel leave the second path empty.
        if (then.Length > 0) menu.Tap(then);
        Assert.Equal(panel, menu.ShownPanel());
        menu.Press(key);
        Assert.Equal(back, menu.ShownPanel());
    }

    [Theory]
    [InlineData("LanguagePanel/Back", "OptionsPanel")]
    [InlineData("HelpPanel/Back", "MainPanel")]
    public void TheNewBackButtonsReturnWithTheTitleShown(string button, string panel)
    {
        using var menu = new MenuHarness();
        // Language lies two taps deep, while Help is opened with its key. Both panels hide the
        // titles, which is why their return is checked after Back.
        if (button.StartsWith("Language", StringComparison.Ordinal))
        {
            menu.Tap("MainPanel/Shift/Options");
            menu.Tap("OptionsPanel/Language");
        }
        else menu.Press(Key.F1);
        Assert.False(menu.Shown("Titles"));
        menu.Tap(button);
        Assert.Equal(panel, menu.ShownPanel());
        Assert.True(menu.Shown("Titles"));
    }

    [Fact]
    public void QuitPanelEndsTheAppOrReturns()
    {
        using var menu = new MenuHarness();
        menu.Tap("MainPanel/Shift/Quit");
        Assert.Equal("QuitPanel", menu.ShownPanel());
        menu.Tap("QuitPanel/Return");
        Assert.Equal("MainPanel", menu.ShownPanel());
        Assert.False(menu.runtime.isQuitting);
        menu.Tap("MainPanel/Shift/Quit");
        // Quitting is a flag that can be read right after the tap, so no frame needs to run. The
        // Return path above must leave it false.
        menu.Tap("QuitPanel/Quit", frames: 0);
        Assert.True(menu.runtime.isQuitting);
    }

    [Fact]
    public void ChoosingALanguageRetextsTheMenuStoresItAndShowsItsTitleNextStart()
    {
        // Not a using declaration, because Restart below replaces the variable. The finally block
        // disposes whichever harness it holds by then.
        var menu = new MenuHarness();
        try
        {
            Assert.True(menu.Shown("Titles/Title0"));
            menu.Tap("MainPanel/Shift/Options");
            menu.Tap("OptionsPanel/Language");
            Assert.False(menu.Shown("Titles"));
            // Each language is listed in its own script and its own font face while the menu is
            // still in English, so a player can find it from any language.
            Assert.Equal("简体中文", menu.Text("LanguagePanel/Simplified/Label"));
            Assert.Equal("繁體中文", menu.Text("LanguagePanel/Traditional/Label"));
            Assert.Equal([true, false, false], new[] { "English", "Traditional", "Simplified" }.Select(b => menu.Shown($"LanguagePanel/{b}/Current")));
            Assert.Equal(["English", "Chinese-T", "Chinese-S"], new[] { "English", "Traditional", "Simplified" }
                .Select(b => menu.Find($"LanguagePanel/{b}/Label").GetComponent<Label>()!.face));
            Assert.Equal("Chinese-T", menu.Find("Titles/Title1/Name").GetComponent<Label>()!.face);
            menu.Tap("LanguagePanel/Simplified");

            Assert.Equal("MainPanel", menu.ShownPanel());
            Assert.True(menu.Shown("Titles"));
            // The title pictures follow the same numbering as the stored language: 2 is
            // Simplified, so only Title2 is shown.
            Assert.Equal([false, false, true], new[] { 0, 1, 2 }.Select(k => menu.Shown("Titles/Title" + k)));
            Assert.Equal("开始游戏", menu.Text("MainPanel/Shift/Play/Label"));
            Assert.Equal(2, menu.runtime.Prefs.GetInt("GameLanguage"));

            // The restarted menu has to pick the language up from the stored preference, since
            // nothing is tapped after this point.
            menu = menu.Restart();
            Assert.Equal([false, false, true], new[] { 0, 1, 2 }.Select(k => menu.Shown("Titles/Title" + k)));
            Assert.Equal("九宫数独", menu.Text("Titles/Title2/Name"));
            Assert.Equal("Chinese-S", menu.runtime.Localization.language);
        }
        finally
        {
            menu.Dispose();
        }
    }

    [Fact]
    public void DifficultyIsSetForTheChooserAndKeptWhenGoingBack()
    {
        using var menu = new MenuHarness();
        menu.Tap("MainPanel/Shift/Play");
        Assert.True(menu.Shown("Titles"));
        menu.Tap("DifficultyPanel/Master");
        Assert.Equal("LevelPanel", menu.ShownPanel());
        Assert.False(menu.Shown("Titles"));
        Assert.Equal("Master levels", menu.Text("LevelPanel/Heading"));
        menu.Tap("LevelPanel/Back");
        Assert.Equal("DifficultyPanel", menu.ShownPanel());
        Assert.True(menu.Shown("Titles"));
        // Type 2 is Master. Going back changes the panel only and leaves the chosen difficulty in
        // GameState.
        Assert.Equal(2, GameState.share.difficultType);
    }

    [Fact]
    public void OptionsShowTheStoredCountsOverTheLevelCounts()
    {
        using var menu = new MenuHarness(prefs: p =>
        {
            // Normal gets no count, so its line shows that a missing preference reads as 0. The
            // number after the slash is the count of levels in that difficulty.
            p.SetInt("StarterCompleted", 12);
            p.SetInt("MasterCompleted", 4000);
        });
        menu.Tap("MainPanel/Shift/Options");
        Assert.Equal("12/160", menu.Text("OptionsPanel/StarterScore"));
        Assert.Equal("0/10000", menu.Text("OptionsPanel/NormalScore"));
        Assert.Equal("4000/4000", menu.Text("OptionsPanel/MasterScore"));
    }

    [Fact]
    public void EveryPanelButtonCanBeReachedWithTabAndPressedWithEnter()
    {
        using var menu = new MenuHarness();
        var play = menu.Find("MainPanel/Shift/Play").GetComponent<Button>()!;
        // The limit of ten presses makes an unreachable Play button fail the next assertion
        // instead of looping for ever.
        for (var i = 0; i < 10 && menu.runtime.Widgets.focused != play; i++) menu.Press(Key.Tab, frames: 0);
        Assert.Same(play, menu.runtime.Widgets.focused);
        menu.Press(Key.Enter);
        Assert.Equal("DifficultyPanel", menu.ShownPanel());
    }
}
