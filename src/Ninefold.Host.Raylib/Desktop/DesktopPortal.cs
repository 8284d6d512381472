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
        var scheme = ReadUInt(bus, "color-scheme") switch
        {
            1 => DesktopColorScheme.PreferDark,
            2 => DesktopColorScheme.PreferLight,
            _ => DesktopColorScheme.NoPreference,
        };
        return new DesktopLook(scheme, ReadUInt(bus, "contrast") == 1);
    }

    // ReadOne gives the value itself; portals older than it have only Read, which wraps the value
    // in one more variant.
    private static uint? ReadUInt(SessionBus bus, string key) =>
        bus.Call(Destination, Path, Settings, "ReadOne", [Appearance, key], (m, _) => UInt(m.GetBodyReader().ReadVariantValue()))
        ?? bus.Call(Destination, Path, Settings, "Read", [Appearance, key], (m, _) => UInt(m.GetBodyReader().ReadVariantValue()));

    private static uint UInt(VariantValue value)
    {
        while (value.Type == VariantValueType.Variant) value = value.GetVariantValue();
        return value.Type == VariantValueType.UInt32 ? value.GetUInt32() : 0;
    }
}
