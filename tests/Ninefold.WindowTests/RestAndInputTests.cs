using System.Globalization;
using System.Text.Json;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Scenes;

namespace Ninefold.WindowTests;

/// <summary>
/// When each frame of a run began and when each was drawn, in Unix seconds, and how many pixels
/// each drawn frame painted (NINEFOLD_FRAME_LOG: "painted PIXELS RECTANGLES LAYERED").
/// </summary>
internal sealed record FrameLog(List<double> ticks, List<double> drawn, List<int> painted)
{
    public static FrameLog Of(GameRun run)
    {
        var log = new FrameLog([], [], []);
        foreach (var line in run.errors.Split('\n'))
        {
            var words = line.Trim().Split(' ');
            if (words.Length == 4 && words[0] == "painted") log.painted.Add(int.Parse(words[1], CultureInfo.InvariantCulture));
            if (words.Length != 2 || !double.TryParse(words[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var at)) continue;
            if (words[0] == "tick") log.ticks.Add(at);
            else if (words[0] == "drawn") log.drawn.Add(at);
        }
        return log;
    }

    public static double Now => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0;
}

/// <summary>
/// The window at rest and in motion, driven by real X input: a screen at rest is drawn again only
/// where something shows time and the loop wakes only a few times a second; a key pressed at rest is drawn within a
/// frame; panel changes keep their number of frames at 30 a second; and a click whose press and
/// release come together (a touchpad tap, xdotool with no delay) is one tap.
/// </summary>
public class RestAndInputTests(XDisplay display) : IClassFixture<XDisplay>
{
    private const double FrameInterval = 1.0 / 30;

    private string FocusWindow()
    {
        var window = display.Xdotool("search", "--sync", "--name", "^Ninefold$").Split('\n')[0];
        display.Xdotool("windowfocus", "--sync", window);
        // The pointer off the window, so no hover look changes what is drawn.
        display.Xdotool("mousemove", "5", "5");
        return window;
    }

    private static JsonElement WaitForDump(string path)
    {
        for (var i = 0; i < 300 && !File.Exists(path); i++) Thread.Sleep(50);
        Thread.Sleep(100);
        return JsonDocument.Parse(File.ReadAllText(path)).RootElement;
    }

    private static IEnumerable<JsonElement> Objects(JsonElement dump)
    {
        var stack = new Stack<JsonElement>(dump.GetProperty("objects").EnumerateArray());
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            if (o.TryGetProperty("children", out var children))
                foreach (var c in children.EnumerateArray()) stack.Push(c);
        }
    }

    private static (string x, string y) ScreenOf(JsonElement o) =>
        (((int)o.GetProperty("screenX").GetDouble()).ToString(CultureInfo.InvariantCulture),
         ((int)o.GetProperty("screenY").GetDouble()).ToString(CultureInfo.InvariantCulture));

    // With the pad shown the level's clock runs and is drawn again each second; with the in-game
    // menu shown it stops, and nothing is drawn at all.
    [Theory]
    [InlineData("", 6, 20)]
    [InlineData("frames 30\nkey Escape\n", 0, 8)]
    public void The_game_scene_at_rest_draws_only_its_clock_and_wakes_only_a_few_times_a_second(string before, int mostDrawn, int mostWakes)
    {
        var run = GameProcess.RunAlongside(before + "frames 240\n", display.name, _ => { }, scene: "GameScene", frameLog: true);
        Assert.True(run.exitCode == 0, run.errors);

        var log = FrameLog.Of(run);
        var start = log.ticks[0];
        // 240 frames at rest are 8 seconds; the last five of them are counted.
        Assert.True(log.ticks[^1] - start > 7.5, $"the run lasted {log.ticks[^1] - start:0.00} s");
        bool Counted(double t) => t >= start + 3 && t < start + 8;
        Assert.InRange(log.drawn.Count(Counted), 0, mostDrawn);
        Assert.InRange(log.ticks.Count(Counted), 1, mostWakes);
    }

    [Fact]
    public void A_key_pressed_at_rest_is_drawn_within_one_frame_interval()
    {
        var presses = new List<(double before, double after)>();
        var run = GameProcess.RunAlongside("frames 300\n", display.name, _ =>
        {
            FocusWindow();
            Thread.Sleep(2500);
            for (var i = 0; i < 5; i++)
            {
                var before = FrameLog.Now;
                // Moves the keyboard focus to the next button: a changed screen each time.
                display.Xdotool("key", "Tab");
                presses.Add((before, FrameLog.Now));
                Thread.Sleep(700);
            }
        }, scene: MainMenuScene.Name, frameLog: true);
        Assert.True(run.exitCode == 0, run.errors);

        var log = FrameLog.Of(run);
        foreach (var (before, after) in presses)
        {
            Assert.DoesNotContain(log.drawn, t => t > before - 0.3 && t < before);
            var drawn = log.drawn.FirstOrDefault(t => t >= before);
            Assert.True(drawn > 0 && drawn <= after + FrameInterval,
                $"key sent {before:0.000} to {after:0.000}, first frame drawn after it at {drawn:0.000}");
        }
    }

