namespace Ninefold.Host.Accessibility;

/// <summary>
/// Where the tree a screen reader sees goes: the window back end's accessibility bus. The runtime
/// hands it a fresh tree after every frame that changed and takes the actions a reader asked for
/// at the start of the next; the game only marks its objects (<see cref="Accessible"/>) and
/// announces what a player would hear (<see cref="Runtime.Announce"/>).
/// </summary>
public interface IAccessibilityBridge : IDisposable
{
    /// <summary>The window's tree, with the object that has the focus (none: nothing has it).</summary>
    void Publish(AccessibleNode window, AccessibleNode? focused);

    /// <summary>Says a text at once, politely (a conflict, a finished level, an explanation, a notice).</summary>
    void Announce(string text);

    /// <summary>The next object a reader asked to press, from any thread; false when none waits.</summary>
    bool TryTakePress(out int id);
}
