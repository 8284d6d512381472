namespace Ninefold.Host.Raylib;

/// <summary>A rectangle of whole pixels, origin at the window's top left.</summary>
internal readonly record struct PixelRect(int x, int y, int w, int h)
{
    public int Right => x + w;
    public int Bottom => y + h;

    // Sharing an edge counts: two such rectangles are painted as well as one.
    public bool Meets(PixelRect o) => o.x <= Right && x <= o.Right && o.y <= Bottom && y <= o.Bottom;

    public PixelRect Union(PixelRect o)
    {
        var left = Math.Min(x, o.x);
        var top = Math.Min(y, o.y);
        return new PixelRect(left, top, Math.Max(Right, o.Right) - left, Math.Max(Bottom, o.Bottom) - top);
    }
}

/// <summary>
/// Where a partial repaint paints and shows: the bounds of the commands that differ from the last
/// painted frame, each taken out to whole pixels and kept inside the window. Rectangles that
/// overlap or touch become their union, so a changed digit and the highlights it moves elsewhere
/// on the board repaint those cells, not the board between them. Past <see cref="Most"/>
/// rectangles (each costs the renderer a pass of its own) they all become one.
/// </summary>
internal sealed class RepaintAreas
{
    public const int Most = 24;

    private readonly List<PixelRect> areas = [];
    private int width, height;

    public int Count => areas.Count;
    public PixelRect this[int index] => areas[index];

    /// <summary>The rectangle around them all.</summary>
    public PixelRect Around
    {
        get
        {
            var all = areas[0];
            for (var i = 1; i < areas.Count; i++) all = all.Union(areas[i]);
            return all;
        }
    }

    /// <summary>Starts afresh for a window of this size.</summary>
    public void Clear(int windowWidth, int windowHeight)
    {
        areas.Clear();
        (width, height) = (windowWidth, windowHeight);
    }

    public void Add(Rect bounds)
    {
        if (bounds.IsEmpty) return;
        var left = Math.Max(0, (int)MathF.Floor(bounds.x));
        var top = Math.Max(0, (int)MathF.Floor(bounds.y));
        var right = Math.Min(width, (int)MathF.Ceiling(bounds.x + bounds.w));
        var bottom = Math.Min(height, (int)MathF.Ceiling(bounds.y + bounds.h));
        if (right <= left || bottom <= top) return;
        var area = new PixelRect(left, top, right - left, bottom - top);
        // A union may meet rectangles that neither part met: look again until none does.
        for (var i = areas.Count - 1; i >= 0; i--)
        {
            if (!areas[i].Meets(area)) continue;
            area = area.Union(areas[i]);
            areas.RemoveAt(i);
            i = areas.Count;
        }
        areas.Add(area);
        if (areas.Count <= Most) return;
        var all = Around;
        areas.Clear();
        areas.Add(all);
    }
}
