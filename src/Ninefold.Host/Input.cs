using System.Numerics;

namespace Ninefold.Host;

/// <summary>The keys the game and the tools use. Names are those the automation script takes.</summary>
public enum Key
{
    None,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Space, Enter, Escape, Tab, Backspace, Delete,
    Up, Down, Left, Right,
    LeftShift, RightShift,
    LeftControl, RightControl,
    PageUp, PageDown, Home, End,
    F1, F10, F11,
}

public static class Keys
{
    /// <summary>Parses a script key name: "5", "Space", "Escape", "s", "Keypad5", "Shift+Tab" is not a key.</summary>
    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        if (name.Length == 1 && char.IsAsciiDigit(name[0])) { key = Key.Alpha0 + (name[0] - '0'); return true; }
        if (name.Length == 1 && char.IsAsciiLetter(name[0])) { key = Key.A + (char.ToUpperInvariant(name[0]) - 'A'); return true; }
        var aliases = new Dictionary<string, Key>(StringComparer.OrdinalIgnoreCase)
        {
            ["Return"] = Key.Enter,
            ["Esc"] = Key.Escape,
            ["Del"] = Key.Delete,
            ["Shift"] = Key.LeftShift,
            ["Ctrl"] = Key.LeftControl,
            ["Control"] = Key.LeftControl,
            ["UpArrow"] = Key.Up,
            ["DownArrow"] = Key.Down,
            ["LeftArrow"] = Key.Left,
            ["RightArrow"] = Key.Right,
        };
        if (aliases.TryGetValue(name, out key)) return true;
        return Enum.TryParse(name, ignoreCase: true, out key) && key != Key.None && Enum.IsDefined(key);
    }

    /// <summary>The modifiers that these keys, held, stand for.</summary>
    public static KeyModifiers ModifiersOf(IEnumerable<Key> held)
    {
        var modifiers = KeyModifiers.None;
        foreach (var key in held)
        {
            if (key is Key.LeftShift or Key.RightShift) modifiers |= KeyModifiers.Shift;
            if (key is Key.LeftControl or Key.RightControl) modifiers |= KeyModifiers.Control;
        }
        return modifiers;
    }

    public static Key Digit(int d) => Key.Alpha0 + d;

    public static Key KeypadDigit(int d) => Key.Keypad0 + d;
}

/// <summary>What an input event is: the pointer's button, its motion and wheel, a key, a key's auto-repeat, typed text.</summary>
public enum InputKind { Press, Release, Motion, Wheel, KeyDown, KeyRepeat, Text }

public enum PointerButton { Left, Right, Middle }

/// <summary>The modifier keys held as a key went down.</summary>
[Flags]
public enum KeyModifiers { None = 0, Shift = 1, Control = 2 }

/// <summary>
/// One event as the window system delivered it, at a point in screen pixels (origin top-left) and
/// a time in the back end's seconds. A wheel event's <see cref="wheel"/> is in notches, up positive.
/// </summary>
public readonly record struct InputEvent(InputKind kind, double time, float x, float y, Key key = Key.None,
    KeyModifiers modifiers = KeyModifiers.None, PointerButton button = PointerButton.Left, float wheel = 0, char text = '\0');

/// <summary>A key as a component hears it, in the order the keys came.</summary>
/// <param name="pressedFocus">Enter that pressed the focused button: a key bound to Enter leaves it alone.</param>
public readonly record struct KeyPress(Key key, KeyModifiers modifiers, bool repeat, bool pressedFocus)
{
    public bool control => (modifiers & KeyModifiers.Control) != 0;
    public bool shift => (modifiers & KeyModifiers.Shift) != 0;

    /// <summary>The digit 1..9 of a digit key, on the main row or the keypad; 0 for any other key.</summary>
    public int digit => key is >= Key.Alpha1 and <= Key.Alpha9 ? key - Key.Alpha0 : key is >= Key.Keypad1 and <= Key.Keypad9 ? key - Key.Keypad0 : 0;
}

/// <summary>A tap (click or touch) at a point in screen pixels, origin top-left.</summary>
public readonly record struct Tap(float x, float y, PointerButton button = PointerButton.Left);

/// <summary>
/// The frame's input as a queue: every event the back end took from the window system, in the
/// order it came, which the runtime hands on one at a time. Nothing here is "the state at this
/// frame" but the pointer's place and button, for looks (hover, pressed).
/// </summary>
public sealed class InputState
{
    // A press and release further apart than this is a drag, not a tap.
    public const float TapSlop = 12;

    private readonly List<InputEvent> events = [];
    // Where each button went down, until it comes up (it may be held over many frames).
    private readonly Vector2?[] pressedAt = new Vector2?[3];
    private double now;

    public IReadOnlyList<InputEvent> Events => events;
    public float pointerX = -1, pointerY = -1;
    public bool pointerDown;
    public bool mousePresent = true;
    public bool touchSupported;
    public bool multiTouchEnabled;
    public bool simulateMouseWithTouches = true;
    public bool closeRequested;

    /// <summary>The window is minimised or has lost focus; the runtime pauses the app while it holds.</summary>
    public bool windowInactive;

    /// <summary>Queues an event; the pointer's place and left button follow it at once.</summary>
    public void Add(in InputEvent e)
    {
        events.Add(e);
        switch (e.kind)
        {
            case InputKind.Motion or InputKind.Press or InputKind.Release:
                (pointerX, pointerY) = (e.x, e.y);
                if (e.button == PointerButton.Left && e.kind != InputKind.Motion) pointerDown = e.kind == InputKind.Press;
                break;
        }
    }

    /// <summary>The pointer left the window.</summary>
    public void PointerLeft() => (pointerX, pointerY) = (-1, -1);

    /// <summary>A key goes down now (a script, a test), with these modifiers held.</summary>
    public void PressKey(Key key, KeyModifiers modifiers = KeyModifiers.None) =>
        Add(new InputEvent(InputKind.KeyDown, now, pointerX, pointerY, key, modifiers));

    /// <summary>
    /// A press and its release at one point now, as a quick click or a touchpad tap sends them; the
    /// pointer stays where it is (a script's tap is no pointer over a button).
    /// </summary>
    public void AddTap(Tap tap)
    {
        events.Add(new InputEvent(InputKind.Press, now, tap.x, tap.y, button: tap.button));
        events.Add(new InputEvent(InputKind.Release, now, tap.x, tap.y, button: tap.button));
    }

    /// <summary>
    /// Follows the pointer's buttons through an event, in queue order: the release that ends a press
    /// near where it began is a tap, at the press's point.
    /// </summary>
    public bool TryTap(in InputEvent e, out Tap tap)
    {
        tap = default;
        var b = (int)e.button;
        if (e.kind == InputKind.Press) pressedAt[b] = new Vector2(e.x, e.y);
        if (e.kind != InputKind.Release || pressedAt[b] is not Vector2 start) return false;
        pressedAt[b] = null;
        if (Vector2.Distance(start, new Vector2(e.x, e.y)) > TapSlop) return false;
        tap = new Tap(start.X, start.Y, e.button);
        return true;
    }

    /// <summary>Called by the runtime at the start of each frame, before the back end polls.</summary>
    public void BeginFrame(double time)
    {
        now = time;
        events.Clear();
    }
}
