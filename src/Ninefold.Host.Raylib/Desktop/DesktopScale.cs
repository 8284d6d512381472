using System.Globalization;

namespace Ninefold.Host.Raylib.Desktop;

/// <summary>
/// How much larger than at 96 dpi the desktop draws: GDK_SCALE (a whole number, as GTK takes it)
/// or the X resource Xft.dpi over 96, whichever is larger. The first window opens that much
/// larger, as far as the screen allows; the game's UI scales with the window from there, and text
/// is drawn at the pixel size it is shown at, so it stays crisp at any scale. The resources are read
/// on the window's own X connection once it is open: an Xlib connection of ours before GLFW's
/// crashed the start now and then.
/// </summary>
internal static class DesktopScale
{
    private const float MaxScale = 4;

    /// <summary>The scale of GDK_SCALE and of the X resources' Xft.dpi; 1 where neither says more.</summary>
    public static float Of(string? gdkScale, string? resources)
    {
        var scale = 1f;
        if (int.TryParse(gdkScale, NumberStyles.None, CultureInfo.InvariantCulture, out var whole) && whole > 0) scale = whole;
        if (XftDpi(resources) is { } dpi) scale = Math.Max(scale, dpi / 96);
        return Math.Min(scale, MaxScale);
    }

    /// <summary>The window at <paramref name="scale"/>, its shape kept, shrunk to fit a screen of that height less a margin.</summary>
    public static (int width, int height) Fit(int width, int height, float scale, int screenHeight)
    {
        var room = screenHeight > 0 ? screenHeight * 0.9f / height : float.MaxValue;
        var k = Math.Max(1, Math.Min(scale, room));
        return ((int)MathF.Round(width * k), (int)MathF.Round(height * k));
    }

    // "Xft.dpi:\t192" among the resource lines; a value that is not a positive number is none.
    private static float? XftDpi(string? resources)
    {
        foreach (var line in (resources ?? "").Split('\n'))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon < 0 || line[..colon].Trim() != "Xft.dpi") continue;
            if (float.TryParse(line[(colon + 1)..].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var dpi) && dpi > 0 && float.IsFinite(dpi))
                return dpi;
        }
        return null;
    }
}
