/*
 * Walks the main menu along a table of tap routes and measures what is on screen at the end of
 * each. Both tests build a fresh harness per route, so no open panel or stored page carries over
 * to the next, then tap the steps in order and look only at objects active in the hierarchy. One
 * test compares sprites with the screen edges at two aspect ratios; the other compares buttons
 * with each other.
 */
using Ninefold.Host;

namespace Ninefold.Tests.Menus;

public class MenuLayoutTests
{
    // Every panel, reached as a player reaches it.
    private static readonly string[][] routes =
    [
        [],
        ["MainPanel/Shift/Play"],
        ["MainPanel/Shift/Play", "DifficultyPanel/Starter"],
        ["MainPanel/Shift/Play", "DifficultyPanel/Practise"],
        ["MainPanel/Shift/Play", "DifficultyPanel/Practise", "PractisePanel/Technique8"],
        ["MainPanel/Shift/Options"],
        ["MainPanel/Shift/Options", "OptionsPanel/Language"],
        ["MainPanel/Shift/Options", "OptionsPanel/PlayHelps"],
        ["MainPanel/Shift/Options", "OptionsPanel/Appearance"],
        ["MainPanel/Shift/Quit"],
        ["MainPanel/Help"],
    ];

    [Theory]
    [InlineData(450, 800)]   // 9:16, the scene's own design width
    [InlineData(600, 800)]   // 3:4, the wider design width
    public void EveryPanelFitsTheScreen(int width, int height)
    {
        foreach (var route in routes)
        {
            using var menu = new MenuHarness(width, height, prefs: p => p.SetInt("isNotCompletd", 101));
            foreach (var step in route) menu.Tap(step);
            var root = menu.runtime.Find("MainMenu")!.GetComponent<UIRoot>()!;
            // World positions are measured from the middle of the screen, so the limits are half
            // extents. The height comes from the screen's pixels divided by pixels per unit: 800
            // pixels at 2 pixels per unit would give 400 units, hence a limit of 200.
            var halfWidth = root.manualWidth / 2f;
            var halfHeight = height / root.PixelsPerUnit(width, height) / 2;
            foreach (var sprite in menu.runtime.FindAll<Sprite>().Where(s => s.gameObject.activeInHierarchy))
            {
                var at = sprite.gameObject.worldPosition;
                // A sprite centred at X = 200 and 100 wide reaches 250, so it needs a half width
                // of at least 250. Touching the edge exactly still passes.
                Assert.True(Math.Abs(at.X) + sprite.width / 2 <= halfWidth && Math.Abs(at.Y) + sprite.height / 2 <= halfHeight,
                    $"{sprite.gameObject.path} at ({at.X}, {at.Y}) leaves the {halfWidth * 2:0} x {halfHeight * 2:0} screen");
            }
        }
    }

    [Fact]
    public void NoTwoButtonsOfAPanelOverlap()
    {
        foreach (var route in routes)
        {
            using var menu = new MenuHarness(600, 800, prefs: p => p.SetInt("isNotCompletd", 101));
            foreach (var step in route) menu.Tap(step);
            var buttons = menu.runtime.FindAll<Button>().Where(b => b.gameObject.activeInHierarchy).ToArray();
            // Starting j after i compares each pair once and never a button with itself.
            for (var i = 0; i < buttons.Length; i++)
            {
                for (var j = i + 1; j < buttons.Length; j++)
                {
                    var (a, b) = (buttons[i], buttons[j]);
                    var (pa, pb) = (a.gameObject.worldPosition, b.gameObject.worldPosition);
                    // Half the summed widths less the distance between centres: widths 100 and 60
                    // with centres 70 apart give 80 - 70 = 10 units shared. A negative result is a
                    // gap.
                    var overlapX = (a.width + b.width) / 2 - Math.Abs(pa.X - pb.X);
                    var overlapY = (a.height + b.height) / 2 - Math.Abs(pa.Y - pb.Y);
                    // Rectangles intersect only when both axes share some length, so buttons in
                    // one row or column pass, as do buttons that just touch.
                    Assert.False(overlapX > 0 && overlapY > 0,
                        $"{a.gameObject.path} and {b.gameObject.path} overlap by {Math.Min(overlapX, overlapY):0} units");
                }
            }
        }
    }
}
