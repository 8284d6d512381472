namespace Ninefold.Host;

/// <summary>
/// The one place where a failed write of the player's files ends. A full disk, a read-only
/// folder, a folder or a device where the file should be: the fault is logged, <see cref="Failed"/>
/// fires, and the game goes on with what it holds in memory. Every store (prefs.json, the records)
/// writes through <see cref="Write"/>; the runtime shows the player one notice a run.
/// </summary>
public sealed class SaveGuard(DebugLog log)
{
    /// <summary>After each failed write, with the file's name.</summary>
    public event Action<string>? Failed;

    /// <summary>Failed writes so far in this run.</summary>
    public int failures { get; private set; }

    /// <summary>The data folder as the game left it, checked before each write and told of each; none without a data folder.</summary>
    public KeptFolder? kept;

    /// <summary>Runs <paramref name="write"/> for the file at <paramref name="path"/>; false when it failed.</summary>
    public bool Write(string path, Action write) => Write(path, write, null);

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with <paramref name="bytes"/> (<see cref="AtomicFile"/>),
    /// unless it holds them already; false when it failed.
    /// </summary>
    public bool Write(string path, byte[] bytes) => Write(path, () => AtomicFile.WriteAllBytes(path, bytes), bytes);

    /// <summary>Adds <paramref name="bytes"/> at the end of the file at <paramref name="path"/> (<see cref="AtomicFile.Append"/>); false when it failed.</summary>
    public bool Append(string path, byte[] bytes) => Write(path, () => AtomicFile.Append(path, bytes), bytes, appended: true);

    // What a write leaves is kept: the bytes written when they are known, else read back.
    private bool Write(string path, Action write, byte[]? written, bool appended = false)
    {
        try
        {
            // Before the write, which would make a removed folder again and hide that the rest is gone.
            kept?.Check();
            if (!appended && written is not null && kept is not null && kept.Holds(path, written)) return true;
            write();
            if (appended) kept?.Appended(path, written!);
            else kept?.Wrote(path, written);
            return true;
        }
        catch (Exception e) when (IsStorageFault(e))
        {
            failures++;
            var name = Path.GetFileName(path);
            log.Write($"Could not save {name}: {e.Message}");
            Failed?.Invoke(name);
            return false;
        }
    }

    /// <summary>What the file system throws when a file cannot be written or moved.</summary>
    public static bool IsStorageFault(Exception e) => e is IOException or UnauthorizedAccessException or NotSupportedException;
}

/// <summary>
/// A short line over whatever scene is shown, at the top of the window, that fades after a
/// few seconds: how the player hears of a save that failed or a link that could not open.
/// </summary>
public sealed class Notices
{
    public const float ShownSeconds = 3.5f;
    public const float FadeSeconds = 0.6f;

    private readonly Lock gate = new();
    private (string key, string? detail)? posted;
    private (string key, string? detail) shown;
    private double shownAt;

    /// <summary>The text shown, in the language of the last frame drawn, or none.</summary>
    public string? text { get; private set; }

    // The game gives its own look; until then, white on black.
    public Color fill = Color.black;
    public Color textColor = Color.white;
    public Color edge = Color.white;

    /// <summary>
    /// Shows the localised text of <paramref name="localizationKey"/>, followed by <paramref name="detail"/>
    /// (an address) when given, from the next frame drawn on, replacing any notice shown. The text
    /// follows the language, which may not be chosen yet when a notice is posted. Any thread may call it.
    /// </summary>
    public void Show(string localizationKey, string? detail = null)
    {
        lock (gate) posted = (localizationKey, detail);
    }

    /// <summary>How opaque the notice is now, 0 once it has faded.</summary>
    public float Opacity(Runtime rt)
    {
        if (text is null) return 0;
        var age = rt.Time.time - shownAt;
        if (age < ShownSeconds) return 1;
        if (age >= ShownSeconds + FadeSeconds) return 0;
        return (float)(1 - (age - ShownSeconds) / FadeSeconds);
    }

    internal void AddTo(Runtime rt, List<DrawCommand> list)
    {
        lock (gate)
        {
            if (posted is { } next)
            {
                shown = next;
                text = "";
                shownAt = rt.Time.time;
                posted = null;
            }
        }
        var opacity = Opacity(rt);
        if (opacity <= 0)
        {
            text = null;
            return;
        }
        // While it holds still nothing else may wake the loop: ask for the frame where its fade begins.
        if (opacity >= 1) rt.WakeBy(shownAt + ShownSeconds);
        var words = rt.Localization.Get(shown.key);
        var fresh = text == "";
        text = shown.detail is null ? words : words + " " + shown.detail;
        if (fresh) rt.Announce(text);
        float w = rt.Display.screenWidth, h = rt.Display.screenHeight;
        var unit = Math.Min(w / 600f, h / 800f);
        var width = w * 0.9f;
        // The words on one line and an address, when there is one, on a second, set smaller rather than cut.
        string[] lines = shown.detail is null ? [words] : [words, shown.detail];
        var lineHeight = 32 * unit;
        var height = 18 * unit + lineHeight * lines.Length;
        // At the top, over titles and headers: the bottom of the game scene holds the pad's buttons.
        var x = w / 2;
        var y = 10 * unit + height / 2;
        list.Add(new DrawCommand(DrawKind.Sprite, x, y, width + 4 * unit, height + 4 * unit, Fade(edge, opacity), Fade(edge, opacity),
            SpriteNames.Rounded, 0, TextAlign.Center, false, default, ""));
        list.Add(new DrawCommand(DrawKind.Sprite, x, y, width, height, Fade(fill, opacity), Fade(fill, opacity),
            SpriteNames.Rounded, 0, TextAlign.Center, false, default, ""));
        for (var i = 0; i < lines.Length; i++)
        {
            var fontSize = Math.Min(26 * unit, width * 0.94f / Math.Max(1, lines[i].Length * 0.5f));
            var lineY = y + (i - (lines.Length - 1) / 2f) * lineHeight;
            list.Add(new DrawCommand(DrawKind.Text, x, lineY, width, lineHeight, Fade(textColor, opacity), Fade(textColor, opacity),
                lines[i], fontSize, TextAlign.Center, false, default, rt.Localization.language));
        }
    }

    private static Color Fade(Color c, float opacity) => c.WithAlpha(c.a * opacity);
}