    // At rest the main menu wakes once a second (the window-shape guard); a quit signal must not
    // wait for that. Three runs, since a signal may come just before a wake by chance.
    [Fact]
    public void A_quit_signal_ends_a_window_at_rest_at_once()
    {
        for (var round = 0; round < 3; round++)
        {
            var sent = 0.0;
            var run = GameProcess.RunAlongside("frames 100000\n", display.name, _ =>
            {
                var pid = display.Xdotool("search", "--sync", "--name", "^Ninefold$", "getwindowpid").Split('\n')[0].Trim();
                Thread.Sleep(1500 + 300 * round);
                sent = FrameLog.Now;
                using var kill = System.Diagnostics.Process.Start("kill", ["-TERM", pid]);
                kill.WaitForExit();
            }, scene: MainMenuScene.Name, frameLog: true);
            Assert.True(run.exitCode == 0, run.errors);
            var last = FrameLog.Of(run).ticks[^1];
            Assert.True(last - sent < 0.3, $"signal sent at {sent:0.000}, the quitting frame began at {last:0.000}");
        }
    }

    [Fact]
    public void A_panel_change_takes_its_frames_at_30_a_second()
    {
        var expected = HeadlessFramesOfEscapeInMainMenu();
        var pressed = 0.0;
        var run = GameProcess.RunAlongside("frames 150\n", display.name, _ =>
        {
            FocusWindow();
            Thread.Sleep(2000);
            pressed = FrameLog.Now;
            display.Xdotool("key", "Escape");
            Thread.Sleep(2000);
        }, scene: MainMenuScene.Name, frameLog: true);
        Assert.True(run.exitCode == 0, run.errors);

        var frames = FrameLog.Of(run).drawn.Where(t => t >= pressed && t < pressed + 1.5).ToList();
        Assert.Equal(expected, frames.Count);
        var gaps = frames.Zip(frames.Skip(1), (a, b) => b - a).Order().ToList();
        Assert.InRange(gaps[gaps.Count / 2], 0.029, 0.038);
        Assert.True(frames[^1] - frames[0] >= (frames.Count - 1) * 0.029, "the change ran faster than 30 frames a second");
    }

