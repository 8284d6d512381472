using Ninefold.Host.Accessibility;
using Ninefold.Board;
using Ninefold.Host;
using Ninefold.Menus;

namespace Ninefold.Scenes;

/// <summary>
/// The scene file of "GameScene": the board above, and in the tray below it the number pad
/// or one of the panels that take its place. Object names are listed in docs/scenes.md.
/// </summary>
public static class GameScene
{
    public const string Name = "GameScene";

    /// <summary>The UI root's width on tall screens; wider screens get <see cref="UiKit.WideManualWidth"/>.</summary>
    public const int ManualWidth = 800;

    // Layout in UI units: the board and the tray share one width, with even gaps between them.
    private const float BoardY = 140;
    private const float TrayY = -387;
    private const float TrayWidth = BoardTemplates.BackingSize;
    private const float TrayHeight = 234;
    private const float DigitKeyWidth = 76;
    private const float KeyPitch = (TrayWidth - DigitKeyWidth) / 8;
    private const float DigitKeyHeight = 100;
    private const float DigitRowY = 67;
    private const float LeftCountY = -35;
    private const float BottomRowY = -73;
    private const float BottomKeyHeight = 88;
    private const float ModeKeyWidth = 300;
    private const float HistoryKeyWidth = 124;
    private const float MenuKeyWidth = TrayWidth - ModeKeyWidth - 2 * HistoryKeyWidth - 3 * Gap;
    private const float ButtonWidth = (TrayWidth - 3 * Gap) / 2;
    private const float ButtonHeight = 84;
    private const float RowTop = 52;
    private const float ColumnX = (ButtonWidth + Gap) / 2;
    private const float Gap = 20;
    // Above the board, in the band that every screen shape leaves there.
    private const float TimerY = BoardY + BoardTemplates.BackingSize / 2 + 50;
    // The keys card: from under the clock row's "?" to the foot of the tray.
    private const float HelpTop = TimerY - 50;
    private const float HelpBottom = TrayY - TrayHeight / 2 - 20;
    private const float HelpY = (HelpTop + HelpBottom) / 2;
    private const float HelpHeight = HelpTop - HelpBottom;

    public static void Build(Runtime rt)
    {
        var (scene, root, camera) = UiKit.SceneRoot(rt, Name, ManualWidth);
        var control = scene.AddComponent<BoardControl>();
        control.root = root;
        control.uiCam = camera;

        control.maker = BoardTemplates.AddBoard(scene, BoardY, control).maker;
        var timer = BuildTimer(scene, control);
        control.timer = timer;
        BuildHelp(scene, control, timer.gameObject);

        control.keypad = BuildKeyMenu(scene, control, out control.keyMenu);
        var withCandidates = PlayHelps.Load(rt.Prefs)[Help.Candidates];
        control.mainMenu = BuildMainMenu(scene, withCandidates);
        control.explainButton = control.mainMenu.gameObject.Find("ExplainButton");
        control.printMenu = BuildPrintMenu(scene);
        control.resetMenu = BuildResetMenu(scene);
        control.loadHintMenu = BuildHintMenu(scene, control);
        control.checkingMessage = UiKit.Panel(scene, "checkingMessage", 0, TrayY, TrayWidth, TrayHeight);
        UiKit.Caption(UiKit.Child(control.checkingMessage.gameObject, "Text"), "k_checking", 44, UiKit.Text, TrayWidth, TrayHeight);
        control.completedMenu = BuildCompletedMenu(scene, timer);
        BuildExplainMenu(scene, control);
        control.pauseCover = BuildPauseCover(scene, control, timer.gameObject);
        KeyBinding.Apply(scene, Bindings(withCandidates));
        scene.GetComponent<ScreenFit>()!.layout = Landscape(scene, control);
    }

    private static readonly string[] TrayPanels = ["mainMenu", "printMenu", "resetMenu", "explainMenu", "completedMenu", "checkingMessage"];

