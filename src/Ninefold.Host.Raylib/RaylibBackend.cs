using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ninefold.Host.Raylib;

/// <summary>
/// The window: a 600 x 800 resizable Raylib window without vertical sync. Frames are paced by
/// sleeping; the window is redrawn only when the draw list changed, on resize, and once a second,
/// so a screen at rest costs next to nothing. Screenshots and read-backs draw the last frame's list
/// again into an off-screen texture, which is cheaper than keeping every frame off-screen.
/// </summary>
public sealed unsafe partial class RaylibBackend : IBackend
{
    public const string FirstFrameVariable = "NINEFOLD_FIRST_FRAME_LOG";

    private const double SafetyRedraw = 1.0;
    // Taps are clicks that end near where they began.
    private const float TapSlop = 12;

    private static readonly (KeyboardKey raylib, Key key)[] KeyMap = BuildKeyMap();

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly TextPainter text;
    private IReadOnlyList<DrawCommand> lastCommands = [];
    private Color lastClear = Color.black;
    private bool redrawPending = true;
    // The last frame drawn, kept off-screen: a redraw with nothing changed only shows it again.
    private RenderTexture2D frame;
    private bool frameStale = true;
    private double lastRedraw = double.NegativeInfinity;
    private double nextFrame;
    private double frameInterval;
    private bool vsync;
    private bool firstFrameLogged;
    private Vector2? pressAt;
    private readonly HashSet<Key> held = [];

    public RaylibBackend(string assetsFolder, int width = 600, int height = 800)
    {
        DisplayCheck.RequireDisplay();
        LimitSoftwareRendererThreads();
        try
        {
            // Raylib warns about ordinary things (a glyph taller than its line box); only its errors matter here.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            RL.SetConfigFlags(ConfigFlags.ResizableWindow);
            RL.InitWindow(width, height, "Ninefold");
        }
        catch (DllNotFoundException)
        {
            throw new StartupException(DisplayCheck.NoOpenGl);
        }
        if (!RL.IsWindowReady()) throw new StartupException(DisplayCheck.NoOpenGl);
        // Escape belongs to the game, not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        text = new TextPainter(assetsFolder);
    }

    // Mesa's software renderer spreads every frame over all cores; a 600 x 800 frame is too small
    // for that, and waking a dozen threads for each redraw costs more at rest than it saves. Four
    // threads keep transitions smooth. The driver reads this once, as it loads; a value the user
    // set wins, and hardware drivers ignore it. (.NET's own environment is not the C library's,
    // hence setenv.)
    private static void LimitSoftwareRendererThreads()
    {
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("LP_NUM_THREADS") is null)
            _ = setenv("LP_NUM_THREADS", "4", 0);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int setenv(string name, string value, int overwrite);

    public bool IsHeadless => false;
    public double Now => clock.Elapsed.TotalSeconds;
    public int ScreenWidth => RL.GetScreenWidth();
    public int ScreenHeight => RL.GetScreenHeight();

    public float Dpi
    {
        get
        {
            var monitor = RL.GetCurrentMonitor();
            var millimetres = RL.GetMonitorPhysicalWidth(monitor);
            var pixels = RL.GetMonitorWidth(monitor);
            return millimetres > 0 && pixels > 0 ? pixels / (millimetres / 25.4f) : 96;
        }
    }

    public int DisplayModeHeight => RL.GetMonitorHeight(RL.GetCurrentMonitor());
    // F11 fills the monitor with an undecorated window, as desktop games do, rather than changing
    // the display's mode to the window's size.
    public bool FullScreen => RL.IsWindowFullscreen() || RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    public bool Maximized => RL.IsWindowMaximized();

    public void ToggleFullScreen()
    {
        if (RL.IsWindowFullscreen()) RL.ToggleFullscreen();
        else RL.ToggleBorderlessWindowed();
        redrawPending = frameStale = true;
    }

