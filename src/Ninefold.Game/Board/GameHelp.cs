using Ninefold.Host;
using Ninefold.Menus;

namespace Ninefold.Board;

/// <summary>The game scene's keys panel: it takes the number pad's place, so the clock stops while it shows.</summary>
public sealed class GameHelp : Component
{
    public BoardControl control = null!;
    public MenuEffect panel = null!;

    /// <summary>The "?" button and F1; only from the pad once it has settled, and never on a finished board.</summary>
    public void OnClickOpen(KeyControl key)
    {
        if (!control.isGameCompleted && control.panels.up == control.keyMenu) control.keyMenu.SwithMenu(panel);
    }

    /// <summary>Back, Escape and F1 again.</summary>
    public void OnClickClose(KeyControl key) => panel.SwithMenu(control.keyMenu);
}
