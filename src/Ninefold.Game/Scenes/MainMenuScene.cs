/*
 * Builds the main menu as a tree of objects and wires it to one MainMenuControl. Build creates the
 * control first, because the panel builders bind their buttons to its methods, then stores the
 * panels in the control's fields. Of the panels built in this class only the main one starts
 * shown. Screens that keep their own state, such as options, level choice, helps and appearance,
 * get a component of their own on the panel, and the builder fills its labels or marks by index.
 * Those indexes must match the order of the tables they come from.
 */
using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Device;
using Ninefold.Host;
using Ninefold.Menus;
using static Ninefold.Scenes.MenuLook;

namespace Ninefold.Scenes;

/// <summary>
/// The "MainMenu" scene: the title in each language and the six panels of the main menu, wired
/// to <see cref="MainMenuControl"/>. Positions are design units of the UI root (y grows upwards).
/// </summary>
public static class MainMenuScene
{
    /// <summary>
    /// A constant, since GameScenes.IsPlayers matches against it in a pattern; it is also the name
    /// the scene is registered under.
    /// </summary>
    public const string Name = "MainMenu";

    /// <summary>The design width for phone-shaped screens; wider screens switch to <see cref="UiKit.WideManualWidth"/> at start.</summary>
    public const int ManualWidth = 720;

    public static void Build(Runtime rt)
    {
        var (scene, root, camera) = UiKit.SceneRoot(rt, Name, ManualWidth);
        // Must exist before any panel is built: the builders pass its methods as click handlers,
        // and a method group binds to the instance at that moment.
        var control = scene.AddComponent<MainMenuControl>();
        control.root = root;
        control.uiCam = camera;

        BuildTitles(rt, scene, control);
        control.MainMenu = BuildMainPanel(scene, control);
        control.GameMenu = BuildDifficultyPanel(scene, control);
        control.OptionMenu = BuildOptionsPanel(scene, control);
        control.LanguageMenu = BuildLanguagePanel(rt, scene, control);
        control.LevelMenu = BuildLevelPanel(scene, control);
        YourPuzzlesPanel.Build(scene, control);
        NewPuzzlePanel.Build(scene, control);
        // The level chooser is a component of the panel built above, so this has to follow
        // BuildLevelPanel. The print and practise panels are built separately and handed to the
        // chooser here, not to the control.
        var chooser = control.LevelMenu.gameObject.GetComponent<LevelMenu>()!;
        chooser.printMenu = PrintPanel.Build(scene);
        chooser.practiseMenu = PractisePanel.Build(scene, control);
        control.quitMenu = BuildQuitPanel(scene, control);
        control.helpMenu = BuildHelpPanel(scene, control);
        control.playHelpMenu = BuildPlayHelpPanel(scene, control);
        control.appearanceMenu = BuildAppearancePanel(scene, control);
        // The same table also feeds HelpKeys.Rows, so a key added there with a Help text appears
        // on the keys card too. Ctrl+Q and Ctrl+W share one help text and therefore one row.
        KeyBinding.Apply(scene, Bindings);
    }

    /// <summary>
    /// Every key of the scene, in one table (see <see cref="GameScene.Bindings"/>). Both are
    /// keyboard-only: what they do depends on the panel shown, which the handlers decide.
    /// </summary>
    public static readonly IReadOnlyList<KeyBinding> Bindings =
    [
        new("EscapeKey", "", nameof(MainMenuControl.OnEscapeKey), Key.Escape) { Help = "k_helpEscape" },
        new("HelpKey", "", nameof(MainMenuControl.ToggleHelp), Key.F1) { Help = "k_helpHelp" },
        new("EnterKey", "", nameof(MainMenuControl.OnEnterKey), Key.Enter) { Help = "k_helpEnter" },
        new("QuitKey", "", nameof(WindowKeys.OnClickQuit), Key.Q) { Control = true, Help = "k_helpQuit" },
        new("CloseKey", "", nameof(WindowKeys.OnClickQuit), Key.W) { Control = true, Help = "k_helpQuit" },
    ];

