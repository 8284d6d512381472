using Ninefold.Host.Raylib.Accessibility;
using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Ninefold.Host.Raylib.Desktop;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Ninefold.Host.Raylib;

/// <summary>
/// The window: a 600 x 800 resizable Raylib window without vertical sync. While anything moves,
/// frames are paced by sleeping to the frame interval; at rest the loop blocks until the next
/// input event or routine deadline, so a screen at rest costs nothing and input is drawn at once.
/// A frame is drawn straight into the window, and only when the draw list changed, on resize and
/// on expose. Screenshots and read-backs draw the last frame's list again into an off-screen texture.
/// </summary>
public sealed unsafe partial class RaylibBackend : IBackend
{
    /// <summary>When set, each frame's start and each drawn frame go to standard error with the time.</summary>
    public const string FrameLogVariable = "NINEFOLD_FRAME_LOG";

    private static readonly (KeyboardKey raylib, Key key)[] KeyMap = BuildKeyMap();

    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly TextPainter text;
    private readonly XConnection? x11;
    private readonly bool frameLog = Environment.GetEnvironmentVariable(FrameLogVariable) is { Length: > 0 };
    private IReadOnlyList<DrawCommand> lastCommands = [];
    private Color lastClear = Color.black;
    private bool redrawPending = true;
    // What the back buffer holds, where it keeps it: the commands last painted, over their clear colour.
    private readonly List<DrawCommand> painted = [];
    private Color paintedClear;
    private bool paintedValid;
    private bool sizeChanged;
    private double lastRedraw = double.NegativeInfinity;
    private double nextFrame;
    private double frameInterval;
    private bool vsync;
    private bool restedOnce;
    private bool paintedOnce;
    private Vector2 lastMouse = new(-1, -1);

    public RaylibBackend(CheckedFonts fonts, string assetsFolder, int width = 600, int height = 800)
    {
        DisplayCheck.RequireDisplay();
        LimitSoftwareRendererThreads();
        var emptyCompose = EmptyComposeTable();
        try
        {
            // Raylib warns about ordinary things (a glyph taller than its line box); only its errors matter here.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            // Always run: raylib otherwise blocks in GLFW's event wait while the window is minimised,
            // where neither a quit signal nor a second start's request to come forward can reach it.
            // At rest the loop waits on its own, woken by both.
            RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
            RL.InitWindow(width, height, "Ninefold");
        }
        catch (DllNotFoundException)
        {
            throw new StartupException(DisplayCheck.NoOpenGl);
        }
        finally
        {
            // Programs the game starts (a browser for a link) compose as the user's desktop does.
            if (emptyCompose) _ = unsetenv("XCOMPOSEFILE");
        }
        if (!RL.IsWindowReady()) throw new StartupException(DisplayCheck.NoOpenGl);
        // Escape belongs to the game, not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        RenderBatchSize.Shrink();
        text = new TextPainter(fonts);
        x11 = XConnection.Find();
        FollowDesktopScale(width, height);
        SetIcon(assetsFolder);
    }

    /// <summary>The sizes of the window's icon (the menus' own hicolor icons), so that a task bar or a window switcher never scales one up.</summary>
    private static readonly int[] IconSizes = [16, 32, 48, 64, 128, 256];

