using System.Globalization;
using System.Runtime.InteropServices;

namespace Ninefold.Host.Raylib.Desktop;

/// <summary>
/// How much larger than at 96 dpi the desktop draws: GDK_SCALE (a whole number, as GTK takes it)
/// or the X resource Xft.dpi over 96, whichever is larger. The first window opens that much
/// larger, as far as the screen allows; the game's UI scales with the window from there, and text
/// is drawn at the pixel size it is shown at, so it stays crisp at any scale.
/// </summary>
internal static partial class DesktopScale
{
    private const float MaxScale = 4;

    /// <summary>The first window's size for a design of <paramref name="width"/> x <paramref name="height"/> on this desktop.</summary>
    public static (int width, int height) FirstWindow(int width, int height)
    {
        var (resources, screenHeight) = ReadX();
        return Fit(width, height, Of(Environment.GetEnvironmentVariable("GDK_SCALE"), resources), screenHeight);
    }

    /// <summary>The scale of the environment's GDK_SCALE and the X resources' Xft.dpi; 1 where neither says more.</summary>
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

    // The resource string of the display the window will open on, and its screen's height; none without X.
    private static (string? resources, int screenHeight) ReadX()
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 }) return (null, 0);
        try
        {
            var display = XOpenDisplay(0);
            if (display == 0) return (null, 0);
            try
            {
                var resources = Marshal.PtrToStringUTF8(XResourceManagerString(display));
                return (resources, XDisplayHeight(display, XDefaultScreen(display)));
            }
            finally
            {
                _ = XCloseDisplay(display);
            }
        }
        catch (DllNotFoundException)
        {
            return (null, 0);
        }
    }

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11)]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial nint XResourceManagerString(nint display);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport(X11)]
    private static partial int XDisplayHeight(nint display, int screen);
}