    // The title area: a small 3 x 3 motif, then the name and tagline drawn in each language's own face.
    private static void BuildTitles(Runtime rt, GameObject scene, MainMenuControl control)
    {
        var titles = new GameObject("Titles", scene);
        control.titles = titles;
        var motif = new GameObject("Motif", titles) { localPosition = VectorExtensions.XY(0, 520) };
        // Cells run row by row from the top left: the remainder gives the column, the quotient the
        // row. Cell 0 lands at (-34, 34), cell 4 at the centre in the accent colour, and cell 8 at
        // (34, -34). A step of 34 with boxes of 28 leaves gaps of 6.
        for (var i = 0; i < 9; i++)
            AddBox(motif, "Cell" + i, 34 * (i % 3 - 1), 34 * (1 - i / 3), 28, 28, i == 4 ? UiKit.Accent : UiKit.Tray);
        for (var k = 0; k < 3; k++)
        {
            // The texts are fetched for a named language instead of through a localisation key, so
            // all three titles exist side by side. Title k belongs to LocalizationNames[k], and
            // the control's array keeps that order.
            var language = GameLanguage.LocalizationNames[k];
            var title = new GameObject("Title" + k, titles);
            var name = AddText(title, "Name", 0, 400, null, 96, UiKit.Accent, 900);
            name.text = rt.Localization.Get("k_title", language);
            name.gradientTop = AccentText;
            name.face = language;
            var tagline = AddText(title, "Tagline", 0, 325, null, 32, UiKit.TextDim, 900);
            tagline.text = rt.Localization.Get("k_tagline", language);
            tagline.face = language;
            control.title[k] = title;
        }
    }

    // The resume button takes the slot above the button group; without it the group moves up towards the title.
    private static MenuEffect BuildMainPanel(GameObject scene, MainMenuControl control)
    {
        var panel = AddPanel(scene, "MainPanel", shown: true);
        var go = panel.gameObject;
        control.resumeButton = AddButton(go, "Resume", 0, 115, "k_resume", control.StartResumeGame, primary: true);
        control.resumeLevel = AddText(control.resumeButton, "Level", 0, -26, null, 26, UiKit.TextOnAccent);
        // Resume is a child of the panel itself while the other large buttons are children of this
        // group, so moving the group shifts them together and leaves Resume where it is.
        var shift = new GameObject("Shift", go);
        control.shift = shift;
        // Play is built in the primary look. The control also receives its face sprite and the
        // quiet colours, which are the ones it needs to show the button as a secondary one.
        control.playFace = AddButton(shift, "Play", 0, -10, "k_play", control.LoadGameMenu, primary: true).GetComponent<Sprite>()!;
        control.playQuietColor = UiKit.Surface;
        control.playQuietText = UiKit.Text;
        AddButton(shift, "Options", 0, -135, "k_options", control.LoadOptionMenu);
        // Two halves and a gap of 20 add up to one full ButtonWidth. Centres at plus and minus
        // (half + 20) / 2 put the outer edges exactly at half a ButtonWidth, in line with the
        // full-width buttons above and below.
        const float half = (ButtonWidth - 20) / 2;
        var moreGames = AddButton(shift, "MoreGames", -(half + 20) / 2, -260, "k_moreGames", control.LoadMoreGame, width: half);
        var review = AddButton(shift, "Review", (half + 20) / 2, -260, "k_review", control.LoadReviewGame, width: half);
        SmallerText(moreGames);
        SmallerText(review);
        var quit = AddButton(shift, "Quit", 0, -385, "k_quit", control.LoadQuitMenu);
        // The two half-width buttons at y -260 form one group, and what lies under them another:
        // Quit at -385, then the other-games caption and its icon. An object added lower in the
        // group belongs in belowStoreRow as well.
        control.storeRow = [moreGames, review];
        control.belowStoreRow = [quit, .. BuildOtherGames(shift)];
        // The keys, in the corner where help usually is; outside the group, so it never moves.
        var help = AddButton(go, "Help", 300, 520, "k_helpButton", control.LoadHelpMenu, width: 80, height: 80);
        help.GetComponent<Sprite>()!.spriteName = SpriteNames.Circle;
        return panel;
    }

    /// <summary>
    /// Relies on AddButton giving the button a child called "Label" that carries a Label component;
    /// without either, this throws. Used for the half-width buttons, whose captions have less room.
    /// </summary>
    private static void SmallerText(GameObject button) => button.Find("Label")!.GetComponent<Label>()!.fontSize = 34;

    // In the button group, so that it closes up with the other buttons when there is no resume.
    private static GameObject[] BuildOtherGames(GameObject group)
    {
        var caption = AddText(group, "OtherGamesCaption", 0, -480, "k_otherGames", 28, UiKit.TextDim);
        var holder = new GameObject("OtherGames", group);
        // The 84-unit icon lies on a 96-unit tile, which shows as a border of 6 all round. The tap
        // area is attached to the icon but takes the tile's size, so the border responds as well.
        AddBox(holder, "Tile", 0, -555, 96, 96, UiKit.Tray);
        var icon = AddBox(holder, "Icon", 0, -555, 84, 84, Color.white, "");
        var otherGames = new OtherGamesButton { label = caption.gameObject, button = icon, currentGameName = OtherGames.ThisGame };
        UiKit.TapArea(icon.gameObject, 96, 96, otherGames.OnClickButton);
        holder.AddComponent(otherGames);
        // Caption and holder are siblings, so both are returned for the caller to list under the
        // store row.
        return [caption.gameObject, holder];
    }

