using Tmds.DBus.Protocol;

namespace Ninefold.Host.Raylib.Desktop;

/// <summary>
/// The freedesktop settings portal's appearance keys: the colour scheme (0 none, 1 dark, 2 light)
/// and the contrast (1 high). Without a portal, or with one that does not know a key, the desktop
/// has no preference.
/// </summary>
internal static class DesktopPortal
{
    private const string Destination = "org.freedesktop.portal.Desktop";
    private const string Path = "/org/freedesktop/portal/desktop";
    private const string Settings = "org.freedesktop.portal.Settings";
    private const string Appearance = "org.freedesktop.appearance";

    public static DesktopLook ReadLook(SessionBus bus)
    {
        var colorScheme = ReadUInt(bus, "color-scheme", out var answered);
        var contrast = answered ? ReadUInt(bus, "contrast", out _) : null;
        var scheme = colorScheme switch
        {
            1 => DesktopColorScheme.PreferDark,
            2 => DesktopColorScheme.PreferLight,
            _ => DesktopColorScheme.NoPreference,
        };
        return new DesktopLook(scheme, contrast == 1);
    }

    // ReadOne gives the value itself; portals older than it have only Read, which wraps the value
    // in one more variant. A portal that did not answer in time is not asked again.
    private static uint? ReadUInt(SessionBus bus, string key, out bool answered)
    {
        static uint? Value(Message m, object? _) => UInt(m.GetBodyReader().ReadVariantValue());
        var value = bus.Call(Destination, Path, Settings, "ReadOne", [Appearance, key], Value, out answered);
        if (value is not null || !answered) return value;
        return bus.Call(Destination, Path, Settings, "Read", [Appearance, key], Value, out answered);
    }

    private static uint UInt(VariantValue value)
    {
        while (value.Type == VariantValueType.Variant) value = value.GetVariantValue();
        return value.Type == VariantValueType.UInt32 ? value.GetUInt32() : 0;
    }
}
