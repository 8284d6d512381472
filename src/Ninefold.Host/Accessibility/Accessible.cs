namespace Ninefold.Host.Accessibility;

/// <summary>
/// Gives an object a place in the tree a screen reader sees: a panel, the board, a cell, a label
/// worth reading. Buttons need none: they are there under the text of their labels, unless one
/// of these names them otherwise.
/// </summary>
public sealed class Accessible : Component
{
    /// <summary>What it is; none: a push button where it has a button, else a panel.</summary>
    public AccessibleRole? role;

    /// <summary>Its name in the player's language, asked each time the tree is taken.</summary>
    public Func<string>? name;

    /// <summary>Whether it holds the game's focus (the selected cell); the focus ring's button is focused anyway.</summary>
    public Func<bool>? focused;
}
