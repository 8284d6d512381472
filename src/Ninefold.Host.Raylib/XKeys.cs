namespace Ninefold.Host.Raylib;

/// <summary>The game's keys by the X key symbols they stand for.</summary>
internal static class XKeys
{
    private static readonly Dictionary<ulong, Key> Named = new()
    {
        [0x20] = Key.Space,
        [0xff0d] = Key.Enter,
        [0xff8d] = Key.Enter,
        [0xff1b] = Key.Escape,
        [0xff09] = Key.Tab,
        [0xfe20] = Key.Tab,
        [0xff08] = Key.Backspace,
        [0xffff] = Key.Delete,
        [0xff9f] = Key.Delete,
        [0xffae] = Key.Delete,
        [0xffac] = Key.Delete,
        [0xff52] = Key.Up,
        [0xff54] = Key.Down,
        [0xff51] = Key.Left,
        [0xff53] = Key.Right,
        [0xffe1] = Key.LeftShift,
        [0xffe2] = Key.RightShift,
        [0xffe3] = Key.LeftControl,
        [0xffe4] = Key.RightControl,
        [0xff55] = Key.PageUp,
        [0xff56] = Key.PageDown,
        [0xff50] = Key.Home,
        [0xff57] = Key.End,
        [0xffbe] = Key.F1,
        [0xffc7] = Key.F10,
        [0xffc8] = Key.F11,
    };

    /// <summary>
    /// The key of a key code, from the symbols of its first two levels: a keypad digit whatever
    /// Num Lock says (its second level), else the unshifted symbol, else the shifted one (the digits
    /// of a French keyboard's top row are its second level).
    /// </summary>
    public static Key Of(ulong unshifted, ulong shifted)
    {
        if (shifted is >= 0xffb0 and <= 0xffb9) return Keys.KeypadDigit((int)(shifted - 0xffb0));
        var key = OfSymbol(unshifted);
        return key != Key.None ? key : OfSymbol(shifted);
    }

    private static Key OfSymbol(ulong symbol) => symbol switch
    {
        >= '0' and <= '9' => Keys.Digit((int)(symbol - '0')),
        >= 'a' and <= 'z' => Key.A + (int)(symbol - 'a'),
        >= 'A' and <= 'Z' => Key.A + (int)(symbol - 'A'),
        >= 0xffb0 and <= 0xffb9 => Keys.KeypadDigit((int)(symbol - 0xffb0)),
        _ => Named.GetValueOrDefault(symbol),
    };
}