    public bool VSync
    {
        get => vsync;
        set
        {
            vsync = value;
            if (value) RL.SetWindowState(ConfigFlags.VSyncHint);
            else RL.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    public void SetWindowed(int width, int height)
    {
        if (RL.IsWindowFullscreen()) RL.ToggleFullscreen();
        if (RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) RL.ToggleBorderlessWindowed();
        RL.SetWindowSize(width, height);
        redrawPending = frameStale = true;
    }

    // ---- input ---------------------------------------------------------------------------

    public void PollInput(InputState input)
    {
        RL.PollInputEvents();
        if (RL.WindowShouldClose()) input.closeRequested = true;
        if (RL.IsWindowResized()) redrawPending = frameStale = true;
        input.windowInactive = RL.IsWindowMinimized() || !RL.IsWindowFocused();

        // The queue holds fresh presses only, never auto-repeats, and keeps presses shorter than a frame.
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            foreach (var (raylib, key) in KeyMap)
                if ((int)raylib == k) input.PressKey(key);
        // Two keys can stand for one (Enter and keypad Enter): either held holds it.
        held.Clear();
        foreach (var (raylib, key) in KeyMap)
            if (RL.IsKeyDown(raylib)) held.Add(key);
        foreach (var (_, key) in KeyMap) input.HoldKey(key, held.Contains(key));

        input.mousePresent = true;
        input.touchSupported = false;
        var mouse = RL.GetMousePosition();
        var inside = RL.IsCursorOnScreen();
        input.pointerX = inside ? mouse.X : -1;
        input.pointerY = inside ? mouse.Y : -1;
        input.pointerDown = RL.IsMouseButtonDown(MouseButton.Left);
        if (RL.IsMouseButtonPressed(MouseButton.Left)) pressAt = mouse;
        if (RL.IsMouseButtonReleased(MouseButton.Left))
        {
            if (pressAt is Vector2 start && Vector2.Distance(start, mouse) <= TapSlop) input.AddTap(new Tap(start.X, start.Y));
            pressAt = null;
        }
    }

    private static (KeyboardKey, Key)[] BuildKeyMap()
    {
        var map = new List<(KeyboardKey, Key)>();
        for (var d = 0; d <= 9; d++)
        {
            map.Add((KeyboardKey.Zero + d, Keys.Digit(d)));
            map.Add((KeyboardKey.Kp0 + d, Keys.KeypadDigit(d)));
        }
        for (var c = 0; c < 26; c++) map.Add((KeyboardKey.A + c, Key.A + c));
        map.AddRange([
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete), (KeyboardKey.KpDecimal, Key.Delete),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.F1, Key.F1), (KeyboardKey.F11, Key.F11),
        ]);
        return [.. map];
    }

    // ---- drawing -------------------------------------------------------------------------

    public void Present(IReadOnlyList<DrawCommand> commands, Color clearColor, bool changed)
    {
        lastCommands = commands;
        lastClear = clearColor;
        if (changed) redrawPending = frameStale = true;
        var now = Now;
        var sinceRedraw = now - lastRedraw;
        if (!redrawPending && sinceRedraw < SafetyRedraw) return;
        // With no frame rate set the loop runs freely; the window still redraws at most at the display's rate.
        if (frameInterval <= 0 && sinceRedraw < DisplayInterval()) return;
        Redraw();
    }

    private static double DisplayInterval()
    {
        var rate = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        return rate > 0 ? 1.0 / rate : 1.0 / 60;
    }

