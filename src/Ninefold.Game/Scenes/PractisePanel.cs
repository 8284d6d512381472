using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Menus;
using static Ninefold.Scenes.MenuLook;

namespace Ninefold.Scenes;

/// <summary>
/// The main menu's parts for practising a technique: the "Practise" entry of the difficulty panel
/// and of the level chooser, and the panel that lists the techniques. The panel has the title's
/// place, as the chooser has.
/// </summary>
public static class PractisePanel
{
    public const int Rows = 10;
    private const float RowHeight = 70;
    private const float RowWidth = 780;
    private const float RowPitch = 80;
    private const float FirstRowY = 370;

    public static PractiseMenu Build(GameObject scene, MainMenuControl control)
    {
        var panel = AddPanel(scene, "PractisePanel", shown: false);
        var go = panel.gameObject;
        var menu = go.AddComponent<PractiseMenu>();
        menu.panel = panel;
        menu.levelPanel = control.LevelMenu;
        menu.titles = control.titles;
        AddText(go, "Heading", 0, 470, "k_practiseHeading", LevelMenu.TitleSize, UiKit.Text, 680);
        menu.message = AddText(go, "Message", 0, FirstRowY, "k_practiseNone", 30, UiKit.TextDim, 600);
        menu.rows = new GameObject[Rows];
        menu.names = new Label[Rows];
        menu.counts = new Label[Rows];
        for (var i = 0; i < Rows; i++)
        {
            var index = i;
            var row = AddButton(go, "Technique" + i, 0, FirstRowY - RowPitch * i, "", () => menu.Choose(index), width: RowWidth, height: RowHeight);
            // The name at the left, its levels and how many are finished at the right; a reader hears both.
            var name = row.Find("Label")!.GetComponent<Label>()!;
            name.localizationKey = null;
            name.alignment = TextAlign.Left;
            name.width = RowWidth / 2 - 10;
            name.gameObject.localPosition = VectorExtensions.XY(-RowWidth / 4 + 10, 0);
            menu.names[i] = name;
            menu.counts[i] = AddText(row, "Count", RowWidth / 4 - 10, 0, null, 30, UiKit.TextDim, RowWidth / 2 - 10, TextAlign.Right);
            menu.rows[i] = row;
        }
        const float pagesY = FirstRowY - RowPitch * Rows - 5;
        menu.pageControls = AddPageRow(go, menu, pagesY);
        AddButton(go, "Back", 0, pagesY - 110, "k_back", menu.Back, width: 300, height: 90);

        // Beside "Your puzzle" on the difficulty panel: every tier's techniques.
        const float half = (ButtonWidth - 20) / 2;
        var entry = AddButton(control.GameMenu.gameObject, "Practise", (half + 20) / 2, YourPuzzlesPanel.EntryY, "k_practise",
            () => menu.Open(control.GameMenu, null), width: half, height: 80);
        entry.Find("Label")!.GetComponent<Label>()!.fontSize = 30;
        return menu;
    }
}
