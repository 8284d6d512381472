/*
 * Registers a scene under a fixed name and builds it from code: a root object carries the UI root
 * and the camera, and Shape and Text hang sprites and labels below it at fixed coordinates. Two
 * parts react to input. The toggle's click handler swaps its own sprite's colour, and KeyProbe
 * turns key presses into colour changes, log lines and PNG files in the data folder. Positions,
 * object names and colours are fixed so that a capture can be compared with known values.
 */
using Ninefold.Device;
using Ninefold.Host;

namespace Ninefold;

/// <summary>
/// A diagnostic scene for the window tests and for checking a back end by eye: every drawable at a
/// known place, the three faces, the label effects, and a button and keys that change what is shown.
/// Reached only with --scene TestPattern; the design width is 600, so a UI unit is a pixel in a
/// 600 x 800 window.
/// </summary>
public static class TestPattern
{
    public const string Name = "TestPattern";

    public static readonly Color Background = Color.FromHex(0x1E2630);
    public static readonly Color ToggleOff = Color.FromHex(0x5A6470);
    public static readonly Color ToggleOn = Color.FromHex(0x2ECC71);
    public static readonly Color ProbeIdle = Color.FromHex(0x3050A0);
    public static readonly Color ProbeDigit = Color.FromHex(0xF1C40F);
    public static readonly Color ProbeSpace = Color.FromHex(0xE040C0);

    public static void Register(Runtime runtime) => runtime.RegisterScene(Name, Build);

    private static void Build(Runtime rt)
    {
        // The pace the game itself sets, so the pattern idles as the game does.
        rt.Display.targetFrameRate = 30;
        var root = new GameObject(rt, Name);
        // With a width of 600 and the origin in the middle, x runs from -300 to 300, so the shape
        // at x = -200 that is 100 wide covers -250 to -150.
        root.AddComponent(new UIRoot { manualWidth = 600 });
        root.AddComponent(new Camera { backgroundColor = Background });

        Shape(root, "Red", -200, 300, 100, 100, SpriteNames.Box, new Color(1, 0, 0, 1));
        Shape(root, "Green", 0, 300, 120, 80, SpriteNames.Rounded, new Color(0, 1, 0, 1));
        Shape(root, "Blue", 200, 300, 100, 100, SpriteNames.Circle, new Color(0, 0, 1, 1));
        Shape(root, "Frame", -200, 170, 100, 100, SpriteNames.Frame, Color.white);
        Shape(root, "RoundedFrame", 200, 170, 100, 100, SpriteNames.RoundedFrame, Color.white);
        // The sprite name is a made-up literal, not a SpriteNames constant, so the scene also
        // shows how a name with no picture behind it is handled.
        Shape(root, "Unknown", 0, 170, 60, 60, "no-such-sprite", Color.white);

        Text(root, "Title", 0, 90, "Ninefold", 64, "English", l =>
        {
            l.color = Color.FromHex(0xE67E22);
            l.gradientTop = Color.FromHex(0xFFF176);
            l.outline = true;
            l.outlineColor = Color.black;
        });
        Text(root, "English", 0, 20, "English 123", 32, "English");
        Text(root, "Traditional", 0, -30, "繁體中文", 32, "Chinese-T");
        Text(root, "Simplified", 0, -80, "简体中文", 32, "Chinese-S");
        Text(root, "Small", 0, -120, "Small text 12 px: the quick brown fox", 12, "English");

        // Ordinal sorting ties each icon's place to its name, whatever the order of the source
        // list or the culture. The step of 42 leaves 6 units between icons 36 wide; fourteen of
        // them would run from -273 to 273, centred. A new name shifts every icon sorted after it.
        var icons = SpriteNames.Icons.Order(StringComparer.Ordinal).ToArray();
        for (var i = 0; i < icons.Length; i++)
            Shape(root, "Icon-" + icons[i], -273 + i * 42, -160, 36, 36, icons[i], Color.white);

        // Same layout rule with a step of 54: ten badges would run from -243 to 243.
        var badges = OtherGames.Badges.Select(b => b.Name).Order(StringComparer.Ordinal).ToArray();
        for (var i = 0; i < badges.Length; i++)
            Shape(root, "Badge-" + badges[i], -243 + i * 54, -208, 40, 40, badges[i], Color.white);

        var toggle = Shape(root, "Toggle", -150, -280, 200, 80, SpriteNames.Rounded, ToggleOff);
        var toggleSprite = toggle.GetComponent<Sprite>()!;
        // The sprite's colour is the only record of the state: the first tap finds ToggleOff and
        // sets ToggleOn, the next finds another colour and goes back. Recolouring this sprite
        // elsewhere would therefore change what a tap does.
        toggle.AddComponent(new Button { width = 200, height = 80, onClick = () => toggleSprite.color = toggleSprite.color == ToggleOff ? ToggleOn : ToggleOff });
        // The label is a child of the toggle, so 0, 0 is the button's centre and not the screen's.
        Text(toggle, "Label", 0, 0, "Tap me", 28, "English");

        var probe = Shape(root, "KeyProbe", 150, -280, 160, 80, SpriteNames.Box, ProbeIdle);
        probe.AddComponent(new Button { width = 160, height = 80 });
        // KeyProbe recolours the Sprite on its own object, so it has to be added to an object that
        // Shape has made.
        probe.AddComponent<KeyProbe>();
    }

