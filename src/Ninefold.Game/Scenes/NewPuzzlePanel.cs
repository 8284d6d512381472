using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Menus;
using static Ninefold.Scenes.MenuLook;

namespace Ninefold.Scenes;

/// <summary>
/// The main menu's parts for puzzles made on the spot: the "New puzzle" and "Puzzle of the day"
/// entries of the difficulty panel, and the panel that asks the new puzzle's tier.
/// </summary>
public static class NewPuzzlePanel
{
    /// <summary>Where the two entries sit on the difficulty panel; its Back goes below them.</summary>
    public const float EntryY = -355;

    public static NewPuzzleMenu Build(GameObject scene, MainMenuControl control)
    {
        var panel = AddPanel(scene, "NewPuzzlePanel", shown: false);
        var go = panel.gameObject;
        var menu = go.AddComponent<NewPuzzleMenu>();
        menu.panel = panel;
        menu.difficultyPanel = control.GameMenu;
        AddText(go, "Heading", 0, 245, "k_newPuzzle", 36, UiKit.TextDim);
        Action[] tiers = [menu.NewStarter, menu.NewNormal, menu.NewMaster];
        foreach (var difficulty in Difficulty.All)
            AddButton(go, difficulty.word, 0, 140 - 140 * difficulty.type, difficulty.nameKey, tiers[difficulty.type], height: 116);
        AddButton(go, "Back", 0, -355, "k_back", menu.Back, width: 300);

        const float half = (ButtonWidth - 20) / 2;
        var difficultyPanel = control.GameMenu.gameObject;
        Entry(difficultyPanel, "NewPuzzle", -(half + 20) / 2, "k_newPuzzle", () => control.GameMenu.SwithMenu(panel));
        Entry(difficultyPanel, "Daily", (half + 20) / 2, "k_daily", menu.PlayDaily);
        return menu;

        static void Entry(GameObject parent, string name, float x, string key, Action onClick) =>
            AddButton(parent, name, x, EntryY, key, onClick, width: half, height: 80).Find("Label")!.GetComponent<Label>()!.fontSize = 30;
    }
}
