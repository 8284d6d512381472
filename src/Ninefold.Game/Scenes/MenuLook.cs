using Ninefold.Host;
using Ninefold.Menus;

namespace Ninefold.Scenes;

/// <summary>The menus' colours and the few widget shapes every panel is made of.</summary>
public static class MenuLook
{
    public static readonly Color Background = Color.FromHex(0x11141A);
    public static readonly Color Surface = Color.FromHex(0x1E232C);
    public static readonly Color SurfaceRaised = Color.FromHex(0x2A303B);
    public static readonly Color Accent = Color.FromHex(0xF2A93B);
    public static readonly Color AccentLight = Color.FromHex(0xFFD27A);
    public static readonly Color OnAccent = Color.FromHex(0x1C1407);
    public static readonly Color TextColor = Color.FromHex(0xECEFF4);
    public static readonly Color MutedColor = Color.FromHex(0x8D96A8);

    public const float ButtonWidth = 480;
    public const float ButtonHeight = 100;
    public const float ButtonText = 42;

    /// <summary>A label centred at (x, y); with a key it follows the current language.</summary>
    public static Label AddText(GameObject parent, string name, float x, float y, string? key, float size, Color color,
        float width = ButtonWidth, TextAlign align = TextAlign.Center)
    {
        var go = new GameObject(name, parent) { localPosition = VectorExtensions.XY(x, y) };
        var label = go.AddComponent<Label>();
        label.width = width;
        label.height = size * 1.4f;
        label.fontSize = size;
        label.color = color;
        label.alignment = align;
        if (key is not null) label.localizationKey = key;
        return label;
    }

    public static Sprite AddBox(GameObject parent, string name, float x, float y, float width, float height, Color color,
        string sprite = "rounded")
    {
        var go = new GameObject(name, parent) { localPosition = VectorExtensions.XY(x, y) };
        var box = go.AddComponent<Sprite>();
        box.spriteName = sprite;
        box.width = width;
        box.height = height;
        box.color = color;
        return box;
    }

    /// <summary>A rounded button with a localised caption; primary buttons wear the accent colour.</summary>
    public static GameObject AddButton(GameObject parent, string name, float x, float y, string key, Action onClick,
        bool primary = false, float width = ButtonWidth, float height = ButtonHeight)
    {
        var go = AddBox(parent, name, x, y, width, height, primary ? Accent : Surface).gameObject;
        var button = go.AddComponent<Button>();
        button.width = width;
        button.height = height;
        button.onClick = onClick;
        AddText(go, "Label", 0, 0, key, ButtonText, primary ? OnAccent : TextColor, width - 24);
        return go;
    }

    /// <summary>A hidden panel that pops up and goes down with the menu transitions.</summary>
    public static MenuEffect AddPanel(GameObject parent, string name, bool shown)
    {
        var go = new GameObject(name, parent);
        go.SetActive(shown);
        return go.AddComponent<MenuEffect>();
    }
}