    // The objects that the landscape layout moves, found by the names the portrait layout gave them.
    private static GameLayout Landscape(GameObject scene, BoardControl control)
    {
        GameObject Find(string path) => scene.Find(path) ?? throw new InvalidOperationException("no " + path);
        var panels = TrayPanels.Select(name => (Find(name), Find(name))).Append((Find("loadHintMenu"), Find("loadHintMenu/showMenu")));
        return scene.AddComponent(new GameLayout
        {
            board = Find("Board"),
            boardLines = Find("BoardLines"),
            timer = Find("Timer"),
            levelName = Find("Timer/Level"),
            clock = Find("Timer/Clock"),
            helpButton = Find("Timer/HelpButton"),
            pauseButton = Find("Timer/PauseButton"),
            pauseCover = Find("pauseCover"),
            helpMenu = Find("helpMenu"),
            explainText = control.explainText.gameObject,
            control = control,
            keyMenu = Find("keyMenu"),
            digits = Enumerable.Range(1, 9).Select(d => Find("keyMenu/Digit" + d)).ToArray(),
            modeKey = Find("keyMenu/ModeKey"),
            undoKey = Find("keyMenu/UndoButton"),
            redoKey = Find("keyMenu/RedoButton"),
            menuKey = Find("keyMenu/MenuButton"),
            trayPanels = panels.ToArray(),
        });
    }