    private static MenuEffect BuildDifficultyPanel(GameObject scene, MainMenuControl control)
    {
        var panel = AddPanel(scene, "DifficultyPanel", shown: false);
        var go = panel.gameObject;
        AddText(go, "Heading", 0, 245, "k_chooseDifficulty", 36, UiKit.TextDim);
        // Steps of 140 with buttons 116 high leave gaps of 24.
        DifficultyButton(go, "Starter", 140, "k_starter", "k_starterCount", control.OnClickStarterGame);
        DifficultyButton(go, "Normal", 0, "k_normal", "k_normalCount", control.OnClickNormalGame);
        DifficultyButton(go, "Master", -140, "k_master", "k_masterCount", control.OnClickMasterGame);
        // Below the entries for your own, new and the day's puzzles.
        AddButton(go, "Back", 0, NewPuzzlePanel.EntryY - 115, "k_back", control.BackFromGameMenu, width: 300);
        return panel;
    }

    private static void DifficultyButton(GameObject panel, string name, float y, string key, string countKey, Action onClick)
    {
        // Makes a two-line button: the caption AddButton created is raised to 16 and the count is
        // added at -28, both within the 58 units on either side of the centre.
        var go = AddButton(panel, name, 0, y, key, onClick, height: 116);
        var label = go.Find("Label")!;
        label.localPosition = VectorExtensions.XY(0, 16);
        AddText(go, "Count", 0, -28, countKey, 26, UiKit.TextDim);
    }

    // Each difficulty takes two lines of the card: its name and progress, then its times and hints.
    private static MenuEffect BuildOptionsPanel(GameObject scene, MainMenuControl control)
    {
        var panel = AddPanel(scene, "OptionsPanel", shown: false);
        var go = panel.gameObject;
        var options = go.AddComponent<OptionMenu>();
        AddBox(go, "Card", 0, 25, 600, 490, UiKit.Tray);
        AddText(go, "Heading", 0, 225, "k_progress", 34, UiKit.TextDim);
        foreach (var difficulty in Difficulty.All)
        {
            // The difficulty's type is both the row number and the index into the score and times
            // arrays. Types 0, 1 and 2 give y 150, 25 and -100, with the times 46 lower. The daily
            // line at -192 is another 46 below the last times line, so a fourth difficulty would
            // run into it and off the card, which ends at -220.
            var k = difficulty.type;
            var y = 150 - 125 * k;
            // Name and score share one centre and one width of 520; only their alignment sends
            // them to opposite edges of the card.
            AddText(go, difficulty.word + "Name", 0, y, difficulty.nameKey, 40, UiKit.Text, 520, TextAlign.Left);
            options.score[k] = AddText(go, difficulty.word + "Score", 0, y, null, 40, AccentText, 520, TextAlign.Right);
            options.times[k] = AddText(go, difficulty.word + "Times", 0, y - 46, null, 26, UiKit.TextDim, 520, TextAlign.Left);
        }
        options.daily = AddText(go, "DailyStreak", 0, -192, null, 26, UiKit.TextDim, 520, TextAlign.Left);
        const float half = (ButtonWidth - 20) / 2;
        SmallerText(AddButton(go, "Language", -(half + 20) / 2, -305, "k_language", control.ChangeLanguage, width: half));
        SmallerText(AddButton(go, "Appearance", (half + 20) / 2, -305, "k_appearance", control.LoadAppearanceMenu, width: half));
        AddButton(go, "PlayHelps", 0, -430, "k_playHelps", control.LoadPlayHelpMenu);
        AddButton(go, "Back", 0, -555, "k_back", control.BackFromOptionMenu, width: 300);
        return panel;
    }

