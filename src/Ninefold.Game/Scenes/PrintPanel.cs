using Ninefold.Host;
using Ninefold.Menus;
using static Ninefold.Scenes.MenuLook;

namespace Ninefold.Scenes;

/// <summary>The main menu's print panel, reached from the level chooser's Print: the page of levels shown.</summary>
public static class PrintPanel
{
    public static PrintMenu Build(GameObject scene)
    {
        var panel = AddPanel(scene, "PrintPanel", shown: false);
        var go = panel.gameObject;
        var menu = go.AddComponent<PrintMenu>();
        menu.panel = panel;
        AddText(go, "Heading", 0, 330, "k_print", 56, UiKit.Text, 900);
        menu.perPageLabel = Choice(go, "PerPage", 190, menu.NextPerPage);
        menu.paperLabel = Choice(go, "Paper", 65, menu.NextPaper);
        menu.solutionsLabel = Choice(go, "Solutions", -60, menu.ToggleSolutions);
        AddButton(go, "Print", 0, -185, "k_print", menu.Print, primary: true);
        AddButton(go, "Back", 0, -310, "k_back", menu.Back, width: 300);
        return menu;
    }

    // A button whose caption is the choice it stands at; the menu writes it.
    private static Label Choice(GameObject panel, string name, float y, Action next)
    {
        var label = AddButton(panel, name, 0, y, "", next).Find("Label")!.GetComponent<Label>()!;
        label.localizationKey = null;
        return label;
    }
}
