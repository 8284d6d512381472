using Ninefold.Host.Accessibility;
using System.Numerics;

namespace Ninefold.Host;

/// <summary>The top of a UI tree: <see cref="manualWidth"/> design units are scaled to the window width.</summary>
public sealed class UIRoot : Component
{
    public int manualWidth = 800;

    /// <summary>Pixels per UI unit. A window wider than 3:4 fits by height so nothing is cut off.</summary>
    public float PixelsPerUnit(int screenWidth, int screenHeight) =>
        MathF.Min(screenWidth / (float)manualWidth, screenHeight / (manualWidth / 0.75f));
}

/// <summary>The camera that draws a UI tree.</summary>
public sealed class Camera : Component
{
    public Color backgroundColor = Color.black;
    public bool clearSolid = true;
    public bool isMain = true;

    public float aspect => runtime.Display.screenHeight == 0 ? 0 : runtime.Display.screenWidth / (float)runtime.Display.screenHeight;
}

/// <summary>A base for the drawn widgets: a size in UI units at the object's position.</summary>
public abstract class Widget : Component
{
    public float width = 100;
    public float height = 100;
    public Color color = Color.white;
}

/// <summary>A named drawable: "box", "rounded", "frame", "circle", an icon name; unknown names draw nothing.</summary>
public sealed class Sprite : Widget
{
    public string spriteName = "box";
}

/// <summary>Text with an optional vertical gradient (its upper colour), an outline and a localisation key.</summary>
public sealed class Label : Widget
{
    private string? key;

    public string text = "";
    public float fontSize = 40;
    public TextAlign alignment = TextAlign.Center;

    /// <summary>The upper colour of the vertical gradient; the lower colour is <see cref="Widget.color"/>.</summary>
    public Color? gradientTop;
    public bool outline;
    public Color outlineColor = new(0, 0, 0, 1);

    /// <summary>Draws with this language's face whatever the current language is (the language buttons).</summary>
    public string? face;

    /// <summary>When set, the text follows the localisation table in the current language.</summary>
    public string? localizationKey
    {
        get => key;
        set
        {
            key = value;
            if (value is not null && isAttached) ApplyLocalization();
        }
    }

    internal void ApplyLocalization()
    {
        if (key is not null) text = runtime.Localization.Get(key);
    }

    protected internal override void Awake() => ApplyLocalization();
}

/// <summary>How a button shows that the pointer is over it.</summary>
public enum HoverLook
{
    /// <summary>Its sprite lighter (darker while pressed).</summary>
    Shade,
    /// <summary>A thin ring inside its sprite, the sprite's own colour untouched.</summary>
    Ring,
}

/// <summary>A tap area bound to a handler, with hover, pressed and keyboard-focus looks.</summary>
public sealed class Button : Component
{
    public float width = 100;
    public float height = 100;
    public Action? onClick;

    /// <summary>A right click (or a long touch, where there is one); none leaves right clicks alone.</summary>
    public Action? onSecondaryClick;
    public bool focusable = true;
    public HoverLook hoverLook = HoverLook.Shade;

    /// <summary>The sprite shown in the normal state; setting it changes the sprite on this object.</summary>
    public string? normalSprite
    {
        get => gameObject.GetComponent<Sprite>()?.spriteName;
        set
        {
            var sprite = gameObject.GetComponent<Sprite>();
            if (sprite is not null && value is not null) sprite.spriteName = value;
        }
    }

    public bool isHovered => runtime.Widgets.hovered == this;
    public bool isPressed => isHovered && runtime.Input.pointerDown;
    public bool isFocused => runtime.Widgets.focused == this;

    public void Press() => onClick?.Invoke();
}

/// <summary>Drawing, hit testing and keyboard focus for every UI tree of a runtime.</summary>
public sealed class Widgets
{
    public Button? hovered { get; private set; }
    public Button? focused { get; private set; }

    /// <summary>Moves the keyboard focus to a button, or takes it away so that Enter presses nothing.</summary>
    public void Focus(Button? button) => focused = button;

    internal void Forget(IEnumerable<GameObject> destroyed)
    {
        foreach (var go in destroyed)
        {
            if (hovered?.gameObject == go) hovered = null;
            if (focused?.gameObject == go) focused = null;
        }
    }