    // Each language's button is drawn in that language's own face, whatever the current language.
    private static MenuEffect BuildLanguagePanel(Runtime rt, GameObject scene, MainMenuControl control)
    {
        var panel = AddPanel(scene, "LanguagePanel", shown: false);
        var go = panel.gameObject;
        AddText(go, "Heading", 0, 300, "k_language", 52, UiKit.Text);
        // These handlers, the names below, LocalizationNames and the marks are all read with the
        // same k, so a change of order in one must be made in the others.
        Action[] select = [control.SelectEng, control.SelectTri, control.SelectSim];
        string[] names = ["English", "Traditional", "Simplified"];
        var mark = go.AddComponent<LanguageMark>();
        for (var k = 0; k < 3; k++)
        {
            var button = AddButton(go, names[k], 0, 140 - 135 * k, "k_languageName", select[k]);
            var label = button.Find("Label")!.GetComponent<Label>()!;
            // AddButton was given a key, which would tie the caption to the current language. It
            // is cleared before the text of language k is put in its place.
            label.localizationKey = null;
            label.text = rt.Localization.Get("k_languageName", GameLanguage.LocalizationNames[k]);
            label.face = GameLanguage.LocalizationNames[k];
            mark.marks[k] = AddBox(button, "Current", ButtonWidth / 2 - 50, 0, 40, 40, AccentText, SpriteNames.Check).gameObject;
        }
        AddButton(go, "Back", 0, -330, "k_back", control.BackFromLanguageMenu, width: 300);
        return panel;
    }

    private static MenuEffect BuildLevelPanel(GameObject scene, MainMenuControl control)
    {
        var panel = AddPanel(scene, "LevelPanel", shown: false);
        var go = panel.gameObject;
        // Created before the buttons, since they bind to its methods, but added to the panel only
        // at the end, when its labels and button lists are filled in. Build later finds it there
        // with GetComponent.
        var chooser = new LevelMenu
        {
            buttonTemplate = LevelButtonTemplate,
            title = AddText(go, "Heading", 0, 470, null, LevelMenu.TitleSize, UiKit.Text, 900),
            pageLabel = AddText(go, "Page", 0, -445, null, LevelMenu.PageLabelSize, UiKit.TextDim, LevelMenu.PageLabelWidth),
        };
        // At x -255 and 255 with a width of 200, the two buttons leave 310 units between them for
        // the page label on the same line.
        AddButton(go, "Prev", -255, -445, "k_prevPage", chooser.PrevPage, width: 200, height: 90);
        AddButton(go, "Next", 255, -445, "k_nextPage", chooser.NextPage, width: 200, height: 90);
        chooser.backButton = AddButton(go, "Back", LevelMenu.BackX, -560, "k_back", control.BackFromLevelMenu, width: 200, height: 90);
        // Kept as a list apart from Back, so that the chooser can treat these two buttons
        // differently from the rest of the row.
        chooser.tierOnly =
        [
            AddButton(go, "Practise", 0, -560, "k_practise", chooser.OpenPractise, width: 200, height: 90),
            AddButton(go, "Print", 230, -560, "k_print", chooser.PrintPage, width: 200, height: 90),
        ];
        go.AddComponent(chooser);
        return panel;
    }

    /// <summary>One level button: the large number, or the finished mark with the small number and a tick.</summary>
    private static readonly Template LevelButtonTemplate = new("LevelButton", go =>
    {
        const float size = 150;
        var face = go.AddComponent<Sprite>();
        face.spriteName = SpriteNames.Rounded;
        face.width = size;
        face.height = size;
        face.color = UiKit.Surface;
        var select = go.AddComponent<SelectButton>();
        // Given as a method name because this static template has no LevelMenu instance to bind
        // to; nameof makes a rename carry over.
        select.functionName = nameof(LevelMenu.SelectedMap);
        UiKit.TapArea(go, size, size, select.OnClickButton);

        // Sized so that the five digits of level 10000 keep a margin on either side.
        select.largeNumber = AddText(go, "Large", 0, 0, null, 44, UiKit.Text, size - 16);
        // A box as large as the face, with the small number and the tick as its children, so the
        // finished look is a single object for SelectButton to hold.
        var completed = AddBox(go, "Completed", 0, 0, size, size, UiKit.Accent).gameObject;
        select.smalNumber = AddText(completed, "Small", 0, 38, null, 30, UiKit.TextOnAccent, size - 16);
        AddBox(completed, "Mark", 0, -22, 52, 52, UiKit.TextOnAccent, SpriteNames.Check);
        select.completed = completed;
        var unfinished = AddBox(go, "Unfinished", 0, -52, 44, 10, UiKit.Text, SpriteNames.Rounded).gameObject;
        // The bar starts hidden, so a new button shows no unfinished mark until something switches
        // it on.
        unfinished.SetActive(false);
        select.unfinished = unfinished;
    });