    private static void SetIcon(string assetsFolder)
    {
        var images = new List<Raylib_cs.Image>();
        foreach (var size in IconSizes)
        {
            var path = Path.Combine(assetsFolder, "icons", "hicolor", $"{size}x{size}", "apps", "ninefold.png");
            if (!File.Exists(path)) continue;
            var image = RL.LoadImage(path);
            if (image.Width != size || image.Height != size)
            {
                RL.UnloadImage(image);
                continue;
            }
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        if (images.Count == 0) return;
        var array = images.ToArray();
        fixed (Raylib_cs.Image* first = array) RL.SetWindowIcons(first, array.Length);
        foreach (var image in array) RL.UnloadImage(image);
    }

    private string title = "Ninefold";

    public string Title
    {
        get => title;
        set
        {
            if (value == title) return;
            title = value;
            RL.SetWindowTitle(value);
        }
    }

    private volatile bool frontAsked;

    /// <summary>Brings the window to the front (restored if minimised) at the next frame; safe from any thread.</summary>
    public void BringToFront()
    {
        frontAsked = true;
        Wake();
    }

    private void ComeToFront()
    {
        frontAsked = false;
        if (RL.IsWindowMinimized()) RL.RestoreWindow();
        // As a pager asks: a window manager that keeps applications from taking the focus honours that.
        if (x11 is null || !x11.Activate((nint)RL.GetWindowHandle())) RL.SetWindowFocused();
    }

    // A desktop that draws larger (a 192 dpi screen) gets a window as much larger, on the middle of
    // the monitor, before anything is drawn in it.
    private void FollowDesktopScale(int width, int height)
    {
        var scale = DesktopScale.Of(Environment.GetEnvironmentVariable("GDK_SCALE"), x11?.Resources);
        var monitor = RL.GetCurrentMonitor();
        var (w, h) = DesktopScale.Fit(width, height, scale, RL.GetMonitorHeight(monitor));
        if ((w, h) == (width, height)) return;
        RL.SetWindowSize(w, h);
        RL.SetWindowPosition(Math.Max(0, (RL.GetMonitorWidth(monitor) - w) / 2), Math.Max(0, (RL.GetMonitorHeight(monitor) - h) / 2));
    }

    /// <summary>Runs <paramref name="lost"/> when the display goes away during play; the process then ends with status 1.</summary>
    public static void OnDisplayLost(Action lost) => XConnection.OnDisplayLost(lost);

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

    // GLFW opens an X input method as the window opens, and the input method reads the locale's
    // whole compose table (0.45 MB of private memory for as long as the window lives). The game
    // reads its keys on a connection of its own with XLookupString, which composes nothing, so
    // GLFW's input method never sees a key: it reads an empty table. A table the user set is left
    // alone. True when the variable was set, to be taken away once the window is open.
    private static bool EmptyComposeTable() =>
        OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("XCOMPOSEFILE") is null
        && setenv("XCOMPOSEFILE", "/dev/null", 0) == 0;

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int unsetenv(string name);

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int setenv(string name, string value, int overwrite);

    // Connected the first time the desktop's look is asked for; none once that found no bus.
    private readonly Lazy<SessionBus?> sessionBus = new(SessionBus.Open);

    public DesktopLook DesktopLook => sessionBus.Value is { } bus ? DesktopPortal.ReadLook(bus) : DesktopLook.None;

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
        SizeChanged();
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

    private readonly Dictionary<string, Badge> definedBadges = new(StringComparer.Ordinal);

    public void DefineBadges(IReadOnlyList<Badge> badges)
    {
        foreach (var badge in badges) definedBadges[badge.Name] = badge;
    }

    public void SetWindowed(int width, int height)
    {
        if (RL.IsWindowFullscreen()) RL.ToggleFullscreen();
        if (RL.IsWindowState(ConfigFlags.BorderlessWindowMode)) RL.ToggleBorderlessWindowed();
        RL.SetWindowSize(width, height);
        SizeChanged();
    }

    // ---- input ---------------------------------------------------------------------------

    public void PollInput(InputState input)
    {
        if (frameLog) LogFrame("tick");
        if (frontAsked) ComeToFront();
        // Taken before GLFW polls, which may answer an expose by drawing nothing.
        if (x11?.TakeInput(input, Now) == true) ContentsLost();
        RL.PollInputEvents();
        if (RL.WindowShouldClose()) input.closeRequested = true;
        if (RL.IsWindowResized()) SizeChanged();
        input.windowInactive = RL.IsWindowMinimized() || !RL.IsWindowFocused();
        input.mousePresent = true;
        input.touchSupported = false;
        if (x11 is null) PollGlfwInput(input);
    }

    private static readonly (MouseButton raylib, PointerButton button)[] Buttons =
        [(MouseButton.Left, PointerButton.Left), (MouseButton.Right, PointerButton.Right), (MouseButton.Middle, PointerButton.Middle)];

    // Without X the input is GLFW's as Raylib keeps it: the keys pressed in order, but each button
    // as one state a poll, so a click shorter than a poll is lost there.
    private void PollGlfwInput(InputState input)
    {
        var now = Now;
        var modifiers = (RL.IsKeyDown(KeyboardKey.LeftShift) || RL.IsKeyDown(KeyboardKey.RightShift) ? KeyModifiers.Shift : 0)
            | (RL.IsKeyDown(KeyboardKey.LeftControl) || RL.IsKeyDown(KeyboardKey.RightControl) ? KeyModifiers.Control : 0);
        var mouse = RL.IsCursorOnScreen() ? RL.GetMousePosition() : new Vector2(-1, -1);
        if (mouse != lastMouse)
        {
            if (mouse.X < 0) input.PointerLeft();
            else input.Add(new InputEvent(InputKind.Motion, now, mouse.X, mouse.Y));
            lastMouse = mouse;
        }
        for (var k = RL.GetKeyPressed(); k != 0; k = RL.GetKeyPressed())
            foreach (var (raylib, key) in KeyMap)
                if ((int)raylib == k) input.Add(new InputEvent(InputKind.KeyDown, now, mouse.X, mouse.Y, key, modifiers));
        foreach (var (raylib, button) in Buttons)
        {
            if (RL.IsMouseButtonPressed(raylib)) input.Add(new InputEvent(InputKind.Press, now, mouse.X, mouse.Y, button: button));
            if (RL.IsMouseButtonReleased(raylib)) input.Add(new InputEvent(InputKind.Release, now, mouse.X, mouse.Y, button: button));
        }
        if (RL.GetMouseWheelMove() is var notches and not 0) input.Add(new InputEvent(InputKind.Wheel, now, mouse.X, mouse.Y, wheel: notches));
    }

    private void ContentsLost() => (redrawPending, paintedValid) = (true, false);

    private void SizeChanged() => (redrawPending, paintedValid, sizeChanged) = (true, false, true);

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
            (KeyboardKey.F1, Key.F1), (KeyboardKey.F10, Key.F10), (KeyboardKey.F11, Key.F11),
        ]);
        return [.. map];
    }

    // ---- drawing -------------------------------------------------------------------------

    public void Present(IReadOnlyList<DrawCommand> commands, Color clearColor, bool changed)
    {
        lastCommands = commands;
        lastClear = clearColor;
        if (changed) redrawPending = true;
        if (!redrawPending) return;
        // With no frame rate set the loop runs freely; the window still redraws at most at the display's rate.
        if (frameInterval <= 0 && Now - lastRedraw < DisplayInterval()) return;
        Redraw();
    }

    private static double DisplayInterval()
    {
        var rate = RL.GetMonitorRefreshRate(RL.GetCurrentMonitor());
        return rate > 0 ? 1.0 / rate : 1.0 / 60;
    }

    // One pass straight into the window's back buffer: a software renderer pays for every pixel it
    // touches, so a frame is never painted off-screen first and copied. Where the back buffer keeps
    // what was painted (it is shown by copying, not swapping), only the rectangles around the
    // commands that differ from the last painted frame are painted again and shown.
    private void Redraw()
    {
        var width = ScreenWidth;
        var height = ScreenHeight;
        if (width <= 0 || height <= 0) return;
        // After a resize the driver learns the window's new size only from a swap; a copy before
        // that would be placed by the old size (an X error that ends the process).
        var copies = x11 is { CopiesSubBuffers: true } && !sizeChanged;
        repaint.Clear(width, height);
        layered = 0;
        var partial = copies && TryChangedAreas();
        if (!text.Prepare(lastCommands)) partial = false;
        // Where a text now is depends on its glyphs, known once they are prepared.
        MeasureBounds(lastCommands);
        if (partial) AddNewCommandsAreas();
        else repaint.Add(new Rect(0, 0, width, height));
        if (repaint.Count > 0)
        {
            RL.BeginDrawing();
            if (!paintedOnce) PrepareClearingPart();
            for (var i = 0; i < repaint.Count; i++)
            {
                var (x, y, w, h) = repaint[i];
                if (partial) RL.BeginScissorMode(x, y, w, h);
                PaintPrepared(lastCommands, lastClear, new Rect(x, y, w, h));
                if (partial) RL.EndScissorMode();
            }
            // EndDrawing would also poll input, which belongs to the start of the frame.
            if (!copies) RL.SwapScreenBuffer();
            else
            {
                // One copy around them all: the back buffer between the rectangles holds what the
                // window shows already, and each copy costs the driver a round of its own (a flush
                // and a request to the server), far more than the pixels between.
                var (x, y, w, h) = repaint.Around;
                x11!.CopySubBuffer(x, height - (y + h), w, h);
            }
            x11?.Flush();
        }
        painted.Clear();
        painted.AddRange(lastCommands);
        paintedClear = lastClear;
        paintedValid = copies;
        // The frame painted as the size changed may have gone into the old buffer: once more, next frame.
        redrawPending = sizeChanged;
        sizeChanged = false;
        lastRedraw = Now;
        if (frameLog)
        {
            LogFrame("drawn");
            var pixels = 0;
            for (var i = 0; i < repaint.Count; i++) pixels += repaint[i].w * repaint[i].h;
            Console.Error.WriteLine(FormattableString.Invariant($"painted {pixels} {repaint.Count} {layered}"));
        }
    }

    private readonly RepaintAreas repaint = new();

    // The software renderer builds its code for clearing part of the window the first time it
    // clears a part (several milliseconds). Built with the first frame, that code is ready when the
    // first partial repaint comes, which is mostly a key press.
    private void PrepareClearingPart()
    {
        paintedOnce = true;
        RL.BeginScissorMode(0, 0, 1, 1);
        RL.ClearBackground(Shapes.ToRl(lastClear));
        RL.EndScissorMode();
    }

    private readonly List<int> gone = [], came = [];

    // Where the commands of the last painted frame that differ from the new ones were; false when
    // the whole window must be painted (contents lost, another clear colour).
    private bool TryChangedAreas()
    {
        if (!paintedValid || paintedClear != lastClear) return false;
        DrawListDiff.Compare(painted, lastCommands, gone, came);
        foreach (var i in gone) repaint.Add(BoundsOf(painted[i]));
        return true;
    }

    private void AddNewCommandsAreas()
    {
        foreach (var i in came) repaint.Add(bounds[i]);
    }

    // Where each command of the list being painted draws, measured once a frame rather than once
    // for every rectangle painted.
    private readonly List<Rect> bounds = [];

    private void MeasureBounds(IReadOnlyList<DrawCommand> commands)
    {
        bounds.Clear();
        for (var i = 0; i < commands.Count; i++) bounds.Add(BoundsOf(commands[i]));
        hidden.Measure(commands, bounds);
    }

    private Rect BoundsOf(in DrawCommand c) => c.kind == DrawKind.Sprite ? Shapes.Bounds(c) : text.Bounds(c);

    private static void LogFrame(string what) =>
        Console.Error.WriteLine(FormattableString.Invariant($"{what} {DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0:0.000}"));

    private readonly HiddenCommands hidden = new();
    private readonly List<int> chosen = [];

    // The pixels the last frame's commands painted, each counted once for every layer painted on it
    // (clears included): the renderer's work, logged with the frame.
    private long layered;

    private static long Overlap(Rect a, Rect b) =>
        (long)(MathF.Max(0, MathF.Min(a.x + a.w, b.x + b.w) - MathF.Max(a.x, b.x)) * MathF.Max(0, MathF.Min(a.y + a.h, b.y + b.h) - MathF.Max(a.y, b.y)));

    // Commands wholly outside the clip are left out, since the scissor would discard their pixels
    // anyway, and so are commands painted over by opaque boxes, and the clear where they fill the
    // whole clip. The commands' bounds are measured.
    private void PaintPrepared(IReadOnlyList<DrawCommand> commands, Color clearColor, Rect? clip = null)
    {
        var part = clip ?? new Rect(0, 0, ScreenWidth, ScreenHeight);
        Shapes.Painting = part;
        if (!hidden.Choose(part, chosen))
        {
            RL.ClearBackground(Shapes.ToRl(clearColor));
            layered += (long)(part.w * part.h);
        }
        // Colour blends over what is below; alpha accumulates, so a transparent clear keeps true coverage.
        Rlgl.SetBlendFactorsSeparate(0x0302, 0x0303, 1, 0x0303, 0x8006, 0x8006);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        foreach (var i in chosen)
        {
            var c = commands[i];
            if (frameLog) layered += Overlap(bounds[i], part);
            if (c.kind == DrawKind.Sprite) Shapes.Draw(c, definedBadges);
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
            // An atlas started afresh has lost the glyphs the window's last frame was measured by.
            if (!text.Prepare(commands)) paintedValid = false;
            MeasureBounds(commands);
            RL.BeginTextureMode(target);
            PaintPrepared(commands, clearColor);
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

    // A paste waits this long at most for the clipboard's owner, and reads at most this much of it.
    private const double ClipboardWait = 2;
    private const int ClipboardLimit = 1 << 20;
    // The owner of the clipboard once this window copied to it: GLFW's window, which GLFW reads from at once.
    private nint copiedBy;

    public string? ClipboardText
    {
        get
        {
            if (x11 is null) return RL.GetClipboardText_();
            var owner = x11.ClipboardOwner;
            return owner != 0 && owner == copiedBy ? RL.GetClipboardText_() : x11.ReadClipboard(ClipboardWait, ClipboardLimit);
        }
        set
        {
            RL.SetClipboardText(value ?? "");
            if (x11 is not null) copiedBy = x11.ClipboardOwner;
        }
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

    public void WaitForNextFrame(double interval, double? restUntil, bool settling)
    {
        frameInterval = interval;
        var now = Now;
        if (restUntil is double until && x11 is not null && !redrawPending)
        {
            // Nothing moves: sleep until input or the first routine's deadline, and start the frame
            // grid afresh when the next frame begins.
            if (!restedOnce)
            {
                // The first rest ends start-up.
                restedOnce = true;
                var kb = LoadTimePages.GiveBack();
                if (frameLog) Console.Error.WriteLine(FormattableString.Invariant($"gave back {kb} KB of load-time pages"));
            }
            if (until > now) x11.Wait(until - now);
            nextFrame = Now;
            return;
        }
        if (interval <= 0)
        {
            nextFrame = now;
            return;
        }
        nextFrame += interval;
        var wait = nextFrame - now;
        // After a stall, start afresh rather than rushing frames to catch up.
        if (wait < -interval) nextFrame = now;
        else if (wait > 0 && settling && x11 is not null)
        {
            // Only what the last frame drew moves: input need not wait for the frame grid.
            if (x11.Wait(wait)) nextFrame = Now;
        }
        else if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    public void Wake() => x11?.Wake();

    private AtSpiBridge? accessibility;

    /// <summary>
    /// Joins the desktop's accessibility bus where it runs, on a thread of its own so that a slow
    /// bus never holds up the first frame; the runtime gets the bridge once it is there.
    /// </summary>
    public void StartAccessibility(Runtime runtime) => new Thread(() =>
    {
        var bridge = AtSpiBridge.TryStart(Wake, TimeSpan.FromSeconds(2));
        if (bridge is null) return;
        accessibility = bridge;
        runtime.Accessibility = bridge;
        Wake();
    })
    { IsBackground = true, Name = "accessibility" }.Start();

    public void Dispose()
    {
        text.Dispose();
        if (sessionBus.IsValueCreated) sessionBus.Value?.Dispose();
        accessibility?.Dispose();
        x11?.HandOverClipboard(copiedBy, ClipboardWait, RL.PollInputEvents);
        RL.CloseWindow();
    }
}