    /// <summary>Screen pixels of a point given in UI units of its tree.</summary>
    public static Vector2 ToScreen(Runtime rt, GameObject go, out float pixelScale)
    {
        var root = RootOf(go);
        var ui = root?.GetComponent<UIRoot>();
        var ppu = ui?.PixelsPerUnit(rt.Display.screenWidth, rt.Display.screenHeight) ?? 1;
        var rootPos = root?.worldPosition ?? Vector3.Zero;
        var local = go.worldPosition - rootPos;
        pixelScale = ppu * go.worldScale;
        return new Vector2(rt.Display.screenWidth / 2f + local.X * ppu, rt.Display.screenHeight / 2f - local.Y * ppu);
    }

    /// <summary>A screen point in UI units of the first visible UI tree.</summary>
    public static Vector2 ToUi(Runtime rt, float sx, float sy)
    {
        var ui = rt.Roots.Select(r => r.GetComponent<UIRoot>()).FirstOrDefault(u => u is not null && u.gameObject.activeInHierarchy);
        var ppu = ui?.PixelsPerUnit(rt.Display.screenWidth, rt.Display.screenHeight) ?? 1;
        return new Vector2((sx - rt.Display.screenWidth / 2f) / ppu, (rt.Display.screenHeight / 2f - sy) / ppu);
    }

    /// <summary>A UI point in screen pixels, for the first visible UI tree.</summary>
    public static Vector2 UiToScreen(Runtime rt, float ux, float uy)
    {
        var ui = rt.Roots.Select(r => r.GetComponent<UIRoot>()).FirstOrDefault(u => u is not null && u.gameObject.activeInHierarchy);
        var ppu = ui?.PixelsPerUnit(rt.Display.screenWidth, rt.Display.screenHeight) ?? 1;
        return new Vector2(rt.Display.screenWidth / 2f + ux * ppu, rt.Display.screenHeight / 2f - uy * ppu);
    }

    private static GameObject? RootOf(GameObject go)
    {
        GameObject? found = null;
        for (var node = go; node is not null; node = node.parent)
            if (node.GetComponent<UIRoot>() is not null) found = node;
        return found;
    }

    /// <summary>A visible object and where it lands on screen, in draw order.</summary>
    private readonly record struct Placed(GameObject go, Vector2 centre, float pixelScale);

    // Rebuilt by each walk; reused so a frame at rest allocates nothing for it.
    private readonly List<Placed> visible = [];

