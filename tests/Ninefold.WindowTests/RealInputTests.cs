using System.Diagnostics;
using System.Globalization;
using Ninefold.Host;
using Ninefold.Scenes;

namespace Ninefold.WindowTests;

/// <summary>
/// A private X server for driving a window from outside: real input goes to whatever window has
/// the focus, so it must not share a display with the other window tests running beside it.
/// </summary>
public sealed class XDisplay : IDisposable
{
    private readonly Process server;

    public XDisplay()
    {
        // Xvfb picks a free display number and writes it to the given descriptor (its output).
        server = Process.Start(new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        }) ?? throw new InvalidOperationException("could not start Xvfb");
        var line = server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult();
        if (string.IsNullOrWhiteSpace(line)) throw new InvalidOperationException("Xvfb did not come up");
        name = ":" + line.Trim();
    }

    public readonly string name;

    /// <summary>Runs xdotool on this display and returns what it printed.</summary>
    public string Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = name;
        using var process = Process.Start(start) ?? throw new InvalidOperationException("could not start xdotool");
        var output = process.StandardOutput.ReadToEnd();
        var errors = process.StandardError.ReadToEnd();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args));
        }
        if (process.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)}: {errors}");
        return output.Trim();
    }

    /// <summary>
    /// What a window shows, read back by the X server (xwd): 32-bit pixels, blue, green, red and
    /// a spare byte each, rows from the top.
    /// </summary>
    public byte[] WindowImage(string window)
    {
        var file = Path.GetTempFileName();
        try
        {
            var start = new ProcessStartInfo("xwd", ["-silent", "-id", window, "-out", file]) { RedirectStandardError = true };
            start.Environment["DISPLAY"] = name;
            using (var process = Process.Start(start) ?? throw new InvalidOperationException("could not start xwd"))
            {
                if (!process.WaitForExit(TimeSpan.FromSeconds(30)) || process.ExitCode != 0)
                    throw new InvalidOperationException("xwd: " + process.StandardError.ReadToEnd());
            }
            var bytes = File.ReadAllBytes(file);
            uint Field(int i) => System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(bytes.AsSpan(i * 4));
            // The header's fields: its size, then (among others) bits per pixel, bytes per line and the colour map's size.
            var (headerSize, width, height, bitsPerPixel, bytesPerLine, colours) = (Field(0), Field(4), Field(5), Field(11), Field(12), Field(19));
            if (bitsPerPixel != 32) throw new InvalidOperationException($"xwd wrote {bitsPerPixel} bits a pixel");
            var data = (int)(headerSize + colours * 12);
            var pixels = new byte[width * height * 4];
            for (var row = 0; row < height; row++)
                Array.Copy(bytes, data + row * bytesPerLine, pixels, row * width * 4, width * 4);
            return pixels;
        }
        finally
        {
            File.Delete(file);
        }
    }

    /// <summary>Waits for the game's window, gives it the focus and a moment to take it; gives its id.</summary>
    public string FocusGameWindow()
    {
        var window = Xdotool("search", "--sync", "--name", "^Ninefold$").Split('\n')[0];
        Xdotool("windowfocus", "--sync", window);
        Thread.Sleep(300);
        return window;
    }

    public void Dispose()
    {
        server.Kill();
        server.Dispose();
    }
}

/// <summary>
/// Real mouse and keyboard events from the X server (xdotool), through the window back end's own
/// input edge: a press and release make one tap, quick key presses are not lost, and a held key's
/// auto-repeats are not new presses.
/// </summary>
public class RealInputTests(XDisplay display) : IClassFixture<XDisplay>
{
    [Fact]
    public void A_click_taps_a_button_a_quick_key_counts_and_a_held_key_counts_once()
    {
        var run = GameProcess.RunAlongside("frames 150\nshot {dir}/after.png\n", display.name, _ =>
        {
            var window = display.FocusGameWindow();
            // The toggle's centre: (-150, -280) in the pattern is (150, 680) in the window.
            display.Xdotool("mousemove", "--window", window, "150", "680");
            display.Xdotool("mousedown", "1");
            Thread.Sleep(120);
            display.Xdotool("mouseup", "1");
            // Away, so the toggle is not drawn in its hover shade; a frame later, as a hand would.
            Thread.Sleep(150);
            display.Xdotool("mousemove", "--window", window, "300", "790");
            // A press and release shorter than a frame.
            display.Xdotool("key", "--window", window, "5");
            Thread.Sleep(200);
            // Held long enough for the server's auto-repeat.
            display.Xdotool("keydown", "space");
            Thread.Sleep(1200);
            display.Xdotool("keyup", "space");
        });
        Assert.True(run.exitCode == 0, run.errors);

        var after = run.Shot("after.png");
        var toggle = after[100, 680];
        var probe = after[450, 680];
        Assert.Equal(Rgb(TestPattern.ToggleOn), (toggle.r, toggle.g, toggle.b));
        Assert.Equal(Rgb(TestPattern.ProbeSpace), (probe.r, probe.g, probe.b));
        var log = File.ReadAllLines(Path.Combine(run.folder, "data", "ninefold.log"));
        Assert.Single(log, l => l.Contains("Space went down", StringComparison.Ordinal));
    }

    // The keys the components read for themselves: the level chooser (pages, typed numbers, Enter),
    // keyboard focus (Tab, Enter), pasting (Ctrl+V) and the authors' capture tools (S, Q, C).
    private static readonly Key[] ReadDirectly =
    [
        Key.PageUp, Key.PageDown, Key.Home, Key.End, Key.Enter, Key.Tab, Key.V, Key.S, Key.Q, Key.C,
        Key.LeftControl, Key.LeftShift, .. Enumerable.Range(0, 10).SelectMany(d => new[] { Keys.Digit(d), Keys.KeypadDigit(d) }),
    ];

    /// <summary>Every key the game binds or reads, as the X server names it.</summary>
    private static readonly Key[] GameKeys =
        [.. GameScene.Bindings(withCandidates: true).SelectMany(b => new[] { b.Key1, b.Key2 })
            .Concat(ReadDirectly).Where(k => k != Key.None).Distinct().Order()];

    private static string KeySym(Key key) => key switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(key - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
        >= Key.Keypad0 and <= Key.Keypad9 => "KP_" + (int)(key - Key.Keypad0),
        >= Key.A and <= Key.Z => key.ToString().ToLowerInvariant(),
        Key.Space => "space",
        Key.Enter => "Return",
        Key.Backspace => "BackSpace",
        Key.PageUp => "Prior",
        Key.PageDown => "Next",
        Key.LeftShift => "Shift_L",
        Key.LeftControl => "Control_L",
        _ => key.ToString(),
    };

    // One window for the whole table: each key pressed once through the X server must reach the
    // game as that key, through the back end's own key table.
    [Fact]
    public void Every_key_the_game_binds_arrives_as_itself()
    {
        var run = GameProcess.RunAlongside("frames 300\n", display.name, _ =>
        {
            var window = display.FocusGameWindow();
            foreach (var key in GameKeys)
            {
                display.Xdotool("key", "--window", window, KeySym(key));
                Thread.Sleep(60);
            }
        });
        Assert.True(run.exitCode == 0, run.errors);
        var log = File.ReadAllText(Path.Combine(run.folder, "data", "ninefold.log"));
        Assert.All(GameKeys, key => Assert.Contains($"TestPattern: {key} went down", log, StringComparison.Ordinal));
    }

    private static (byte, byte, byte) Rgb(Color c) =>
        ((byte)MathF.Round(c.r * 255), (byte)MathF.Round(c.g * 255), (byte)MathF.Round(c.b * 255));
}
