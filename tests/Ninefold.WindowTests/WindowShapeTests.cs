using System.Buffers.Binary;
using System.Diagnostics;
using System.Globalization;
using Ninefold.Scenes;

namespace Ninefold.WindowTests;

/// <summary>
/// A private X server with a small window manager (openbox), which is what gives "maximised" a
/// meaning: Xvfb alone has no work area and no window states.
/// </summary>
public sealed class ManagedDisplay : IDisposable
{
    private readonly XDisplay display = new();
    private readonly Process manager;

    public ManagedDisplay()
    {
        var start = new ProcessStartInfo("openbox") { RedirectStandardError = true, RedirectStandardOutput = true };
        start.Environment["DISPLAY"] = display.name;
        manager = Process.Start(start) ?? throw new InvalidOperationException("could not start openbox");
        Thread.Sleep(500);
    }

    public string name => display.name;

    public string Xdotool(params string[] args) => display.Xdotool(args);

    public string Run(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = display.name;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + tool);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30))) throw new TimeoutException(tool);
        if (process.ExitCode != 0) throw new InvalidOperationException($"{tool}: {errors.Result}");
        return output.Result;
    }

    /// <summary>What the X server shows on its whole screen, as the player sees it (xwd).</summary>
    public ScreenImage Grab()
    {
        var file = Path.GetTempFileName();
        try
        {
            Run("sh", "-c", "xwd -root -silent > " + file);
            return ScreenImage.FromXwd(File.ReadAllBytes(file));
        }
        finally
        {
            File.Delete(file);
        }
    }

    public void Dispose()
    {
        manager.Kill();
        manager.Dispose();
        display.Dispose();
    }
}

/// <summary>A screen grab in true colour, (x, y) from the top left.</summary>
public sealed class ScreenImage(int width, int height, Func<int, int, (int r, int g, int b)> pixel)
{
    public readonly int width = width, height = height;

    public (int r, int g, int b) this[int x, int y] => pixel(x, y);

    // X window dumps: a header of big-endian 32-bit fields, a colour map, then the rows.
    public static ScreenImage FromXwd(byte[] data)
    {
        uint Field(int i) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(4 * i));
        var header = (int)Field(0);
        var (width, height) = ((int)Field(4), (int)Field(5));
        var lsbFirst = Field(7) == 0;
        var bytesPerPixel = (int)Field(11) / 8;
        var bytesPerLine = (int)Field(12);
        var start = header + 12 * (int)Field(19);
        return new ScreenImage(width, height, (x, y) =>
        {
            var at = start + y * bytesPerLine + x * bytesPerPixel;
            var value = 0;
            for (var k = 0; k < bytesPerPixel; k++)
                value |= data[at + k] << (8 * (lsbFirst ? k : bytesPerPixel - 1 - k));
            return ((value >> 16) & 255, (value >> 8) & 255, value & 255);
        });
    }
}

/// <summary>
/// The window maximised and made full screen, read back from the X server's screen: the main menu
/// keeps its shape, is drawn at the size that fits, and is centred in the window.
/// </summary>
public class WindowShapeTests(ManagedDisplay display) : IClassFixture<ManagedDisplay>
{
    private static readonly (int r, int g, int b) Accent = Rgb(UiKit.Accent);

    [Theory]
    [InlineData("maximise")]
    [InlineData("full screen")]
    public void The_menu_is_scaled_and_centred_in_a_maximised_or_full_screen_window(string how)
    {
        ScreenImage? screen = null;
        string geometry = "";
        var script = how == "full screen" ? "frames 30\nkey F11\nframes 270\n" : "frames 300\n";
        var run = GameProcess.RunAlongside(script, display.name, _ =>
        {
            var window = display.Xdotool("search", "--sync", "--name", "^Ninefold$").Split('\n')[0];
            display.Xdotool("mousemove", "0", "1023");
            if (how == "maximise") display.Run("wmctrl", "-r", "Ninefold", "-b", "add,maximized_vert,maximized_horz");
            // Longer than the shape guard takes to act (it looks once a second).
            Thread.Sleep(5000);
            geometry = display.Xdotool("getwindowgeometry", window);
            screen = display.Grab();
        }, scene: "MainMenu");
        Assert.True(run.exitCode == 0, run.errors);

        var (_, _, width, height) = Geometry(geometry);
        Assert.True(width == 1280 && height >= 900, $"the window was reshaped: {geometry}");
        // Where the window's inside lies on the screen: the window manager's frame is not the backdrop colour.
        var (x, y) = BackdropCorner(screen!);
        // The Play button is the longest run of the accent colour; it is the design's 480 units wide.
        var perUnit = Math.Min(width / 950.0, height / (950 / 0.75));
        var (left, right, rows) = LongestAccentRun(screen!, x, y, width, height);
        Assert.InRange(right - left, 480 * perUnit - 8, 480 * perUnit + 8);
        Assert.InRange((left + right) / 2.0, x + width / 2.0 - 3, x + width / 2.0 + 3);
        // Play is 100 units high and sits 190 units above the centre when there is nothing to resume.
        Assert.InRange(rows.last - rows.first, 70 * perUnit, 100 * perUnit + 4);
        Assert.InRange((rows.first + rows.last) / 2.0, y + height / 2.0 - 190 * perUnit - 12, y + height / 2.0 - 190 * perUnit + 12);
    }

    private static (int x, int y) BackdropCorner(ScreenImage screen)
    {
        var backdrop = Rgb(UiKit.Background);
        // A run of it, not a pixel: the window's icon in the title bar holds the colour too.
        const int run = 32;
        for (var y = 0; y < screen.height; y++)
            for (var x = 0; x + run < screen.width; x++)
                if (Enumerable.Range(x, run).All(i => Near(screen[i, y], backdrop))) return (x, y);
        throw new InvalidOperationException("the window is not on the screen");
    }

    private static (int x, int y, int width, int height) Geometry(string text)
    {
        // "Window 123\n  Position: 0,38 (screen: 0)\n  Geometry: 1280x1005"
        var position = text.Split("Position:")[1].Trim().Split(' ')[0].Split(',');
        var size = text.Split("Geometry:")[1].Trim().Split('x');
        int Parse(string s) => int.Parse(s.Trim(), CultureInfo.InvariantCulture);
        return (Parse(position[0]), Parse(position[1]), Parse(size[0]), Parse(size[1]));
    }

    // The longest horizontal run of the accent colour, and the first and last rows where a run of that length is found.
    private static (int left, int right, (int first, int last) rows) LongestAccentRun(ScreenImage screen, int x0, int y0, int width, int height)
    {
        var runs = new List<(int left, int right, int row)>();
        for (var y = y0; y < Math.Min(screen.height, y0 + height); y++)
        {
            var start = -1;
            for (var x = x0; x <= Math.Min(screen.width, x0 + width); x++)
            {
                var inside = x < screen.width && Near(screen[x, y], Accent);
                if (inside && start < 0) start = x;
                if (!inside && start >= 0)
                {
                    runs.Add((start, x, y));
                    start = -1;
                }
            }
        }
        var best = runs.MaxBy(r => r.right - r.left);
        var full = runs.Where(r => r.right - r.left >= best.right - best.left - 2).ToList();
        return (best.left, best.right, (full.Min(r => r.row), full.Max(r => r.row)));
    }

    private static bool Near((int r, int g, int b) a, (int r, int g, int b) b) =>
        Math.Abs(a.r - b.r) <= 6 && Math.Abs(a.g - b.g) <= 6 && Math.Abs(a.b - b.b) <= 6;

    private static (int, int, int) Rgb(Ninefold.Host.Color c) =>
        ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255));
}
