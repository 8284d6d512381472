using Ninefold.Host;

namespace Ninefold.Menus;

/// <summary>
/// Which panel of a scene is up: the one whose pop-up has ended and that has not begun to go
/// down; none while the panels move. It sits on the scene's root, and the panels' own
/// transitions keep it, so no one reads it back from their shapes.
/// </summary>
public sealed class PanelSet : Component
{
    public MenuEffect? up { get; private set; }

    /// <summary>The set of the scene that <paramref name="go"/> belongs to, if it has one.</summary>
    public static PanelSet? Of(GameObject go)
    {
        for (var node = go; node is not null; node = node.parent)
            if (node.GetComponent<PanelSet>() is { } set) return set;
        return null;
    }

    internal void Settled(MenuEffect panel) => up = panel;

    internal void Leaving(MenuEffect panel)
    {
        if (up == panel) up = null;
    }
}
