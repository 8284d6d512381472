using Ninefold.Host.Accessibility;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Menus;

namespace Ninefold.Scenes;

/// <summary>The main menu's widget shapes, in the shared look of <see cref="UiKit"/>.</summary>
public static class MenuLook
{
    /// <summary>The upper colour of the title's gradient: the accent, lighter.</summary>
    public static Color AccentText => Palette.Current.accentText;

    public const float ButtonWidth = 480;
    public const float ButtonHeight = 100;
    public const float ButtonText = 40;

    /// <summary>A label centred at (x, y); with a key it follows the current language.</summary>
    public static Label AddText(GameObject parent, string name, float x, float y, string? key, float size, Color color,
        float width = ButtonWidth, TextAlign align = TextAlign.Center)
    {
        var label = UiKit.Caption(UiKit.Child(parent, name, x, y), key, size, color, width, size * 1.4f);
        label.alignment = align;
        return label;
    }

    public static Sprite AddBox(GameObject parent, string name, float x, float y, float width, float height, Color color,
        string sprite = SpriteNames.Rounded) =>
        UiKit.Box(UiKit.Child(parent, name, x, y), sprite, width, height, color);

    /// <summary>A rounded button with a localised caption; primary buttons wear the accent colour.</summary>
    public static GameObject AddButton(GameObject parent, string name, float x, float y, string key, Action onClick,
        bool primary = false, float width = ButtonWidth, float height = ButtonHeight)
    {
        var go = AddBox(parent, name, x, y, width, height, primary ? UiKit.Accent : UiKit.Surface).gameObject;
        UiKit.TapArea(go, width, height, onClick);
        AddText(go, "Label", 0, 0, key, ButtonText, primary ? UiKit.TextOnAccent : UiKit.Text, width - 24);
        return go;
    }

    /// <summary>
    /// The game's keys, each beside what it does, on a card centred at <paramref name="y"/> and at
    /// most <paramref name="maxHeight"/> tall: the rows close up (and their type with them) as
    /// the binding tables grow. Gives the height in the card's lower part where the scene puts its
    /// Back button.
    /// </summary>
    public static float AddKeysCard(GameObject panel, float y, float maxHeight)
    {
        // The heading above the rows and the Back button below them.
        const float frame = 260;
        var rows = HelpKeys.Rows.Count;
        var rowHeight = Math.Min(60, (maxHeight - frame) / rows);
        var textSize = Math.Min(26, rowHeight * 0.6f);
        var top = y + (rows - 1) * rowHeight / 2 + 40;
        AddBox(panel, "Card", 0, y, 680, rows * rowHeight + frame, UiKit.Tray);
        AddText(panel, "Heading", 0, top + 75, "k_helpHeading", 44, UiKit.Text, 640);
        for (var i = 0; i < rows; i++)
        {
            var (keys, action) = HelpKeys.Rows[i];
            var rowY = top - i * rowHeight;
            AddText(panel, "Keys" + i, -185, rowY, null, textSize, AccentText, 290, TextAlign.Right).text = keys;
            AddText(panel, "Does" + i, 155, rowY, action, textSize, UiKit.Text, 350, TextAlign.Left);
        }
        return top - rows * rowHeight - 30;
    }

    /// <summary>The page row of a paged list at <paramref name="y"/>: Prev, "page / pages" and Next; gives the three.</summary>
    public static GameObject[] AddPageRow(GameObject panel, PagedRows list, float y)
    {
        list.pageLabel = AddText(panel, "Page", 0, y, null, 34, UiKit.TextDim, 200);
        return
        [
            list.pageLabel.gameObject,
            AddButton(panel, "Prev", -255, y, "k_prevPage", list.PrevPage, width: 200, height: 90),
            AddButton(panel, "Next", 255, y, "k_nextPage", list.NextPage, width: 200, height: 90),
        ];
    }

    /// <summary>A panel that pops up and goes down with the menu transitions.</summary>
    public static MenuEffect AddPanel(GameObject parent, string name, bool shown)
    {
        var go = UiKit.Child(parent, name);
        go.SetActive(shown);
        // A reader names the panel by its heading, where it has one.
        var spoken = go.AddComponent<Accessible>();
        spoken.name = () => go.Children.FirstOrDefault(c => c.name == "Heading")?.GetComponent<Label>()?.text ?? "";
        var panel = go.AddComponent<MenuEffect>();
        if (shown) panel.ShowNow();
        return panel;
    }
}
