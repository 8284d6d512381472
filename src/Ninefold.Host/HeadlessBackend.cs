namespace Ninefold.Host;

/// <summary>
/// No window: a virtual clock that advances exactly one frame interval a frame (1/60 s while no
/// target rate is set), scripted display facts, and a small software renderer for images.
/// </summary>
public sealed class HeadlessBackend : IBackend
{
    private double now;
    private IReadOnlyList<DrawCommand> lastCommands = [];
    private Color lastClear = Color.black;

    public HeadlessBackend(int width = 600, int height = 800)
    {
        ScreenWidth = width;
        ScreenHeight = height;
    }

    public bool IsHeadless => true;
    public double Now => now;
    public int ScreenWidth { get; set; }
    public int ScreenHeight { get; set; }
    public float Dpi { get; set; } = 96;
    public int DisplayModeHeight { get; set; } = 1080;
    public bool FullScreen { get; set; }
    public bool Maximized { get; set; }

    public string Title { get; set; } = "Ninefold";
    public bool VSync { get; set; } = true;
    public bool MousePresent { get; set; } = true;
    public bool TouchSupported { get; set; }
    public DesktopLook DesktopLook { get; set; } = DesktopLook.None;

    /// <summary>No system to share it with: the clipboard lives as long as the back end.</summary>
    public string? ClipboardText { get; set; }

    /// <summary>How many frames were presented with a change (tests read it).</summary>
    public int RedrawCount { get; private set; }

    public void SetWindowed(int width, int height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        FullScreen = false;
        Maximized = false;
    }

    public void ToggleFullScreen() => FullScreen = !FullScreen;

    /// <summary>The software renderer draws every sprite as its box, so a badge needs nothing here.</summary>
    public void DefineBadges(IReadOnlyList<Badge> badges) { }

    public void PollInput(InputState input)
    {
        input.mousePresent = MousePresent;
        input.touchSupported = TouchSupported;
    }

    public void Present(IReadOnlyList<DrawCommand> commands, Color clearColor, bool changed)
    {
        if (changed) RedrawCount++;
        lastCommands = commands;
        lastClear = clearColor;
    }

    public Image Render(IReadOnlyList<DrawCommand> commands, Color clearColor) =>
        SoftwareRenderer.Render(commands, clearColor, ScreenWidth, ScreenHeight);

    public Image ReadScreen(int x, int y, int width, int height)
    {
        var full = SoftwareRenderer.Render(lastCommands, lastClear, ScreenWidth, ScreenHeight);
        var image = new Image(width, height);
        for (var j = 0; j < height; j++)
            for (var i = 0; i < width; i++)
                if (x + i < full.width && y + j < full.height) image.SetPixel(i, j, full.GetPixel(x + i, y + j));
        return image;
    }

    public void SaveScreenshot(string path) =>
        AtomicFile.WriteAllBytes(path, SoftwareRenderer.Render(lastCommands, lastClear, ScreenWidth, ScreenHeight).EncodePng());

    // The virtual clock never rests, so timing in tests is one frame interval a frame whatever moves.
    public void WaitForNextFrame(double interval, double? restUntil, bool settling) => now += interval > 0 ? interval : 1.0 / 60;

    // Headless frames never wait.
    public void Wake() { }

    public void Dispose() { }
}

/// <summary>Fills sprite rectangles (text is left out): enough for pixel checks without a GPU.</summary>
public static class SoftwareRenderer
{
    public static Image Render(IReadOnlyList<DrawCommand> commands, Color clearColor, int width, int height)
    {
        var image = new Image(width, height);
        image.Fill(clearColor);
        foreach (var c in commands)
        {
            if (c.kind != DrawKind.Sprite || c.name is "frame" or "focusring") continue;
            var x0 = (int)MathF.Round(c.x - c.width / 2);
            var x1 = (int)MathF.Round(c.x + c.width / 2);
            var y0 = (int)MathF.Round(c.y - c.height / 2);
            var y1 = (int)MathF.Round(c.y + c.height / 2);
            for (var sy = Math.Max(0, y0); sy < Math.Min(height, y1); sy++)
            {
                for (var sx = Math.Max(0, x0); sx < Math.Min(width, x1); sx++)
                {
                    var y = height - 1 - sy;
                    var under = image.GetPixel(sx, y);
                    var a = c.color.a;
                    image.SetPixel(sx, y, new Color(
                        c.color.r * a + under.r * (1 - a),
                        c.color.g * a + under.g * (1 - a),
                        c.color.b * a + under.b * (1 - a),
                        a + under.a * (1 - a)));
                }
            }
        }
        return image;
    }
}
