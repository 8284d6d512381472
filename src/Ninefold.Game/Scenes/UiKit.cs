using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Menus;

namespace Ninefold.Scenes;

/// <summary>The look shared by the scene files: one accent colour, rounded buttons, and the parts built from them.</summary>
public static class UiKit
{
    // The current look's chrome, by the names the scene files use.
    public static Color Background => Palette.Current.background;
    public static Color Tray => Palette.Current.tray;
    public static Color Surface => Palette.Current.surface;
    public static Color Accent => Palette.Current.accent;
    public static Color Text => Palette.Current.text;
    public static Color TextDim => Palette.Current.textDim;
    public static Color TextOnAccent => Palette.Current.textOnAccent;

    /// <summary>The text that reads on a button of <paramref name="fill"/>.</summary>
    public static Color TextOn(Color fill) => fill == Accent ? TextOnAccent : Text;

    public const float ButtonFont = 34;

    /// <summary>Screens wider than this (width over height) get the wider design width.</summary>
    public const float WideAspect = 0.57f;
    public const int WideManualWidth = 950;

    /// <summary>
    /// The one wide-screen rule: the design width for a screen of this aspect in a scene of
    /// <paramref name="sceneWidth"/>; a scene with a landscape layout has its own width there.
    /// </summary>
    public static int DesignWidth(float aspect, int sceneWidth, bool hasLandscape = false) =>
        hasLandscape && GameLayout.IsLandscape(aspect) ? GameLayout.ManualWidth : aspect > WideAspect ? WideManualWidth : sceneWidth;

    /// <summary>The rule applied when a scene's controller starts, while the root still holds the scene's own width.</summary>
    public static void FitToScreen(UIRoot root, Camera camera)
    {
        if (root.gameObject.GetComponent<ScreenFit>() is { } fit) fit.Fit();
        else root.manualWidth = DesignWidth(camera.aspect, root.manualWidth);
    }

    /// <summary>A scene's top object: the UI root of <paramref name="manualWidth"/> design units and its camera.</summary>
    public static (GameObject scene, UIRoot root, Camera camera) SceneRoot(Runtime rt, string name, int manualWidth)
    {
        var scene = new GameObject(rt, name);
        var root = scene.AddComponent<UIRoot>();
        root.manualWidth = manualWidth;
        var camera = scene.AddComponent<Camera>();
        camera.backgroundColor = Background;
        scene.AddComponent<PanelSet>();
        WearLook(rt);
        scene.AddComponent(new ScreenFit { root = root, camera = camera, sceneWidth = manualWidth });
        scene.AddComponent<WindowKeys>();
        return (scene, root, camera);
    }

    // The host draws the notices and the rings over every scene; they wear the look of the scene last built.
    private static void WearLook(Runtime rt)
    {
        var look = Palette.Current;
        rt.Notices.fill = look.surface;
        rt.Notices.textColor = look.text;
        rt.Notices.edge = look.accent;
        rt.Widgets.focusRingColor = look.focusRing;
        rt.Widgets.focusRingShadow = look.focusRingShadow;
        rt.Widgets.hoverRingColor = look.hoverRing;
    }

    public static GameObject Child(GameObject parent, string name, float x = 0, float y = 0) =>
        new(parent.runtime, name, parent) { localPosition = VectorExtensions.XY(x, y) };

    public static Sprite Box(GameObject go, string spriteName, float width, float height, Color color)
    {
        var sprite = go.AddComponent<Sprite>();
        sprite.spriteName = spriteName;
        sprite.width = width;
        sprite.height = height;
        sprite.color = color;
        return sprite;
    }

    /// <summary>
    /// A tap area of the given size on <paramref name="go"/>, bound to <paramref name="onClick"/>. A panel
    /// that is going down is on its way out: its buttons no longer answer, so two quick taps cannot
    /// send it to two places.
    /// </summary>
    public static Button TapArea(GameObject go, float width, float height, Action onClick)
    {
        var button = go.AddComponent<Button>();
        button.width = width;
        button.height = height;
        button.onClick = () =>
        {
            if (!MenuEffect.IsLeaving(go)) onClick();
        };
        return button;
    }

    /// <summary>A line of text; with a key it follows the localisation table.</summary>
    public static Label Caption(GameObject go, string? key, float fontSize, Color color, float width, float height)
    {
        var label = go.AddComponent<Label>();
        label.fontSize = fontSize;
        label.color = color;
        label.width = width;
        label.height = height;
        if (key is not null) label.localizationKey = key;
        return label;
    }

    /// <summary>A hidden panel that pops up and goes down, with an optional rounded tray behind it.</summary>
    public static MenuEffect Panel(GameObject parent, string name, float x, float y, float trayWidth = 0, float trayHeight = 0)
    {
        var go = Child(parent, name, x, y);
        if (trayWidth > 0) Box(go, "rounded", trayWidth, trayHeight, Tray);
        var panel = go.AddComponent<MenuEffect>();
        go.SetActive(false);
        return panel;
    }

    /// <summary>
    /// A rounded button driven by a <see cref="KeyControl"/>: a tap or Enter while focused presses it;
    /// the scene's <see cref="KeyBinding"/> table gives it its keys and its handler.
    /// </summary>
    public static KeyControl KeyButton(GameObject parent, string name, float x, float y, float width, float height,
        Color fill, string? captionKey)
    {
        var go = Child(parent, name, x, y);
        Box(go, "rounded", width, height, fill);
        Caption(Child(go, "Label"), captionKey, ButtonFont, TextOn(fill), width, height);
        var key = go.AddComponent<KeyControl>();
        TapArea(go, width, height, key.OnButtonClick);
        return key;
    }
}

/// <summary>
/// The wide-screen rule again whenever the window changes shape after the scene started: a window
/// made wide later gets the wide design width, and one made narrow again its scene's own, so the
/// layout never spills out of a window that was resized or maximised.
/// </summary>
public sealed class ScreenFit : Component
{
    public UIRoot root = null!;
    public Camera camera = null!;
    public int sceneWidth;

    /// <summary>The scene's landscape layout, when it has one; it is arranged for every new shape.</summary>
    public GameLayout? layout;

    private float fittedAspect = -1;

    protected override void Start() => Fit();

    protected override void Update()
    {
        if (camera.aspect != fittedAspect) Fit();
    }

    public void Fit()
    {
        var aspect = camera.aspect;
        fittedAspect = aspect;
        root.manualWidth = UiKit.DesignWidth(aspect, sceneWidth, layout is not null);
        layout?.Arrange(aspect);
    }
}