    private static GameObject Shape(GameObject parent, string name, float x, float y, float w, float h, string sprite, Color color)
    {
        var go = new GameObject(parent.runtime, name, parent) { localPosition = VectorExtensions.XY(x, y) };
        go.AddComponent(new Sprite { width = w, height = h, spriteName = sprite, color = color });
        return go;
    }

    private static void Text(GameObject parent, string name, float x, float y, string text, float size, string face, Action<Label>? style = null)
    {
        var go = new GameObject(parent.runtime, name, parent) { localPosition = VectorExtensions.XY(x, y) };
        var label = new Label { text = text, fontSize = size, width = 560, height = size * 1.5f, face = face };
        // The style runs before the label is attached, so the component joins its object with its
        // final colours and outline. Without a style the label keeps its defaults.
        style?.Invoke(label);
        go.AddComponent(label);
    }

    /// <summary>Shows the last key by colour, logs each key that goes down and the quit notification, and saves a camera render and a screen read-back.</summary>
    private sealed class KeyProbe : Component
    {
        protected override void OnKey(in KeyPress press)
        {
            // Auto-repeat is dropped, so holding a key gives one log line and at most one picture.
            if (press.repeat) return;
            var key = press.key;
            var sprite = gameObject.GetComponent<Sprite>()!;
            // Both the main row and the keypad 5 count. Other keys except Space leave the colour
            // as it was, so the probe shows the last of these keys and not the last key of any
            // kind.
            if (key is Key.Alpha5 or Key.Keypad5) sprite.color = ProbeDigit;
            if (key == Key.Space) sprite.color = ProbeSpace;
            Log.Write($"TestPattern: {key} went down");
            // Without a data folder the key is still logged but no picture is written. The camera
            // renders over Color.clear here, not over the scene's Background.
            if (key == Key.R && runtime.DataFolder is string data)
                AtomicFile.WriteAllBytes(Path.Combine(data, "render.png"), runtime.RenderCamera(Color.clear).EncodePng());
            if (key == Key.S && runtime.DataFolder is string folder)
            {
                // Reads the whole screen back from the back end, from 0, 0 to the display's full
                // size, whereas R renders the camera afresh.
                var d = runtime.Display;
                AtomicFile.WriteAllBytes(Path.Combine(folder, "readscreen.png"), runtime.Backend.ReadScreen(0, 0, d.screenWidth, d.screenHeight).EncodePng());
            }
        }

        protected override void OnApplicationQuit() => Log.Write("TestPattern: quit heard");
    }
}
