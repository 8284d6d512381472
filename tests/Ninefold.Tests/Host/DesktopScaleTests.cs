using Ninefold.Host.Raylib.Desktop;

namespace Ninefold.Tests.Host;

/// <summary>The desktop's scale (GDK_SCALE, Xft.dpi) and the first window it makes.</summary>
public class DesktopScaleTests
{
    [Theory]
    [InlineData(null, null, 1f)]
    [InlineData("2", null, 2f)]
    [InlineData(null, "Xft.antialias:\t1\nXft.dpi:\t192\nXft.hinting:\t1\n", 2f)]
    [InlineData(null, "Xft.dpi: 144", 1.5f)]
    [InlineData("2", "Xft.dpi:\t96", 2f)]            // the larger of the two, never their product
    [InlineData("1", "Xft.dpi:\t120", 1.25f)]
    [InlineData(null, "Xft.dpi:\t72", 1f)]            // never smaller than the design
    [InlineData("1.5", "Xft.dpi:\tlots", 1f)]         // GTK takes whole numbers only; a dpi that is not a number is none
    [InlineData("0", "Xft.dpi:\t-96", 1f)]
    [InlineData("12", null, 4f)]                      // at most four times
    [InlineData(null, "Xft.dpiX:\t192", 1f)]
    public void The_desktops_scale_is_the_larger_of_its_two_settings(string? gdkScale, string? resources, float scale) =>
        Assert.Equal(scale, DesktopScale.Of(gdkScale, resources));

    [Theory]
    [InlineData(1f, 1080, 600, 800)]
    [InlineData(2f, 2160, 1200, 1600)]     // a 192 dpi screen opens it twice as large
    [InlineData(2f, 1440, 972, 1296)]      // as far as the screen allows, less a margin
    [InlineData(2f, 0, 1200, 1600)]        // a screen of unknown height
    [InlineData(1f, 600, 600, 800)]        // a small screen gets no smaller window than before
    public void The_first_window_grows_with_the_scale_as_far_as_the_screen_allows(float scale, int screenHeight, int width, int height) =>
        Assert.Equal((width, height), DesktopScale.Fit(600, 800, scale, screenHeight));
}