    /// <summary>
    /// Every key of the scene, in one table: add a key here (and its button in the layout below, or
    /// none for a keyboard-only key); its Help text puts it on the keys card (<see cref="HelpKeys"/>).
    /// </summary>
    public static List<KeyBinding> Bindings(bool withCandidates)
    {
        const string board = "";
        List<KeyBinding> keys = [];
        for (var d = 1; d <= 9; d++)
            keys.Add(new("keyMenu/Digit" + d, "keyMenu", nameof(KeyPad.OnClickNumberButton), Keys.Digit(d), Keys.KeypadDigit(d)) { Index = d, Help = "k_helpDigits" });
        keys.AddRange(
        [
            // The mode key on the screen may clear a cell; its keys only switch.
            new("keyMenu/ModeKey", "keyMenu", nameof(KeyPad.OnClickMultiButton)),
            new("keyMenu/SwitchKey", "keyMenu", nameof(KeyPad.OnSwitchMode), Key.Space, Key.N) { Help = "k_helpMode" },
        ]);
        foreach (var (prefix, control, shift) in new[] { ("ControlNote", true, false), ("ShiftNote", false, true) })
            for (var d = 1; d <= 9; d++)
                keys.Add(new("keyMenu/" + prefix + d, board, nameof(BoardControl.OnClickNoteKey), Keys.Digit(d), Keys.KeypadDigit(d))
                { Index = d, Control = control, Shift = shift, Help = "k_helpNoteKeys" });
        keys.AddRange(
        [
            new("keyMenu/MenuButton", board, nameof(BoardControl.OnClickLoadMenu), Key.Escape) { Help = "k_helpEscape" },
            new("keyMenu/MenuKey", board, nameof(BoardControl.OnClickLoadMenu), Key.F10) { Help = "k_helpMenu" },
            new("keyMenu/UndoButton", board, nameof(BoardControl.OnClickUndo), Key.Z) { Control = true, Help = "k_undo" },
            new("keyMenu/RedoButton", board, nameof(BoardControl.OnClickRedo), Key.Z) { Control = true, Shift = true, Help = "k_redo" },
            new("keyMenu/RedoKeyY", board, nameof(BoardControl.OnClickRedo), Key.Y) { Control = true, Help = "k_redo" },
            new("keyMenu/CopyKey", board, nameof(BoardControl.OnClickCopyBoard), Key.C) { Control = true, Help = "k_helpCopy" },
            new("keyMenu/ExplainKey", board, nameof(BoardControl.OnClickExplain), Key.E) { Help = "k_helpExplain" },
            new("keyMenu/ClearKey", board, nameof(BoardControl.OnClickClearKey), Key.Backspace, Key.Delete) { Help = "k_helpClear" },
            // The index is the direction the selection moves: up, right, down, left.
            new("keyMenu/UpKey", board, nameof(BoardControl.OnClickMoveSelection), Key.Up) { Index = 0, Repeats = true, Help = "k_helpArrows" },
            new("keyMenu/RightKey", board, nameof(BoardControl.OnClickMoveSelection), Key.Right) { Index = 1, Repeats = true, Help = "k_helpArrows" },
            new("keyMenu/DownKey", board, nameof(BoardControl.OnClickMoveSelection), Key.Down) { Index = 2, Repeats = true, Help = "k_helpArrows" },
            new("keyMenu/LeftKey", board, nameof(BoardControl.OnClickMoveSelection), Key.Left) { Index = 3, Repeats = true, Help = "k_helpArrows" },
            new("Timer/HelpButton", "helpMenu", nameof(GameHelp.OnClickOpen), Key.F1) { Help = "k_helpHelp" },
            new("Timer/PauseButton", board, nameof(BoardControl.OnClickPause), Key.P) { Help = "k_helpPause" },
            // Enter, with no focus ring, presses each panel's main button: the safe answer of a question.
            new("helpMenu/BackButton", "helpMenu", nameof(GameHelp.OnClickClose), Key.Escape, Key.F1),
            new("helpMenu/EnterKey", "helpMenu", nameof(GameHelp.OnClickClose), Key.Enter) { Help = "k_helpEnter" },
            new("mainMenu/ResetButton", board, nameof(BoardControl.OnClickLoadResetMenu)),
            new("mainMenu/ExplainButton", board, nameof(BoardControl.OnClickExplain)),
            new("mainMenu/HintButton", board, nameof(BoardControl.OnClickLoadHintMenu)),
            new("mainMenu/MainMenuButton", board, nameof(BoardControl.OnClickBackToMainMenu)),
            new("mainMenu/BackButton", board, nameof(BoardControl.OnClickBackFromMenu), Key.Escape, Key.Enter),
            new("mainMenu/PrintButton", board, nameof(BoardControl.OnClickPrint)),
            new("printMenu/PaperButton", "printMenu", nameof(PrintMenu.NextPaper)),
            new("printMenu/SolutionsButton", "printMenu", nameof(PrintMenu.ToggleSolutions)),
            new("printMenu/PrintButton", "printMenu", nameof(PrintMenu.Print), Key.Enter),
            new("printMenu/BackButton", "printMenu", nameof(PrintMenu.Back), Key.Escape),
            new("resetMenu/ResetButton", board, nameof(BoardControl.OnClickResetBoard)),
            new("resetMenu/BackButton", board, nameof(BoardControl.OnClickBackFromResetMenu), Key.Escape, Key.Enter),
            new("loadHintMenu/showMenu/HintButton", "loadHintMenu", nameof(RewardMenu.ShowHint)),
            new("loadHintMenu/showMenu/BackButton", "loadHintMenu", nameof(RewardMenu.BackToPreviousMenu), Key.Escape, Key.Enter),
            new("explainMenu/ApplyButton", board, nameof(BoardControl.OnClickApplyStep), Key.Enter),
            new("explainMenu/CloseButton", board, nameof(BoardControl.OnClickCloseExplain), Key.Escape),
            new("explainMenu/PageButton", board, nameof(BoardControl.OnClickExplainPage), Key.PageDown),
            new("completedMenu/MainMenuButton", board, nameof(BoardControl.OnClickBackToMainMenu), Key.Escape),
            new("completedMenu/NextButton", "completedMenu", nameof(CompletedMenu.OnClickNextLevel), Key.Enter),
            new("QuitKey", board, nameof(WindowKeys.OnClickQuit), Key.Q) { Control = true, Help = "k_helpQuit" },
            new("CloseKey", board, nameof(WindowKeys.OnClickQuit), Key.W) { Control = true, Help = "k_helpQuit" },
        ]);
        if (withCandidates) keys.Add(new("mainMenu/CandidatesButton", board, nameof(BoardControl.OnClickFillCandidates)));
        return keys;
    }

