namespace Ninefold.Host.Accessibility;

/// <summary>What an object is to a screen reader.</summary>
public enum AccessibleRole
{
    /// <summary>The root a bridge puts above the window.</summary>
    Application,
    Window,
    Panel,
    PushButton,
    Label,
    Table,
    TableCell,
}

[Flags]
public enum AccessibleStates
{
    None = 0,
    Enabled = 1,
    Focusable = 2,
    Focused = 4,
    Selected = 8,
}

/// <summary>
/// One object of the tree a screen reader sees: a snapshot, taken on the main thread after a
/// frame that changed and read from the accessibility bus's threads. <see cref="id"/> stays the
/// same for the object's life, so a reader's reference to it stays good across snapshots.
/// </summary>
public sealed class AccessibleNode(int id, AccessibleRole role, string name, AccessibleStates states, ScreenRect extents)
{
    public readonly int id = id;
    public readonly AccessibleRole role = role;
    public readonly string name = name;
    public readonly AccessibleStates states = states;

    /// <summary>Where it is, in window pixels from the top left.</summary>
    public readonly ScreenRect extents = extents;

    public readonly List<AccessibleNode> children = [];
    public AccessibleNode? parent { get; private set; }

    public int IndexInParent => parent is null ? 0 : parent.children.IndexOf(this);

    /// <summary>A button or a cell: pressing it is its one action.</summary>
    public bool CanPress => role is AccessibleRole.PushButton or AccessibleRole.TableCell;

    public void Add(AccessibleNode child)
    {
        child.parent = this;
        children.Add(child);
    }

    /// <summary>This node and every node below it, parents before children.</summary>
    public IEnumerable<AccessibleNode> All()
    {
        yield return this;
        foreach (var child in children)
            foreach (var node in child.All())
                yield return node;
    }
}

public readonly record struct ScreenRect(int x, int y, int width, int height);
