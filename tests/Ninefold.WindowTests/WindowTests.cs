/*
 * Runs the game as a separate process on short text scripts, then judges each run by what it
 * leaves behind: exit code, error text, screenshots, log and scene dump. Every test starts its own
 * run through GameProcess.Run, so no test depends on another's order or state. Pixel checks give
 * positions in the scene's UI units; At turns these into image pixels through Screen, and
 * AssertColour compares the result with a colour whose channels run from 0 to 1. Tests that expect
 * success check the exit code before opening any output, so a failed run reports its own errors
 * and not a missing file.
 */
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.WindowTests;

/// <summary>The test pattern scene drawn in a real window, read back from the screenshots its script takes.</summary>
public class WindowTests
{
    // The pattern is laid out in UI units that are pixels in the 600 x 800 window, origin at the centre, y up.
    private static (int x, int y) Screen(float ux, float uy) => ((int)(300 + ux), (int)(400 - uy));

    /// <summary>
    /// Compares red, green and blue separately, each allowed to differ by up to the tolerance in
    /// 0-255 steps. Alpha is ignored, so a test that cares about it must read Item4 itself.
    /// </summary>
    private static void AssertColour(Color expected, (byte r, byte g, byte b, byte a) actual, int tolerance = 3)
    {
        // Scales to the byte range of the image: a channel of 0.5 gives 127.5, which rounds to
        // 128.
        var e = (r: (int)MathF.Round(expected.r * 255), g: (int)MathF.Round(expected.g * 255), b: (int)MathF.Round(expected.b * 255));
        Assert.True(Math.Abs(e.r - actual.r) <= tolerance && Math.Abs(e.g - actual.g) <= tolerance && Math.Abs(e.b - actual.b) <= tolerance,
            $"expected {e}, found ({actual.r}, {actual.g}, {actual.b})");
    }

    /// <summary>
    /// Reads one pixel at a UI position. The y axis flips on the way: (-200, 300) becomes column
    /// 100, row 100, counted from the top left. The mapping is fixed to a 600 x 800 image.
    /// </summary>
    private static (byte, byte, byte, byte) At(Png png, float ux, float uy)
    {
        var (x, y) = Screen(ux, uy);
        return png[x, y];
    }

    [Fact]
    public void Shapes_and_texts_are_drawn_where_the_scene_puts_them()
    {
        // The string is not interpolated, so {dir} reaches GameProcess.Run as literal text.
        var run = GameProcess.Run("frames 2\nshot {dir}/pattern.png\n");
        Assert.True(run.exitCode == 0, run.errors);
        var png = run.Shot("pattern.png");
        // Checked before any pixel, because at another size every position below would point at
        // the wrong place.
        Assert.Equal((600, 800), (png.width, png.height));
        var background = TestPattern.Background;

        AssertColour(new Color(1, 0, 0, 1), At(png, -200, 300));
        // Together with the next check this pins the square's left edge between -252 and -249.
        AssertColour(new Color(1, 0, 0, 1), At(png, -249, 349));
        AssertColour(background, At(png, -252, 300));
        AssertColour(new Color(0, 1, 0, 1), At(png, 0, 300));
        AssertColour(background, At(png, -59, 339));        // a rounded corner is cut off
        AssertColour(new Color(0, 0, 1, 1), At(png, 200, 300));
        AssertColour(background, At(png, 245, 345));        // the circle does not fill its box
        AssertColour(Color.white, At(png, -248, 170));       // the frame's line
        AssertColour(background, At(png, -200, 170));        // and its empty middle
        AssertColour(background, At(png, 0, 170));           // an unknown sprite draws nothing

        // Each face draws its text: bright pixels in each label's line.
        foreach (var y in new[] { 20, -30, -80, -120 })
        {
            var bright = 0;
            for (var x = -150; x <= 150; x++)
                for (var dy = -10; dy <= 10; dy++)
                    if (At(png, x, y + dy).Item1 > 200) bright++;
            Assert.True(bright > 20, $"no text drawn at y = {y}");
        }
    }

    [Fact]
    public void The_title_has_its_gradient_and_outline()
    {
        var run = GameProcess.Run("frames 2\nshot {dir}/pattern.png\n");
        Assert.True(run.exitCode == 0, run.errors);
        var png = run.Shot("pattern.png");
        // Fill pixels (bright red channel) are yellower near the top of the letters than near the bottom.
        var rows = new List<(int y, double green)>();
        var outline = 0;
        for (var uy = 60; uy <= 120; uy++)
        {
            var greens = new List<int>();
            for (var ux = -130; ux <= 130; ux++)
            {
                var (r, g, b, _) = At(png, ux, uy);
                // The limit on blue keeps white or pale pixels out of the fill.
                if (r > 200 && b < 150) greens.Add(g);
                // The bytes add up as int, so the sum cannot wrap round and make a bright pixel
                // look black.
                if (r + g + b < 24) outline++;
            }
            // Rows with five or fewer fill pixels are dropped as too thin for a steady average;
            // this also keeps Average from throwing on an empty list.
            if (greens.Count > 5) rows.Add((uy, greens.Average()));
        }
        // More than 20 rows also guarantees that the top five and bottom five below do not
        // overlap.
        Assert.True(rows.Count > 20, "title not drawn");
        var top = rows.OrderByDescending(r => r.y).Take(5).Average(r => r.green);
        var bottom = rows.OrderBy(r => r.y).Take(5).Average(r => r.green);
        Assert.True(top > bottom + 40, $"gradient: top {top:0}, bottom {bottom:0}");
        Assert.True(outline > 100, "no black outline around the title");
    }

