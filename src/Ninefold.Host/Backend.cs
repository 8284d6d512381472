namespace Ninefold.Host;

public enum TextAlign { Center, Left, Right }

/// <summary>One thing to draw, in screen pixels, centre-based. Value equality lets the runtime skip redraws.</summary>
public readonly record struct DrawCommand(
    DrawKind kind,
    float x, float y, float width, float height,
    Color color,
    Color gradientTop,
    string name,
    float fontSize,
    TextAlign align,
    bool outline,
    Color outlineColor,
    string face);

public enum DrawKind { Sprite, Text }

/// <summary>What a platform provides: a surface, input, display facts, images and a clock.</summary>
public interface IBackend : IDisposable
{
    bool IsHeadless { get; }

    /// <summary>Seconds since the back end started: real time for a window, virtual time headless.</summary>
    double Now { get; }

    int ScreenWidth { get; }
    int ScreenHeight { get; }
    float Dpi { get; }
    int DisplayModeHeight { get; }
    bool FullScreen { get; }

    /// <summary>The window fills the work area at the window manager's request (maximised).</summary>
    bool Maximized { get; }
    bool VSync { get; set; }

    /// <summary>Asks for a windowed surface of this size.</summary>
    void SetWindowed(int width, int height);

    /// <summary>The badges the game defines: sprites by name that the back end draws from then on.</summary>
    void DefineBadges(IReadOnlyList<Badge> badges);

    /// <summary>Switches between a full-screen surface and the window it came from.</summary>
    void ToggleFullScreen();

    /// <summary>Fills <paramref name="input"/> with this frame's keys and taps.</summary>
    void PollInput(InputState input);

    /// <summary>Shows the frame. <paramref name="changed"/> is false when nothing differs from the last frame.</summary>
    void Present(IReadOnlyList<DrawCommand> commands, Color clearColor, bool changed);

    /// <summary>Draws the commands over a solid colour into a new image the size of the screen.</summary>
    Image Render(IReadOnlyList<DrawCommand> commands, Color clearColor);

    /// <summary>Reads back a rectangle of the frame last presented, in screen pixels (origin bottom-left).</summary>
    Image ReadScreen(int x, int y, int width, int height);

    /// <summary>Saves the frame last presented as a PNG file.</summary>
    void SaveScreenshot(string path);

    /// <summary>
    /// Advances to the next frame's start: sleeps in a window, steps the clock headless. With
    /// <paramref name="restUntil"/> nothing moves: a window may block until the next input event or
    /// that time (game time, infinity for none), whichever comes first; headless it changes nothing.
    /// <paramref name="settling"/> says that nothing moves but what the last frame drew, so input
    /// may start the next frame before the frame interval is up.
    /// </summary>
    void WaitForNextFrame(double interval, double? restUntil, bool settling);

    /// <summary>Ends a wait of <see cref="WaitForNextFrame"/> early; safe from any thread.</summary>
    void Wake();

    /// <summary>The desktop's look (its colour scheme, high contrast), asked when read; none where the desktop cannot say.</summary>
    DesktopLook DesktopLook { get; }

    /// <summary>The text on the system clipboard, or none when it holds no text.</summary>
    string? ClipboardText { get; set; }

    /// <summary>The window's title (what task bars and window switchers show).</summary>
    string Title { get; set; }
}
