using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Menus;
using static Ninefold.Scenes.MenuLook;

namespace Ninefold.Scenes;

/// <summary>
/// The main menu's parts for the player's own puzzles: the "Your puzzle" entry of the difficulty
/// panel, the "Your puzzles" panel (rows of one page, the page buttons), and Ctrl+V in the level chooser.
/// </summary>
public static class YourPuzzlesPanel
{
    public const int Rows = 5;

    /// <summary>Where the "Your puzzle" entry sits on the difficulty panel.</summary>
    public const float EntryY = -250;
    private const float RowHeight = 72;
    private const float RowWidth = 620;
    private const float RowPitch = 84;

    public static void Build(GameObject scene, MainMenuControl control)
    {
        var panel = AddPanel(scene, "YourPuzzlesPanel", shown: false);
        var go = panel.gameObject;
        var menu = go.AddComponent<YourPuzzlesMenu>();
        menu.panel = panel;
        menu.difficultyPanel = control.GameMenu;
        menu.titles = control.titles;
        AddText(go, "Heading", 0, 245, "k_yourPuzzles", 40, UiKit.Text, 640);
        menu.message = AddText(go, "Message", 0, 180, null, 28, UiKit.TextDim, 600);
        menu.messageColor = UiKit.TextDim;
        menu.problemColor = Palette.Current.problem;
        AddButton(go, "Paste", 0, 90, "k_paste", menu.Paste, primary: true, height: 84);
        menu.rows = new GameObject[Rows];
        menu.rowLabels = new Label[Rows];
        for (var i = 0; i < Rows; i++)
        {
            var index = i;
            var row = AddButton(go, "Puzzle" + i, 0, -10 - RowPitch * i, "", () => menu.Play(index), width: RowWidth, height: RowHeight);
            menu.rowLabels[i] = row.Find("Label")!.GetComponent<Label>()!;
            menu.rowLabels[i].localizationKey = null;
            menu.rowLabels[i].fontSize = YourPuzzlesMenu.RowFontSize;
            menu.rows[i] = row;
        }
        const float pagesY = -10 - RowPitch * Rows - 20;
        AddPageRow(go, menu, pagesY);
        AddButton(go, "Back", 0, pagesY - 110, "k_back", menu.Back, width: 300, height: 90);

        // Half the row: "Practise" takes the other half.
        const float half = (ButtonWidth - 20) / 2;
        var entry = AddButton(control.GameMenu.gameObject, "YourPuzzle", -(half + 20) / 2, EntryY, "k_yourPuzzle", () =>
        {
            control.GameMenu.SwithMenu(panel);
        }, width: half, height: 80);
        entry.Find("Label")!.GetComponent<Label>()!.fontSize = 30;

        var paste = control.LevelMenu.gameObject.AddComponent<PasteKey>();
        paste.target = menu;
        paste.panel = control.LevelMenu;
    }
}