    // Painting a full board in a software renderer costs far more than showing one texture, so the
    // once-a-second safety redraw of an unchanged screen only shows the kept frame again.
    private void Redraw()
    {
        var width = ScreenWidth;
        var height = ScreenHeight;
        if (width <= 0 || height <= 0) return;
        if (frame.Id == 0 || frame.Texture.Width != width || frame.Texture.Height != height)
        {
            if (frame.Id != 0) RL.UnloadRenderTexture(frame);
            frame = RL.LoadRenderTexture(width, height);
            frameStale = true;
        }
        if (frameStale)
        {
            RL.BeginTextureMode(frame);
            Paint(lastCommands, lastClear);
            RL.EndTextureMode();
            frameStale = false;
        }
        RL.BeginDrawing();
        RL.ClearBackground(Shapes.ToRl(lastClear));
        // Render textures are stored bottom row first, hence the negative height.
        RL.DrawTextureRec(frame.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        // EndDrawing would also poll input, which belongs to the start of the frame.
        RL.SwapScreenBuffer();

        redrawPending = false;
        lastRedraw = Now;
        if (!firstFrameLogged)
        {
            firstFrameLogged = true;
            if (Environment.GetEnvironmentVariable(FirstFrameVariable) is { Length: > 0 })
                Console.Error.WriteLine(FormattableString.Invariant($"first frame at {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0:0.000}"));
        }
    }

    private void Paint(IReadOnlyList<DrawCommand> commands, Color clearColor)
    {
        text.Prepare(commands);
        RL.ClearBackground(Shapes.ToRl(clearColor));
        // Colour blends over what is below; alpha accumulates, so a transparent clear keeps true coverage.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        foreach (var c in commands)
        {
            if (c.kind == DrawKind.Sprite) Shapes.Draw(c);
            else text.Draw(c);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        RL.EndBlendMode();
    }

    // ---- images --------------------------------------------------------------------------

    /// <summary>Draws into an off-screen texture of the window's size and reads it back.</summary>
    public Image Render(IReadOnlyList<DrawCommand> commands, Color clearColor)
    {
        var width = ScreenWidth;
        var height = ScreenHeight;
        if (width <= 0 || height <= 0) return new Image(0, 0);
        var target = RL.LoadRenderTexture(width, height);
        try
        {
            RL.BeginTextureMode(target);
            Paint(commands, clearColor);
            RL.EndTextureMode();
            return ReadBack(target);
        }
        finally
        {
            RL.UnloadRenderTexture(target);
        }
    }

    // The window shows the last list presented (or is about to, once a pending redraw is due), so
    // drawing that list again off-screen gives exactly what is on the screen.
    public Image ReadScreen(int x, int y, int width, int height)
    {
        var full = Render(lastCommands, lastClear);
        var image = new Image(width, height);
        for (var j = 0; j < height; j++)
            for (var i = 0; i < width; i++)
                if (x + i >= 0 && y + j >= 0 && x + i < full.width && y + j < full.height)
                    image.SetPixel(i, j, full.GetPixel(x + i, y + j));
        return image;
    }

    public string? ClipboardText
    {
        get => RL.GetClipboardText_();
        set => RL.SetClipboardText(value ?? "");
    }

    public void SaveScreenshot(string path) => AtomicFile.WriteAllBytes(path, Render(lastCommands, lastClear).EncodePng());

    private static Image ReadBack(RenderTexture2D target)
    {
        var raylibImage = RL.LoadImageFromTexture(target.Texture);
        var colors = RL.LoadImageColors(raylibImage);
        var width = raylibImage.Width;
        var height = raylibImage.Height;
        var pixels = new byte[width * height * 4];
        // Render textures come back bottom row first; images keep the top row first.
        for (var row = 0; row < height; row++)
        {
            var source = (height - 1 - row) * width;
            for (var col = 0; col < width; col++)
            {
                var c = colors[source + col];
                var o = (row * width + col) * 4;
                pixels[o] = c.R;
                pixels[o + 1] = c.G;
                pixels[o + 2] = c.B;
                pixels[o + 3] = c.A;
            }
        }
        RL.UnloadImageColors(colors);
        RL.UnloadImage(raylibImage);
        return new Image(width, height, pixels);
    }

    // ---- pacing --------------------------------------------------------------------------

    public void WaitForNextFrame(double interval)
    {
        frameInterval = interval;
        var now = Now;
        if (interval <= 0)
        {
            nextFrame = now;
            return;
        }
        nextFrame += interval;
        var wait = nextFrame - now;
        // After a stall, start afresh rather than rushing frames to catch up.
        if (wait < -interval) nextFrame = now;
        else if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    public void Dispose()
    {
        if (frame.Id != 0) RL.UnloadRenderTexture(frame);
        text.Dispose();
        RL.CloseWindow();
    }
}