    /// <summary>The keys over the board, opened by a "?" between the level's name and its time, or by F1.</summary>
    private static void BuildHelp(GameObject scene, BoardControl control, GameObject timerRow)
    {
        // Below the clock row, over the board and the tray.
        var menu = UiKit.Panel(scene, "helpMenu", 0, HelpY);
        var go = menu.gameObject;
        var help = go.AddComponent<GameHelp>();
        help.control = control;
        help.panel = menu;
        var backY = MenuLook.AddKeysCard(go, 0, HelpHeight);
        UiKit.KeyButton(go, "BackButton", 0, backY, 300, ButtonHeight, UiKit.Surface, "k_back");
        var open = UiKit.KeyButton(timerRow, "HelpButton", 0, 0, 64, 64, UiKit.Surface, "k_helpButton");
        open.gameObject.GetComponent<Sprite>()!.spriteName = SpriteNames.Circle;
        SpokenAs(open.gameObject, "k_helpHeading");
    }

    /// <summary>
    /// The Pause button beside the clock, and the cover it puts over the board; last in the scene, so
    /// it lies over everything and takes every tap while it shows.
    /// </summary>
    private static PauseCover BuildPauseCover(GameObject scene, BoardControl control, GameObject timerRow)
    {
        var button = UiKit.KeyButton(timerRow, "PauseButton", TrayWidth / 2 - 190, 0, 64, 64, UiKit.Surface, "k_pauseButton");
        button.gameObject.GetComponent<Sprite>()!.spriteName = SpriteNames.Circle;
        SpokenAs(button.gameObject, "k_pauseSpoken");
        var go = UiKit.Child(scene, "pauseCover", 0, BoardY);
        UiKit.Box(go, SpriteNames.Box, BoardTemplates.BackingSize, BoardTemplates.BackingSize, UiKit.Tray);
        UiKit.Caption(UiKit.Child(go, "Text"), "k_paused", 56, UiKit.Text, BoardTemplates.BackingSize, 100);
        var cover = go.AddComponent<PauseCover>();
        cover.control = control;
        // Anywhere in the window: the pad is away, and the buttons above the board wait.
        var anywhere = UiKit.TapArea(go, 4 * UiKit.WideManualWidth, 4 * UiKit.WideManualWidth, cover.Resume);
        anywhere.focusable = false;
        go.SetActive(false);
        return cover;
    }

    /// <summary>The level's name at the left above the board, its time at the right.</summary>
    private static LevelTimer BuildTimer(GameObject scene, BoardControl control)
    {
        var go = UiKit.Child(scene, "Timer", 0, TimerY);
        var timer = go.AddComponent<LevelTimer>();
        timer.control = control;
        timer.levelName = UiKit.Caption(UiKit.Child(go, "Level", -TrayWidth / 4), null, 40, UiKit.TextDim, TrayWidth / 2, 60);
        timer.levelName.alignment = TextAlign.Left;
        timer.clock = UiKit.Caption(UiKit.Child(go, "Clock", TrayWidth / 4), null, 40, UiKit.Text, TrayWidth / 2, 60);
        timer.clock.alignment = TextAlign.Right;
        return timer;
    }