    [Fact]
    public void Clicks_and_keys_from_the_script_change_the_scene_and_Tab_draws_the_focus_ring()
    {
        // The first shot records the idle state, the second follows the click, the digit and Tab,
        // and the third follows Space and a tap at the probe's position. A frame runs between each
        // group of input and its shot.
        var run = GameProcess.Run("""
            frames 2
            shot {dir}/before.png
            click TestPattern/Toggle
            key 5
            key Tab
            frames 1
            shot {dir}/after.png
            key Space
            tap 150 -280
            frames 1
            shot {dir}/space.png
            """);
        Assert.True(run.exitCode == 0, run.errors);
        var before = run.Shot("before.png");
        var after = run.Shot("after.png");
        var space = run.Shot("space.png");

        AssertColour(TestPattern.ToggleOff, At(before, -220, -280));
        AssertColour(TestPattern.ProbeIdle, At(before, 150, -280));
        AssertColour(TestPattern.Background, At(before, -252, -280));

        AssertColour(TestPattern.ToggleOn, At(after, -220, -280));
        AssertColour(TestPattern.ProbeDigit, At(after, 150, -280));
        // The same point was plain background in the first shot, so the ring's colour here must
        // come from the input in between. The tolerance is wider than the usual 3.
        AssertColour(Palette.Dark.focusRing, At(after, -252, -280), 12);

        AssertColour(TestPattern.ProbeSpace, At(space, 150, -280));
        // Neither Space nor the tap may leave the toggle switched off.
        AssertColour(TestPattern.ToggleOn, At(space, -220, -280));
    }

    [Fact]
    public void A_script_without_quit_ends_with_the_quit_notification()
    {
        var run = GameProcess.Run("frames 3\n");
        Assert.True(run.exitCode == 0, run.errors);
        Assert.Contains("TestPattern: quit heard", File.ReadAllText(Path.Combine(run.folder, "data", "ninefold.log")));
    }

    [Fact]
    public void A_bad_line_stops_the_run_with_its_number_and_status_2()
    {
        var run = GameProcess.Run("frames 1\nkey 5\nwobble\n");
        Assert.Equal(2, run.exitCode);
        // The bad command is the third line, so the reported number counts from 1.
        Assert.Contains("script.txt:3: unknown command: wobble", run.errors);
        // Passes when the log is missing or lacks the text; the existence test comes first because
        // ReadAllText throws on a missing file.
        Assert.False(File.Exists(Path.Combine(run.folder, "data", "ninefold.log")) &&
                     File.ReadAllText(Path.Combine(run.folder, "data", "ninefold.log")).Contains("quit heard", StringComparison.Ordinal));
    }

    [Fact]
    public void A_camera_render_has_a_true_alpha_channel_and_the_screen_reads_back_as_shown()
    {
        var run = GameProcess.Run("frames 2\nkey R\nkey S\nshot {dir}/shot.png\n");
        Assert.True(run.exitCode == 0, run.errors);
        // The script names only shot.png; the other two images are read from the run's data
        // folder.
        var render = Png.Load(Path.Combine(run.folder, "data", "render.png"));
        var screen = Png.Load(Path.Combine(run.folder, "data", "readscreen.png"));
        var shot = run.Shot("shot.png");

        Assert.Equal(0, At(render, 0, 240).Item4);           // the transparent clear colour stays transparent
        // Compared exactly, alpha included, unlike the checks that go through AssertColour.
        Assert.Equal((255, 0, 0, 255), At(render, -200, 300));
        var edge = At(render, 249, 300).Item4;              // the circle's feathered edge is partly covered
        // Both bounds are inclusive, so fully transparent (0) and fully opaque (255) fail.
        Assert.InRange(edge, 1, 254);
        foreach (var (ux, uy) in new[] { (-200f, 300f), (0f, 300f), (200f, 300f), (0f, 0f), (-150f, -280f) })
            Assert.Equal(At(shot, ux, uy), At(screen, ux, uy));
    }

    [Fact]
    public void The_same_script_runs_headless_and_sees_the_same_scene()
    {
        const string script = "frames 2\nclick TestPattern/Toggle\nkey Tab\nframes 1\ndump {dir}/tree.json\nshot {dir}/shot.png\n";
        var window = GameProcess.Run(script);
        var headless = GameProcess.Run(script, headless: true);
        Assert.True(window.exitCode == 0, window.errors);
        Assert.True(headless.exitCode == 0, headless.errors);
        static string Tree(GameRun run) => File.ReadAllText(run.PathOf("tree.json"));
        // Compares the dumps as plain text, so a difference in order or formatting fails as well
        // as one in content.
        Assert.Equal(Tree(headless), Tree(window));
        // Equal dumps could both lack focus; this shows that Tab took effect.
        Assert.Contains("\"focused\": true", Tree(window));
        AssertColour(TestPattern.ToggleOn, At(headless.Shot("shot.png"), -220, -280));
    }
}
