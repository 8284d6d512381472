/*
 * Runs the main menu through MenuHarness in situations a normal walk through the panels does not
 * meet. It taps a panel that is still moving away, compares the layout with and without a plugin
 * bridge for the store, and starts from a negative stored count. The layout tests compare
 * positions as well as visibility, since hidden rows must not leave a gap.
 */
using Ninefold.Device;
using Ninefold.Host;
using Ninefold.Tests.Device;

namespace Ninefold.Tests.Menus;

/// <summary>The main menu under quick taps, on a desktop, and with counts a player may have edited.</summary>
public class DesktopMenuTests
{
    /// <summary>
    /// Taps through the runtime instead of the harness's own Tap, so that the test decides when the
    /// transition frames run.
    /// </summary>
    private static void TapNow(MenuHarness menu, string path) => menu.runtime.Tap(menu.Find(path));

    [Fact]
    public void TapsOnAPanelThatIsGoingDownAreIgnored()
    {
        // Back, then Language a frame later, while the options panel shrinks away.
        using var menu = new MenuHarness();
        menu.Tap("MainPanel/Shift/Options");
        TapNow(menu, "OptionsPanel/Back");
        TapNow(menu, "OptionsPanel/Language");
        // Lets the transition finish; had the second tap counted, the language panel would be
        // showing by now.
        menu.Frames(MenuHarness.TransitionFrames);
        Assert.Equal("MainPanel", menu.ShownPanel());
        Assert.True(menu.Shown("Titles"));
    }

    [Fact]
    public void ButtonsThatCanDoNothingOnADesktopAreHiddenAndTheRowsBelowCloseUp()
    {
        using var desktop = new MenuHarness();
        Assert.False(desktop.Shown("MainPanel/Shift/MoreGames"));
        Assert.False(desktop.Shown("MainPanel/Shift/Review"));
        // Quit stands at -385 when both store buttons are shown, so hiding them moves it by one
        // RowStep.
        Assert.Equal(-385 + Ninefold.Menus.MainMenuControl.RowStep, desktop.Find("MainPanel/Shift/Quit").localPosition.Y);
        Assert.Equal(-480 + Ninefold.Menus.MainMenuControl.RowStep, desktop.Find("MainPanel/Shift/OtherGamesCaption").localPosition.Y);
        desktop.Tap("MainPanel/Shift/OtherGames/Icon");
        Assert.All(desktop.links.opened, address => Assert.StartsWith("https://play.google.com/store/apps/details?id=com.corvane.", address, StringComparison.Ordinal));
        // The check above passes on an empty list, so this one proves that the tap opened a link,
        // and just one.
        Assert.Single(desktop.links.opened);
    }

    [Fact]
    public void WithAStoreAppBothStoreButtonsStay()
    {
        using var android = new MenuHarness(platform: rt => new PlatformServices { pluginBridge = new RecordingPluginBridge(), linkOpener = new RecordingLinks() });
        Assert.True(android.Shown("MainPanel/Shift/MoreGames"));
        Assert.True(android.Shown("MainPanel/Shift/Review"));
        Assert.Equal(-385, android.Find("MainPanel/Shift/Quit").localPosition.Y);
    }

    [Fact]
    public void ANegativeCompletedCountIsShownAs0()
    {
        // The count is planted before the menu reads it; -7 must show as 0 of 160.
        using var menu = new MenuHarness(prefs: p => p.SetInt("StarterCompleted", -7));
        menu.Tap("MainPanel/Shift/Options");
        Assert.Equal("0/160", menu.Text("OptionsPanel/StarterScore"));
    }
}