    /// <summary>
    /// Every visible object of every UI tree, back to front, with its screen centre and pixel scale
    /// carried down the tree instead of recomputed from the root for each object.
    /// </summary>
    private List<Placed> Walk(Runtime rt)
    {
        visible.Clear();
        var roots = rt.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            if (!root.activeSelf || root.isDestroyed) continue;
            var ui = root.GetComponent<UIRoot>();
            if (ui is null) continue;
            var ppu = ui.PixelsPerUnit(rt.Display.screenWidth, rt.Display.screenHeight);
            var centre = new Vector2(rt.Display.screenWidth / 2f, rt.Display.screenHeight / 2f);
            Place(root, centre, ppu, root.localScale);
        }
        return visible;
    }

    private void Place(GameObject node, Vector2 centre, float ppu, float scale)
    {
        visible.Add(new Placed(node, centre, ppu * scale));
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.activeSelf || child.isDestroyed) continue;
            var offset = child.localPosition * (scale * ppu);
            Place(child, new Vector2(centre.X + offset.X, centre.Y - offset.Y), ppu, scale * child.localScale);
        }
    }

    /// <summary>
    /// The tree a screen reader sees: the window, and under it every visible button (named by its
    /// labels' texts) and every object marked <see cref="Accessible"/>, each under the nearest such
    /// object above it, in draw order.
    /// </summary>
    internal AccessibleNode AccessibleTree(Runtime rt, string title, out AccessibleNode? focusedNode)
    {
        var window = new AccessibleNode(0, AccessibleRole.Window, title, AccessibleStates.Enabled,
            new ScreenRect(0, 0, rt.Display.screenWidth, rt.Display.screenHeight));
        focusedNode = null;
        var nodes = new Dictionary<GameObject, AccessibleNode>();
        foreach (var (go, centre, scale) in Walk(rt))
        {
            var marked = go.GetComponent<Accessible>();
            var button = go.GetComponent<Button>();
            if (button is { awoken: false }) button = null;
            if (marked is null && button is null) continue;
            var role = marked?.role ?? (button is not null ? AccessibleRole.PushButton : AccessibleRole.Panel);
            var name = marked?.name?.Invoke() ?? LabelTexts(go);
            var (width, height) = button is not null ? (button.width, button.height) : go.GetComponent<Widget>() is { } w ? (w.width, w.height) : (0f, 0f);
            var states = AccessibleStates.Enabled;
            if (button is { focusable: true }) states |= AccessibleStates.Focusable;
            var focusedHere = button is not null && button == focused || marked?.focused?.Invoke() == true;
            if (focusedHere) states |= AccessibleStates.Focused | (role == AccessibleRole.TableCell ? AccessibleStates.Selected : 0);
            var node = new AccessibleNode(go.id, role, name, states, new ScreenRect(
                (int)MathF.Round(centre.X - width * scale / 2), (int)MathF.Round(centre.Y - height * scale / 2),
                (int)MathF.Round(width * scale), (int)MathF.Round(height * scale)));
            var above = go.parent;
            while (above is not null && !nodes.ContainsKey(above)) above = above.parent;
            (above is null ? window : nodes[above]).Add(node);
            nodes[go] = node;
            // The focus ring wins over the board's selection: it is where Enter goes.
            if (focusedHere && (focusedNode is null || button == focused)) focusedNode = node;
        }
        return window;
    }

    // The visible texts under an object, in tree order, as one name.
    private static string LabelTexts(GameObject go)
    {
        var texts = new List<string>();
        void Collect(GameObject node)
        {
            if (node.GetComponent<Label>() is { text.Length: > 0 } label) texts.Add(label.text);
            foreach (var child in node.Children)
                if (child.activeSelf && !child.isDestroyed) Collect(child);
        }
        Collect(go);
        return string.Join(", ", texts);
    }

    /// <summary>Presses the visible button a screen reader asked for (one gone meanwhile is let be).</summary>
    internal static void PressFromReader(Runtime rt, IAccessibilityBridge bridge)
    {
        while (bridge.TryTakePress(out var id))
            foreach (var button in VisibleButtons(rt))
                if (button.gameObject.id == id)
                {
                    button.Press();
                    break;
                }
    }

    /// <summary>Visible buttons, back to front.</summary>
    public static List<Button> VisibleButtons(Runtime rt)
    {
        var list = new List<Button>();
        foreach (var placed in rt.Widgets.Walk(rt))
            foreach (var c in placed.go.Components)
                if (c is Button b && b.awoken) list.Add(b);
        return list;
    }

    /// <summary>The topmost visible button under a screen point, or none.</summary>
    public static Button? HitTest(Runtime rt, float sx, float sy) => TopmostAt(rt.Widgets.Walk(rt), sx, sy);

    private static Button? TopmostAt(List<Placed> placed, float sx, float sy)
    {
        for (var i = placed.Count - 1; i >= 0; i--)
        {
            var (go, centre, scale) = placed[i];
            var components = go.Components;
            for (var k = components.Count - 1; k >= 0; k--)
            {
                if (components[k] is not Button { awoken: true } b) continue;
                var hw = b.width * scale / 2;
                var hh = b.height * scale / 2;
                if (hw <= 0 || hh <= 0) continue;
                if (sx < centre.X - hw || sx > centre.X + hw || sy < centre.Y - hh || sy > centre.Y + hh) continue;
                // The last frame's places may hold an object hidden or destroyed since.
                if (go.activeInHierarchy) return b;
            }
        }
        return null;
    }

    internal void BeginInput(Runtime rt)
    {
        if (focused is not null && !focused.gameObject.activeInHierarchy) focused = null;
        // Hover is only a look: the places of the last frame drawn are good enough, and save a walk a frame.
        hovered = rt.Input.pointerX >= 0 ? TopmostAt(visible, rt.Input.pointerX, rt.Input.pointerY) : null;
    }

    /// <summary>Presses the topmost shown button under a tap as the tree is now: a right tap only a button that takes one.</summary>
    internal static void Tap(Runtime rt, Tap tap)
    {
        var button = HitTest(rt, tap.x, tap.y);
        if (tap.button == PointerButton.Left) button?.Press();
        else if (tap.button == PointerButton.Right) button?.onSecondaryClick?.Invoke();
    }

    /// <summary>Tab and Shift+Tab move the focus ring, Enter presses the focused button; true when Enter pressed one.</summary>
    internal bool HandleKey(Runtime rt, in InputEvent e)
    {
        if (focused is not null && !focused.gameObject.activeInHierarchy) focused = null;
        if (e.key == Key.Tab)
        {
            var order = VisibleButtons(rt).Where(b => b.focusable && b.width > 0).ToList();
            if (order.Count > 0)
            {
                var back = (e.modifiers & KeyModifiers.Shift) != 0;
                var at = focused is null ? (back ? 0 : -1) : order.IndexOf(focused);
                focused = order[((at + (back ? -1 : 1)) % order.Count + order.Count) % order.Count];
            }
            return false;
        }
        if (e.key != Key.Enter || focused is null) return false;
        focused.Press();
        return true;
    }

    /// <summary>Fills <paramref name="list"/> with the draw list of every visible UI tree.</summary>
    internal void BuildDrawList(Runtime rt, List<DrawCommand> list, out Color clearColor)
    {
        clearColor = FirstCamera(rt)?.backgroundColor ?? Color.black;
        list.Clear();
        DrawCommand? hoverRing = null;
        var placed = Walk(rt);
        for (var i = 0; i < placed.Count; i++)
        {
            var (go, centre, scale) = placed[i];
            var components = go.Components;
            for (var k = 0; k < components.Count; k++)
            {
                var c = components[k];
                switch (c)
                {
                    case Sprite s:
                        list.Add(SpriteCommand(rt, s, centre, scale));
                        break;
                    case Label l when l.text.Length > 0:
                        list.Add(TextCommand(rt, l, centre, scale));
                        break;
                }
            }
            if (focused is not null && focused.gameObject == go)
            {
                // A light ring inside a dark one: one of the two stands out on any colour of button or backdrop.
                list.Add(FocusRing(centre, focused.width * scale + 14, focused.height * scale + 14, focusRingShadow));
                list.Add(FocusRing(centre, focused.width * scale + 8, focused.height * scale + 8, focusRingColor));
            }
            if (hovered is { hoverLook: HoverLook.Ring } ringed && ringed.gameObject == go) hoverRing = HoverRingCommand(go, centre, scale);
        }
        // Last, so that what the button holds (a digit, notes) never covers its ring.
        if (hoverRing is { } ring) list.Add(ring);
        rt.Notices.AddTo(rt, list);
    }

    // The camera of the first shown root that has one gives the clear colour.
    private static Camera? FirstCamera(Runtime rt)
    {
        var roots = rt.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            if (!roots[i].activeSelf) continue;
            if (roots[i].GetComponentInChildren<Camera>() is { } camera) return camera;
        }
        return null;
    }

    // The game gives its own look; until then, a light blue ring in a dark one and a grey hover ring.
    public Color focusRingColor = new(0.35f, 0.75f, 1f, 1f);
    public Color focusRingShadow = new(0.02f, 0.03f, 0.05f, 1f);
    public Color hoverRingColor = new(0.62f, 0.67f, 0.78f, 1f);

    private static DrawCommand FocusRing(Vector2 centre, float width, float height, Color color) =>
        new(DrawKind.Sprite, centre.X, centre.Y, width, height, color, color, SpriteNames.FocusRing, 0, TextAlign.Center, false, default, "");

    // Inside the button's sprite, so that it never covers the lines between neighbouring buttons.
    private DrawCommand HoverRingCommand(GameObject go, Vector2 p, float scale)
    {
        const float inset = 6;
        var sprite = go.GetComponent<Sprite>();
        var button = go.GetComponent<Button>()!;
        var w = (sprite?.width ?? button.width) - inset;
        var h = (sprite?.height ?? button.height) - inset;
        return new DrawCommand(DrawKind.Sprite, p.X, p.Y, w * scale, h * scale, hoverRingColor, hoverRingColor, SpriteNames.Frame, 0,
            TextAlign.Center, false, default, "");
    }

    private DrawCommand SpriteCommand(Runtime rt, Sprite s, Vector2 p, float scale)
    {
        var color = s.color;
        var button = s.gameObject.GetComponent<Button>();
        if (button is { hoverLook: HoverLook.Shade } && hovered == button) color = color.Shade(rt.Input.pointerDown ? -0.2f : 0.12f);
        return new DrawCommand(DrawKind.Sprite, p.X, p.Y, s.width * scale, s.height * scale, color, color, s.spriteName, 0,
            TextAlign.Center, false, default, "");
    }

    private static DrawCommand TextCommand(Runtime rt, Label l, Vector2 p, float scale)
    {
        return new DrawCommand(DrawKind.Text, p.X, p.Y, l.width * scale, l.height * scale, l.color, l.gradientTop ?? l.color,
            l.text, l.fontSize * scale, l.alignment, l.outline, l.outlineColor, l.face ?? rt.Localization.language);
    }
}
