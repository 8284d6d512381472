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
    F1, F11,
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

    public static Key Digit(int d) => Key.Alpha0 + d;

    public static Key KeypadDigit(int d) => Key.Keypad0 + d;
}

/// <summary>A tap (click or touch) at a point in screen pixels, origin top-left.</summary>
public readonly record struct Tap(float x, float y);

/// <summary>What the player did this frame, cleaned at the edge by the back end.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> down = [];
    private readonly HashSet<Key> held = [];
    private readonly List<Tap> taps = [];

    public IReadOnlyList<Tap> Taps => taps;
    public float pointerX = -1, pointerY = -1;
    public bool pointerDown;
    public bool mousePresent = true;
    public bool touchSupported;
    public bool multiTouchEnabled;
    public bool simulateMouseWithTouches = true;
    public bool closeRequested;

    /// <summary>The window is minimised or has lost focus; the runtime pauses the app while it holds.</summary>
    public bool windowInactive;

    /// <summary>True when the key went down in this frame.</summary>
    public bool GetKeyDown(Key key) => down.Contains(key);

    public bool GetKey(Key key) => held.Contains(key) || down.Contains(key);

    public void PressKey(Key key) => down.Add(key);

    public void HoldKey(Key key, bool isHeld)
    {
        if (isHeld) held.Add(key);
        else held.Remove(key);
    }

    public void AddTap(Tap tap) => taps.Add(tap);

    /// <summary>Either Control key is held (or went down in this frame).</summary>
    public bool controlHeld => GetKey(Key.LeftControl) || GetKey(Key.RightControl);

    /// <summary>Either Shift key is held (or went down in this frame).</summary>
    public bool shiftHeld => GetKey(Key.LeftShift) || GetKey(Key.RightShift);

    /// <summary>Called by the runtime at the start of each frame, before the back end polls.</summary>
    public void BeginFrame()
    {
        down.Clear();
        taps.Clear();
    }
}
