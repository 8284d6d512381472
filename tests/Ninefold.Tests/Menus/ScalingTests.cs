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
    [InlineData(900, 800)]     // wide, but short of landscape
    [InlineData(300, 400)]
    public void The_game_scene_fills_and_centres_in_any_portrait_window(int width, int height)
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

    // Full screen on the usual monitors, a maximised window, and the narrowest landscape window.
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 1024)]
    [InlineData(1280, 976)]
    [InlineData(1200, 1000)]
    public void A_landscape_window_puts_the_board_at_its_height_and_the_pad_beside_it(int width, int height)
    {
        using var game = new GameSceneHost();
        game.AddPuzzle("StarterLevel/Starter-00000", GameSceneHost.Givens(0));
        game.Open();
        game.host.Backend.ScreenWidth = width;
        game.host.Backend.ScreenHeight = height;
        game.Frames(1);
        AssertCentredInside(game.Runtime, width, height);
        var board = Box(game, "Board");
        Assert.True(board.height >= 0.9 * height, $"board {board.height} px of {height}");
        Assert.Equal(height / 2.0, board.y, 1);

        string[] column = ["Timer/Level", "Timer/Clock", "Timer/HelpButton", "keyMenu/ModeKey", "keyMenu/UndoButton", "keyMenu/RedoButton",
            "keyMenu/MenuButton", .. Enumerable.Range(1, 9).Select(d => "keyMenu/Digit" + d)];
        AssertBesideTheBoardApart(game, board, column);
        // The level's name and clock sit above the pad.
        Assert.True(Box(game, "Timer/Clock").Bottom <= Box(game, "keyMenu/Digit1").Top);

        // A panel in the pad's place stacks its buttons in the same column.
        game.Click("keyMenu/MenuButton");
        game.Frames(20);
        AssertBesideTheBoardApart(game, board, game.Find("mainMenu").Children.Select(c => "mainMenu/" + c.name).ToArray());
        AssertCentredInside(game.Runtime, width, height);
    }

    [Fact]
    public void A_window_made_landscape_and_back_draws_its_portrait_layout_again()
    {
        using var game = new GameSceneHost();
        game.AddPuzzle("StarterLevel/Starter-00000", GameSceneHost.Givens(0, 40));
        game.Open();
        game.Click("keyMenu/MenuButton");
        game.Frames(20);
        var portrait = game.Runtime.BuildDrawList(out _).ToList();
        foreach (var (width, height) in new[] { (1920, 1080), (1280, 1024), (600, 800) })
        {
            game.host.Backend.ScreenWidth = width;
            game.host.Backend.ScreenHeight = height;
            game.Frames(1);
        }
        Assert.Equal(portrait, game.Runtime.BuildDrawList(out _));
    }

    private readonly record struct ScreenBox(float x, float y, float width, float height)
    {
        public float Left => x - width / 2;
        public float Right => x + width / 2;
        public float Top => y - height / 2;
        public float Bottom => y + height / 2;

        public bool Overlaps(ScreenBox o) => Left < o.Right - 0.5f && o.Left < Right - 0.5f && Top < o.Bottom - 0.5f && o.Top < Bottom - 0.5f;
    }

    // The box drawn for an object: its sprite, else its label.
    private static ScreenBox Box(GameSceneHost game, string path)
    {
        var go = game.Find(path);
        var at = Widgets.ToScreen(game.Runtime, go, out var scale);
        var widget = (Widget?)go.GetComponent<Sprite>() ?? go.GetComponent<Label>()!;
        return new(at.X, at.Y, widget.width * scale, widget.height * scale);
    }

    private static void AssertBesideTheBoardApart(GameSceneHost game, ScreenBox board, string[] paths)
    {
        var boxes = paths.Select(p => (p, box: Box(game, p))).ToList();
        foreach (var (path, box) in boxes)
        {
            Assert.True(box.Left > board.Right, $"{path} at {box.Left} is not right of the board's edge {board.Right}");
            foreach (var (other, otherBox) in boxes)
                if (string.CompareOrdinal(path, other) < 0) Assert.False(box.Overlaps(otherBox), $"{path} overlaps {other}");
        }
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