    // How many changed frames the main panel's go-down and the quit panel's pop-up take, on the
    // virtual clock: the window must draw exactly these.
    private static int HeadlessFramesOfEscapeInMainMenu()
    {
        var folder = Directory.CreateTempSubdirectory("ninefold-frames-").FullName;
        try
        {
            var backend = new HeadlessBackend();
            using var runtime = new Runtime(backend, new RuntimeOptions { dataFolder = folder, echoLog = false });
            GameScenes.RegisterAll(runtime);
            GameState.Open(runtime);
            runtime.LoadSceneNow(MainMenuScene.Name);
            for (var f = 0; f < 60; f++) runtime.Tick();
            var before = backend.RedrawCount;
            runtime.Tick(input => input.PressKey(Key.Escape));
            for (var f = 0; f < 60; f++) runtime.Tick();
            return backend.RedrawCount - before;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Clicks_with_no_time_between_press_and_release_are_taps_on_Play_and_on_cells()
    {
        var menu = GameProcess.RunAlongside("frames 30\ndump {dir}/before.json\nframes 90\ndump {dir}/after.json\n", display.name, folder =>
        {
            var play = Objects(WaitForDump(Path.Combine(folder, "before.json"))).First(o => o.GetProperty("path").GetString() == "MainMenu/MainPanel/Shift/Play");
            var window = FocusWindow();
            var (x, y) = ScreenOf(play);
            display.Xdotool("mousemove", "--window", window, x, y, "mousedown", "1", "mouseup", "1");
        }, scene: MainMenuScene.Name);
        Assert.True(menu.exitCode == 0, menu.errors);
        Assert.Contains(Objects(JsonDocument.Parse(File.ReadAllText(menu.PathOf("after.json"))).RootElement),
            o => o.GetProperty("path").GetString() == "MainMenu/DifficultyPanel");

        var entered = new List<(int x, int y, string digit)>();
        var board = GameProcess.RunAlongside("frames 30\ndump {dir}/before.json\nframes 150\ndump {dir}/after.json\n", display.name, folder =>
        {
            var open = Cells(WaitForDump(Path.Combine(folder, "before.json"))).Where(c => c.digit.Length == 0).Take(5).ToList();
            var window = FocusWindow();
            for (var i = 0; i < open.Count; i++)
            {
                var digit = ((i % 9) + 1).ToString(CultureInfo.InvariantCulture);
                display.Xdotool("mousemove", "--window", window, open[i].x.ToString(CultureInfo.InvariantCulture),
                    open[i].y.ToString(CultureInfo.InvariantCulture), "mousedown", "1", "mouseup", "1");
                Thread.Sleep(150);
                display.Xdotool("key", digit);
                Thread.Sleep(150);
                entered.Add((open[i].x, open[i].y, digit));
            }
        }, scene: "GameScene");
        Assert.True(board.exitCode == 0, board.errors);
        var after = Cells(JsonDocument.Parse(File.ReadAllText(board.PathOf("after.json"))).RootElement).ToList();
        Assert.Equal(5, entered.Count);
        foreach (var (x, y, digit) in entered)
            Assert.Equal(digit, after.Single(c => c.x == x && c.y == y).digit);
    }

    [Fact]
    public void A_digit_repaints_the_cells_it_changes_and_not_the_board_between_them()
    {
        // An open cell of Starter level 1: each digit changes it, the conflict marks and which
        // digits are highlighted elsewhere on the board.
        var run = GameProcess.RunAlongside("frames 20\ncell 1 2\nframes 10\nkey 5\nframes 10\nkey 4\nframes 10\nkey 5\nframes 10\n",
            display.name, _ => { }, scene: "GameScene", frameLog: true);
        Assert.True(run.exitCode == 0, run.errors);
        var painted = FrameLog.Of(run).painted;
        // The board alone is about 460 x 460 pixels, and each digit repainted all of it when the
        // lists were compared index by index.
        Assert.True(painted.Count(p => p is > 2_000 and < 60_000) >= 3, string.Join(" ", painted));
    }

    [Fact]
    public void After_frames_that_repaint_only_what_changed_the_window_shows_what_a_full_render_draws()
    {
        // Selection moves, a digit, the pad going down and the in-game menu popping up and away, and
        // up again last, so that the level's clock stands still while the window is read back.
        const string Script = "frames 20\nkey Right\nframes 3\nkey Right\nframes 2\nkey Down\nframes 2\nkey 5\nframes 5\n" +
            "key Escape\nframes 40\nkey Escape\nframes 3\nkey Right\nframes 30\nkey Escape\nframes 40\nshot {dir}/render.png\nframes 90\n";
        var shown = Array.Empty<byte>();
        var run = GameProcess.RunAlongside(Script, display.name, folder =>
        {
            var window = display.Xdotool("search", "--sync", "--name", "^Ninefold$").Split('\n')[0];
            display.Xdotool("mousemove", "5", "5");
            for (var i = 0; i < 300 && !File.Exists(Path.Combine(folder, "render.png")); i++) Thread.Sleep(50);
            Thread.Sleep(500);
            shown = display.WindowImage(window);
        }, scene: "GameScene");
        Assert.True(run.exitCode == 0, run.errors);

        var render = run.Shot("render.png");
        var worst = 0;
        for (var y = 0; y < render.height; y++)
            for (var x = 0; x < render.width; x++)
            {
                var p = render[x, y];
                var o = (y * render.width + x) * 4;
                worst = Math.Max(worst, Math.Max(Math.Abs(p.r - shown[o + 2]), Math.Max(Math.Abs(p.g - shown[o + 1]), Math.Abs(p.b - shown[o]))));
            }
        Assert.InRange(worst, 0, 2);
    }

    // The cells where they are on screen, with the digit each shows ("" for none).
    private static IEnumerable<(int x, int y, string digit)> Cells(JsonElement dump) =>
        Objects(dump).Where(o => o.GetProperty("path").GetString() == "GameScene/Board/SmallSquare/Cell").Select(cell =>
        {
            var number = cell.TryGetProperty("children", out var children)
                ? children.EnumerateArray().FirstOrDefault(c => c.GetProperty("name").GetString() == "Number")
                : default;
            var digit = number.ValueKind == JsonValueKind.Object && number.TryGetProperty("text", out var t) ? t.GetString() ?? "" : "";
            return ((int)cell.GetProperty("screenX").GetDouble(), (int)cell.GetProperty("screenY").GetDouble(), digit);
        });
}