    // One row per help of the table: its caption on the left, its tick box on the right.
    private static MenuEffect BuildPlayHelpPanel(GameObject scene, MainMenuControl control)
    {
        const float rowWidth = 640;
        const float box = 44;
        const float firstRowY = 140;
        const float rowStep = 105;
        var panel = AddPanel(scene, "PlayHelpPanel", shown: false);
        var go = panel.gameObject;
        var helpMenu = go.AddComponent<PlayHelpMenu>();
        AddText(go, "Heading", 0, 245, "k_playHelps", 36, UiKit.TextDim);
        // Sized from the table before the rows are made, because each row stores its tick at its
        // own index.
        helpMenu.marks = new GameObject[PlayHelps.All.Length];
        for (var i = 0; i < PlayHelps.All.Length; i++)
        {
            // A copy for the lambda. A for loop has a single i that closures share, so capturing
            // it would make every row toggle the value i holds after the loop.
            var index = i;
            var row = AddButton(go, PlayHelps.All[i].help.ToString(), 0, firstRowY - rowStep * i, PlayHelps.All[i].captionKey,
                () => helpMenu.Toggle(index), width: rowWidth, height: 92);
            var label = row.Find("Label")!;
            // Moves the caption left to clear the tick box. With a row of 640 and a box of 44, the
            // caption is 508 wide and spans -298 to 210, while the box spans 254 to 298. That
            // leaves a margin of 22 at both ends and 44 between them.
            label.localPosition = VectorExtensions.XY(-box, 0);
            var caption = label.GetComponent<Label>()!;
            caption.width = rowWidth - 3 * box;
            caption.alignment = TextAlign.Left;
            caption.fontSize = 34;
            var right = rowWidth / 2 - box;
            AddBox(row, "Box", right, 0, box, box, UiKit.TextDim, SpriteNames.RoundedFrame);
            // The tick shares the frame's centre and is 8 smaller, which leaves 4 units of frame
            // on each side.
            helpMenu.marks[i] = AddBox(row, "Tick", right, 0, box - 8, box - 8, AccentText, SpriteNames.Check).gameObject;
        }
        // Back keeps its distance below the last row, however many helps the table holds.
        AddButton(go, "Back", 0, firstRowY - rowStep * (PlayHelps.All.Length - 1) - 130, "k_back", control.BackFromPlayHelpMenu, width: 300);
        return panel;
    }

    // One button per look, each with a tick for the current choice, as the language panel has.
    private static MenuEffect BuildAppearancePanel(GameObject scene, MainMenuControl control)
    {
        var panel = AddPanel(scene, "AppearancePanel", shown: false);
        var go = panel.gameObject;
        var menu = go.AddComponent<AppearanceMenu>();
        AddText(go, "Heading", 0, 300, "k_appearance", 52, UiKit.Text);
        // One mark per palette choice, at the index that is also passed to Choose.
        menu.marks = new GameObject[Palette.Choices.Count];
        for (var i = 0; i < Palette.Choices.Count; i++)
        {
            // Copied for the same reason as in the helps panel: the lambda must keep this row's
            // number, not the shared loop variable.
            var index = i;
            var (appearance, captionKey) = Palette.Choices[i];
            var button = AddButton(go, appearance.ToString(), 0, 165 - 125 * i, captionKey, () => menu.Choose(index));
            menu.marks[i] = AddBox(button, "Current", ButtonWidth / 2 - 50, 0, 40, 40, AccentText, SpriteNames.Check).gameObject;
        }
        // Works out at 145 below the last button for any number of choices; with three, the last
        // is at -85 and Back at -230.
        AddButton(go, "Back", 0, 165 - 125 * Palette.Choices.Count - 20, "k_back", control.BackFromAppearanceMenu, width: 300);
        return panel;
    }

    private static MenuEffect BuildHelpPanel(GameObject scene, MainMenuControl control)
    {
        var panel = AddPanel(scene, "HelpPanel", shown: false);
        // AddKeysCard returns the y at which Back goes, so the button's place comes from the card
        // and is not fixed here.
        var backY = AddKeysCard(panel.gameObject, 40, 1100);
        AddButton(panel.gameObject, "Back", 0, backY, "k_back", control.BackFromHelpMenu, width: 300);
        return panel;
    }

    private static MenuEffect BuildQuitPanel(GameObject scene, MainMenuControl control)
    {
        var panel = AddPanel(scene, "QuitPanel", shown: false);
        var go = panel.gameObject;
        // The card spans y -200 to 220 and holds the question and both buttons; a further button
        // of this size would need a taller card.
        AddBox(go, "Card", 0, 10, 560, 420, UiKit.Tray);
        AddText(go, "Question", 0, 140, "k_quitQuestion", 44, UiKit.Text, 520);
        AddButton(go, "Quit", 0, 10, "k_quit", control.OnClickQuitGame, primary: true, width: 420);
        AddButton(go, "Return", 0, -110, "k_stay", control.OnClickReturnFromQuitMenu, width: 420);
        return panel;
    }
}
