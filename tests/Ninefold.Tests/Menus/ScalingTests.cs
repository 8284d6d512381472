using Ninefold.Host;
using Ninefold.Tests.Board;

namespace Ninefold.Tests.Menus;

/// <summary>
/// The UI in windows of any size: the design area is scaled to the largest size that fits and
/// centred, whether the window had that size from the start or was maximised or made full screen later.
/// </summary>
public class ScalingTests
{
    // Each case: the window the scene starts in, the one it is changed to, the design width in force
    // and the pixels per UI unit expected in the second.
    [Theory]
    [InlineData(600, 800, 600, 800, 950, 600 / 950.0)]
    [InlineData(600, 800, 1280, 1000, 950, 1000 / (950 / 0.75))]    // maximised: fits by height
    [InlineData(600, 800, 1280, 1024, 950, 1024 / (950 / 0.75))]    // full screen
    [InlineData(600, 800, 300, 400, 950, 300 / 950.0)]
    [InlineData(600, 800, 600, 1200, 720, 600 / 720.0)]             // narrower than 0.57: the scene's own width, fitted by width
    [InlineData(450, 800, 1280, 1000, 950, 1000 / (950 / 0.75))]    // started narrow, then maximised: the wide width
    [InlineData(600, 800, 450, 800, 720, 450 / 720.0)]              // made narrow again: the scene's own width
    public void The_main_menu_fills_and_centres_in_any_window(int startWidth, int startHeight, int width, int height,
        int manualWidth, double pixelsPerUnit)
    {
        using var menu = new MenuHarness(startWidth, startHeight);
        menu.backend.ScreenWidth = width;
        menu.backend.ScreenHeight = height;
        menu.Frames(1);
        var root = menu.runtime.Find("MainMenu")!.GetComponent<UIRoot>()!;
        Assert.Equal(manualWidth, root.manualWidth);
        Assert.Equal(pixelsPerUnit, root.PixelsPerUnit(width, height), 4);
        AssertCentredInside(menu.runtime, width, height);
        var play = Widgets.ToScreen(menu.runtime, menu.Find("MainPanel/Shift/Play"), out var scale);
        Assert.Equal(width / 2.0, play.X, 2);
        Assert.Equal(pixelsPerUnit, scale, 4);
    }

    [Theory]
    [InlineData(600, 800)]
    [InlineData(1280, 1000)]
    [InlineData(1280, 1024)]
    [InlineData(300, 400)]
    public void The_game_scene_fills_and_centres_in_any_window(int width, int height)
    {
        using var game = new GameSceneHost();
        game.AddPuzzle("StarterLevel/Starter-00000", GameSceneHost.Givens(0));
        game.Open();
        game.host.Backend.ScreenWidth = width;
        game.host.Backend.ScreenHeight = height;
        game.Frames(1);
        AssertCentredInside(game.Runtime, width, height);
        // The board's backing is centred across and sized by the one scale of the whole UI.
        var board = Widgets.ToScreen(game.Runtime, game.Find("Board"), out var scale);
        Assert.Equal(width / 2.0, board.X, 2);
        Assert.Equal(Math.Min(width / 950.0, height / (950 / 0.75)), scale, 4);
    }

    // Everything drawn lies inside the window, and the design area's centre is the window's.
    private static void AssertCentredInside(Runtime runtime, int width, int height)
    {
        var centre = Widgets.UiToScreen(runtime, 0, 0);
        Assert.Equal((width / 2f, height / 2f), (centre.X, centre.Y));
        var drawn = runtime.BuildDrawList(out _).Where(c => c.kind == DrawKind.Sprite).ToList();
        var left = drawn.Min(c => c.x - c.width / 2);
        var right = drawn.Max(c => c.x + c.width / 2);
        var top = drawn.Min(c => c.y - c.height / 2);
        var bottom = drawn.Max(c => c.y + c.height / 2);
        Assert.True(left >= 0 && top >= 0 && right <= width && bottom <= height, $"drawn over ({left}, {top}) .. ({right}, {bottom}) in {width} x {height}");
    }
}
