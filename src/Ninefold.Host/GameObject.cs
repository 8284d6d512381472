/*
 * Keeps the scene as a tree in which each node holds its parent, its children and its components,
 * and a node without a parent is registered with the runtime as a root. Moves go through
 * SetParent, which updates both ends of the link and then tells the runtime. World position, world
 * scale, path and effective visibility are not stored but worked out on each read by walking up
 * the parents.
 */
using System.Numerics;

namespace Ninefold.Host;

/// <summary>A named node of the scene tree with components, a local position, a uniform scale and an active flag.</summary>
public sealed class GameObject
{
    private readonly List<GameObject> children = [];
    private readonly List<Component> components = [];
    private GameObject? parentObject;
    private bool active = true;

    /// <summary>A child of <paramref name="parent"/>, in its runtime.</summary>
    public GameObject(string name, GameObject parent)
        : this(parent.runtime, name, parent) { }

    public GameObject(Runtime runtime, string name, GameObject? parent = null)
    {
        this.runtime = runtime;
        this.name = name;
        // SetParent returns early when old and new parent are both null, so a root is registered
        // directly. With a parent, it calls RemoveRoot on an object that was never a root.
        if (parent is not null) SetParent(parent);
        else runtime.AddRoot(this);
    }

    private static int lastId;

    /// <summary>Unique in the process for the object's life: how a screen reader refers to it.</summary>
    public readonly int id = Interlocked.Increment(ref lastId);

    public string name;
    public Vector3 localPosition;
    public float localScale = 1;
    public readonly Runtime runtime;

    public bool isDestroyed { get; internal set; }
    public bool keptAcrossScenes { get; internal set; }

    public GameObject? parent => parentObject;
    public IReadOnlyList<GameObject> Children => children;
    public IReadOnlyList<Component> Components => components;

    /// <summary>The object's own flag.</summary>
    public bool activeSelf => active;

    /// <summary>Shown together with everything above it.</summary>
    public bool activeInHierarchy => !isDestroyed && active && (parentObject is null || parentObject.activeInHierarchy);

    public string path => parentObject is null ? name : parentObject.path + "/" + name;

    /// <summary>
    /// Only the parent's scale stretches the offset: under a parent at x = 10 with world scale 2, a
    /// local x of 3 lands at 16.
    /// </summary>
    public Vector3 worldPosition => parentObject is null ? localPosition : parentObject.worldPosition + localPosition * parentObject.worldScale;

    public float worldScale => parentObject is null ? localScale : parentObject.worldScale * localScale;

    /// <summary>
    /// Local position and scale stay as they are, so the object moves on screen with its new
    /// parent. The new parent must not lie below this object, as the upward walks end only at a
    /// null parent.
    /// </summary>
    public void SetParent(GameObject? newParent)
    {
        if (parentObject == newParent) return;
        if (parentObject is null) runtime.RemoveRoot(this);
        else parentObject.children.Remove(this);
        parentObject = newParent;
        if (newParent is null) runtime.AddRoot(this);
        else newParent.children.Add(this);
        runtime.TreeChanged();
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        // Listed before the runtime hears of it, so GetComponent already finds it during
        // ComponentAdded.
        components.Add(component);
        runtime.TreeChanged();
        runtime.ComponentAdded(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Shows or hides the object and everything below it; routines of hidden objects stop.</summary>
    public void SetActive(bool value)
    {
        if (active == value || isDestroyed) return;
        // Taken before the flag flips: under a hidden parent both readings are false, so only the
        // flag changes and ActiveChanged isn't raised.
        var wasActive = activeInHierarchy;
        active = value;
        runtime.TreeChanged();
        var nowActive = activeInHierarchy;
        if (wasActive != nowActive) runtime.ActiveChanged(this, nowActive);
    }

    /// <summary>A descendant by relative path ("Board/SmallSquare"), or none.</summary>
    public GameObject? Find(string relativePath)
    {
        var node = this;
        foreach (var part in relativePath.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Takes the first live match without backtracking: of two children named "Board", only
            // the first is searched. An empty path returns this object.
            node = node.children.FirstOrDefault(c => c.name == part && !c.isDestroyed);
            if (node is null) return null;
        }
        return node;
    }

    public IEnumerable<GameObject> SelfAndDescendants()
    {
        yield return this;
        // The copy lets a caller detach or destroy nodes while enumerating.
        foreach (var child in children.ToArray())
            foreach (var d in child.SelfAndDescendants())
                yield return d;
    }

    /// <summary>
    /// Unlike SetParent(null), this doesn't make the object a root; its own children stay attached
    /// to it.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (parentObject is null) runtime.RemoveRoot(this);
        else parentObject.children.Remove(this);
        parentObject = null;
        runtime.TreeChanged();
    }

    public override string ToString() => path;
}
