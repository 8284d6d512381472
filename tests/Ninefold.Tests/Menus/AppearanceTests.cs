/*
 * Drives the real menu and game scene through test harnesses and reads colours back from the built
 * objects. The menu tests tap through Options to the appearance panel, then compare the camera's
 * background with the palette, the stored preference and the mark on the current choice. The game
 * tests open a small puzzle, enter digits and compare cell colours. Looks and helps are set before
 * the scene is opened.
 */
using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Tests.Board;

namespace Ninefold.Tests.Menus;

/// <summary>The looks: chosen in Options, kept in the preferences, worn by every scene built after.</summary>
public class AppearanceTests
{
    /// <summary>
    /// Looks the camera up afresh at each call, because a change of look builds the menu again and
    /// an object kept from before would be out of date.
    /// </summary>
    private static Color Backdrop(MenuHarness menu) => menu.runtime.Find("MainMenu")!.GetComponent<Camera>()!.backgroundColor;

    [Fact]
    public void A_look_chosen_is_kept_and_the_menu_is_built_again_in_it_on_the_same_panel()
    {
        using var menu = new MenuHarness();
        menu.Tap("MainPanel/Shift/Options");
        menu.Tap("OptionsPanel/Appearance");
        Assert.True(menu.Shown("AppearancePanel/Dark/Current"));
        Assert.Equal(Palette.Dark.background, Backdrop(menu));

        menu.Tap("AppearancePanel/Light");
        Assert.True(menu.Shown("AppearancePanel/Light/Current"));
        Assert.False(menu.Shown("AppearancePanel/Dark/Current"));
        // The rebuilt menu must come back on the appearance panel, and not on the main panel where
        // a fresh start opens.
        Assert.False(menu.Shown("MainPanel"));
        Assert.False(menu.Shown("Titles"));
        Assert.Equal(Palette.Light.background, Backdrop(menu));
        // Checks a button as well as the backdrop, so that a look applied to the camera alone
        // would fail.
        Assert.Equal(Palette.Light.surface, menu.Find("AppearancePanel/Back").GetComponent<Sprite>()!.color);
        Assert.Equal((int)Appearance.Light, menu.runtime.Prefs.GetInt(PrefKeys.Appearance));

        menu.Tap("AppearancePanel/Back");
        Assert.True(menu.Shown("OptionsPanel"));
        Assert.True(menu.Shown("Titles"));
        // Starts a second menu on what the first one stored, which shows that the look is read at
        // start and not just worn after a tap.
        using var again = menu.Restart();
        Assert.Equal(Palette.Light.background, Backdrop(again));
        Assert.True(again.Shown("MainPanel"));
    }

    [Fact]
    public void The_look_already_worn_builds_nothing_again()
    {
        using var menu = new MenuHarness();
        menu.Tap("MainPanel/Shift/Options");
        menu.Tap("OptionsPanel/Appearance");
        // Kept to compare by reference: a rebuild would put a different object at the same path.
        var panel = menu.Find("AppearancePanel");
        menu.Tap("AppearancePanel/Dark");
        Assert.Same(panel, menu.Find("AppearancePanel"));
        // Following a desktop that says nothing is Dark too: the choice is kept, the scene stays.
        menu.Tap("AppearancePanel/FollowDesktop");
        Assert.Same(panel, menu.Find("AppearancePanel"));
        Assert.True(menu.Shown("AppearancePanel/FollowDesktop/Current"));
        Assert.Equal((int)Appearance.FollowDesktop, menu.runtime.Prefs.GetInt(PrefKeys.Appearance));
    }

    /// <summary>
    /// The second row asks for dark and high contrast together, and high contrast wins.
    /// </summary>
    [Theory]
    [InlineData(DesktopColorScheme.PreferLight, false, Look.Light)]
    [InlineData(DesktopColorScheme.PreferDark, true, Look.HighContrast)]
    public void Following_the_desktop_wears_what_it_asks_for(DesktopColorScheme scheme, bool highContrast, Look look)
    {
        using var menu = new MenuHarness();
        // The desktop's wish is set before the tap, so it is there to be read when FollowDesktop
        // is chosen.
        menu.backend.DesktopLook = new DesktopLook(scheme, highContrast);
        menu.Tap("MainPanel/Shift/Options");
        menu.Tap("OptionsPanel/Appearance");
        menu.Tap("AppearancePanel/FollowDesktop");
        Assert.Equal(Palette.Of(look).background, Backdrop(menu));
        Assert.True(menu.Shown("AppearancePanel/FollowDesktop/Current"));
    }

    /// <summary>
    /// The stored number may be anything, so one below and one above the valid choices must both
    /// fall back to Dark without failing.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    public void A_stored_look_that_names_no_choice_is_dark(int stored)
    {
        using var menu = new MenuHarness(prefs: p => p.SetInt(PrefKeys.Appearance, stored));
        Assert.Equal(Palette.Dark.background, Backdrop(menu));
    }

    [Fact]
    public void The_game_scene_wears_the_look_and_the_players_digits_their_own_colour()
    {
        using var game = new GameSceneHost();
        // Cells 0 and 1 are the open ones, and cell 2 shows the colours of a given.
        game.AddPuzzle("StarterLevel/Starter-00000", GameSceneHost.Givens(0, 1));
        game.State.SetAppearance(Appearance.Light);
        game.Open();
        game.Tap(0, 0);
        game.Press(Keys.Digit(1));
        // One frame lets the scene take in the key press before colours are read.
        game.Frames(1);
        Assert.Equal(Palette.Light.playerDigit, game.Cell(0, 0).realNumber.color);
        Assert.Equal(Palette.Light.givenLabel, game.Cell(2, 0).realNumber.color);
        Assert.Equal(Palette.Light.givenBackground, game.Cell(2, 0).background.color);
        Assert.Equal(Palette.Light.openBackground, game.Cell(1, 0).background.color);
        game.Tap(1, 0);
        // The same 1 that is right in the first cell is wrong in its neighbour, so it takes the
        // colour for mistakes.
        game.Press(Keys.Digit(1));
        game.Frames(1);
        Assert.Equal(Palette.Light.wrongDigit, game.Cell(1, 0).realNumber.color);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Colour_my_digits_gives_the_dark_looks_player_digits_the_accent(bool on)
    {
        using var game = new GameSceneHost();
        game.AddPuzzle("StarterLevel/Starter-00000", GameSceneHost.Givens(0, 1));
        if (on) PlayHelps.Set(game.Runtime.Prefs, Help.ColourDigits, true);
        game.Open();
        game.Tap(0, 0);
        game.Press(Keys.Digit(1));
        game.Frames(1);
        // With the help off, the dark look leaves the player's digits white; givens keep their
        // colour in both cases.
        Assert.Equal(on ? Palette.Dark.colouredPlayerDigit : Color.white, game.Cell(0, 0).realNumber.color);
        Assert.Equal(Palette.Dark.givenLabel, game.Cell(2, 0).realNumber.color);
        // A wrong digit is red either way.
        game.Tap(1, 0);
        game.Press(Keys.Digit(1));
        game.Frames(1);
        Assert.Equal(new Color(1, 0, 0, 1), game.Cell(1, 0).realNumber.color);
    }
}
