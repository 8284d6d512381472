namespace Ninefold.Host;

/// <summary>The look the desktop asks applications for; no preference where it says nothing.</summary>
public enum DesktopColorScheme
{
    NoPreference,
    PreferDark,
    PreferLight,
}

/// <summary>What the desktop's settings say about looks: its colour scheme and whether it asks for high contrast.</summary>
public readonly record struct DesktopLook(DesktopColorScheme colorScheme, bool highContrast)
{
    public static readonly DesktopLook None = new(DesktopColorScheme.NoPreference, false);
}
