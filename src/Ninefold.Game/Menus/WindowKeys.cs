using Ninefold.Board;
using Ninefold.Host;

namespace Ninefold.Menus;

/// <summary>The keys of the window itself, the same in every scene: Ctrl+Q and Ctrl+W.</summary>
public class WindowKeys : Component
{
    /// <summary>Quits as the window's close button does, so everything is saved first.</summary>
    public void OnClickQuit(KeyControl key) => runtime.RequestQuit();
}