    private static KeyPad BuildKeyMenu(GameObject scene, BoardControl control, out MenuEffect keyMenu)
    {
        keyMenu = UiKit.Panel(scene, "keyMenu", 0, TrayY);
        var panel = keyMenu.gameObject;
        var pad = panel.AddComponent<KeyPad>();
        pad.control = control;

        pad.numberKey = new KeyControl[9];
        pad.leftCount = new Label[9];
        for (var d = 1; d <= 9; d++)
        {
            var key = UiKit.KeyButton(panel, "Digit" + d, KeyPitch * (d - 5), DigitRowY, DigitKeyWidth, DigitKeyHeight,
                UiKit.Surface, null);
            key.label = key.gameObject.Find("Label")!.GetComponent<Label>()!;
            key.label.text = d.ToString(System.Globalization.CultureInfo.InvariantCulture);
            key.label.fontSize = 56;
            pad.numberKey[d - 1] = key;
            var left = pad.leftCount[d - 1] = UiKit.Caption(UiKit.Child(key.gameObject, "Left", 0, LeftCountY), null, 22, UiKit.TextDim,
                DigitKeyWidth, 26);
            var digit = key.label.text;
            // "5, 3 left": the count alone would be read as a second number.
            key.gameObject.AddComponent<Accessible>().name = () => left.gameObject.activeInHierarchy && left.text.Length > 0
                ? string.Format(System.Globalization.CultureInfo.InvariantCulture, panel.runtime.Localization.Get("k_digitLeftSpoken"), digit, left.text)
                : digit;
        }

        // The mode key carries the mode text: it names the mode it is in and what a press does next.
        var modeKey = UiKit.KeyButton(panel, "ModeKey", (ModeKeyWidth - TrayWidth) / 2, BottomRowY, ModeKeyWidth, BottomKeyHeight, UiKit.Accent, null);
        pad.stateMessage = modeKey.gameObject.Find("Label")!.GetComponent<Label>()!;
        pad.stateMessage.gameObject.name = "ModeText";

        control.menuKey = UiKit.KeyButton(panel, "MenuButton", (TrayWidth - MenuKeyWidth) / 2, BottomRowY, MenuKeyWidth, BottomKeyHeight, UiKit.Surface, "k_menu").gameObject;

        // Undo and redo beside the mode key: Ctrl+Z, Ctrl+Shift+Z and Ctrl+Y while the pad is shown.
        var undoX = (ModeKeyWidth - TrayWidth) / 2 + (ModeKeyWidth + HistoryKeyWidth) / 2 + Gap;
        control.undoKey = UiKit.KeyButton(panel, "UndoButton", undoX, BottomRowY, HistoryKeyWidth, BottomKeyHeight, UiKit.Surface, "k_undo");
        control.redoKey = UiKit.KeyButton(panel, "RedoButton", undoX + HistoryKeyWidth + Gap, BottomRowY, HistoryKeyWidth, BottomKeyHeight, UiKit.Surface,
            "k_redo");
        return pad;
    }

    // With the candidate fill switched on, the top row holds three entries instead of two.
    private static MenuEffect BuildMainMenu(GameObject scene, bool withCandidates)
    {
        var menu = UiKit.Panel(scene, "mainMenu", 0, TrayY, TrayWidth, TrayHeight);
        var go = menu.gameObject;
        List<(string name, string key)> top = [("ResetButton", "k_reset"), ("ExplainButton", "k_explain"), ("HintButton", "k_hint")];
        if (withCandidates) top.Add(("CandidatesButton", "k_fillNotes"));
        var width = (TrayWidth - (top.Count + 1) * Gap) / top.Count;
        for (var i = 0; i < top.Count; i++)
        {
            var x = (width + Gap) * (i - (top.Count - 1) / 2f);
            UiKit.KeyButton(go, top[i].name, x, RowTop, width, ButtonHeight, UiKit.Surface, top[i].key);
        }
        // Leaving, printing and going back to the board share the lower row.
        const float third = (TrayWidth - 4 * Gap) / 3;
        UiKit.KeyButton(go, "MainMenuButton", -(third + Gap), -RowTop, third, ButtonHeight, UiKit.Surface, "k_mainMenu");
        UiKit.KeyButton(go, "PrintButton", 0, -RowTop, third, ButtonHeight, UiKit.Surface, "k_print");
        UiKit.KeyButton(go, "BackButton", third + Gap, -RowTop, third, ButtonHeight, UiKit.Accent, "k_backToBoard");
        return menu;
    }

    // One puzzle: the paper and the solutions page to choose, then Print or Back (Escape).
    private static PrintMenu BuildPrintMenu(GameObject scene)
    {
        var panel = UiKit.Panel(scene, "printMenu", 0, TrayY, TrayWidth, TrayHeight);
        var go = panel.gameObject;
        var menu = go.AddComponent<PrintMenu>();
        menu.panel = panel;
        Label Choice(string name, float x) => UiKit.KeyButton(go, name, x, RowTop, ButtonWidth, ButtonHeight, UiKit.Surface, null).gameObject.Find("Label")!.GetComponent<Label>()!;
        menu.paperLabel = Choice("PaperButton", -ColumnX);
        menu.solutionsLabel = Choice("SolutionsButton", ColumnX);
        UiKit.KeyButton(go, "PrintButton", -ColumnX, -RowTop, ButtonWidth, ButtonHeight, UiKit.Accent, "k_print");
        UiKit.KeyButton(go, "BackButton", ColumnX, -RowTop, ButtonWidth, ButtonHeight, UiKit.Surface, "k_back");
        return menu;
    }

    private static MenuEffect BuildResetMenu(GameObject scene)
    {
        var menu = UiKit.Panel(scene, "resetMenu", 0, TrayY, TrayWidth, TrayHeight);
        Question(menu.gameObject, "k_resetQuestion", "ResetButton", "k_reset");
        return menu;
    }

    private static MenuEffect BuildHintMenu(GameObject scene, BoardControl control)
    {
        var menu = UiKit.Panel(scene, "loadHintMenu", 0, TrayY);
        var go = menu.gameObject;
        var reward = go.AddComponent<RewardMenu>();
        reward.control = control;
        reward.showMenu = UiKit.Panel(go, "showMenu", 0, 0, TrayWidth, TrayHeight);
        Question(reward.showMenu.gameObject, "k_hintQuestion", "HintButton", "k_hint");
        return menu;
    }

    /// <summary>A question over two buttons: the accent one does it, the back one (also Escape) does not.</summary>
    private static void Question(GameObject panel, string questionKey, string doName, string doKey)
    {
        UiKit.Caption(UiKit.Child(panel, "Text", 0, RowTop), questionKey, 34, UiKit.TextDim, TrayWidth - 40, ButtonHeight);
        UiKit.KeyButton(panel, doName, -ColumnX, -RowTop, ButtonWidth, ButtonHeight, UiKit.Accent, doKey);
        UiKit.KeyButton(panel, "BackButton", ColumnX, -RowTop, ButtonWidth, ButtonHeight, UiKit.Surface, "k_back");
    }

    // The step in words over Apply and Close; the controller breaks the words into lines that fit.
    private static void BuildExplainMenu(GameObject scene, BoardControl control)
    {
        control.explainMenu = UiKit.Panel(scene, "explainMenu", 0, TrayY, TrayWidth, TrayHeight);
        var go = control.explainMenu.gameObject;
        control.explainText = UiKit.Caption(UiKit.Child(go, "Text", 0, RowTop - 6), null, 28, UiKit.Text,
            BoardControl.ExplainTextWidth, BoardControl.ExplainTextHeight);
        control.explainApply = UiKit.KeyButton(go, "ApplyButton", -ColumnX, -RowTop - 8, ButtonWidth, ButtonHeight - 16, UiKit.Accent, "k_apply");
        UiKit.KeyButton(go, "CloseButton", ColumnX, -RowTop - 8, ButtonWidth, ButtonHeight - 16, UiKit.Surface, "k_close");
        // Shown only when the words take more than one page.
        control.explainPage = UiKit.KeyButton(go, "PageButton", (TrayWidth - BoardControl.ExplainPageKeyWidth) / 2 - 8, RowTop - 6,
            BoardControl.ExplainPageKeyWidth, 56, UiKit.Surface, null);
        control.explainPageLabel = go.Find("PageButton/Label")!.GetComponent<Label>()!;
        control.explainPage.gameObject.SetActive(false);
    }

    private static MenuEffect BuildCompletedMenu(GameObject scene, LevelTimer timer)
    {
        var menu = UiKit.Panel(scene, "completedMenu", 0, TrayY, TrayWidth, TrayHeight);
        var go = menu.gameObject;
        var completed = go.AddComponent<CompletedMenu>();
        completed.timer = timer;
        UiKit.Caption(UiKit.Child(go, "Text", -ColumnX, RowTop), "k_completed", 44, UiKit.Text, ButtonWidth, ButtonHeight);
        completed.time = UiKit.Caption(UiKit.Child(go, "Time", ColumnX, RowTop), null, 40, UiKit.TextDim, ButtonWidth, ButtonHeight);
        UiKit.KeyButton(go, "MainMenuButton", -ColumnX, -RowTop, ButtonWidth, ButtonHeight, UiKit.Surface, "k_mainMenu");
        UiKit.KeyButton(go, "NextButton", ColumnX, -RowTop, ButtonWidth, ButtonHeight, UiKit.Accent, "k_nextLevel");
        return menu;
    }

    // A button whose caption is a sign ("?", "II") is read by a word.
    private static void SpokenAs(GameObject button, string key)
    {
        button.AddComponent<Accessible>().name = () => button.runtime.Localization.Get(key);
    }
}
