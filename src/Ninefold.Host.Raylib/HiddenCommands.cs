namespace Ninefold.Host.Raylib;

/// <summary>
/// Finds the commands of a frame that leave nothing visible: every pixel they can touch, in the
/// part being painted, is painted over later by an opaque box. A box fills exactly the pixels whose
/// centres it holds and an opaque one replaces them, so leaving such a command out changes no
/// pixel, and the software renderer, which pays for every pixel, skips a whole layer (a board's
/// backing, hidden under its box frames and lines; a cell's box frame and the board's backing, in
/// a repaint of that cell). Only large commands are looked at, in any part painted.
/// </summary>
internal sealed class HiddenCommands
{
    // Smaller commands cost less to paint than to look at.
    private const int LeastArea = 64 * 64;
    // The uncovered rest of a command is given up on past this many pieces.
    private const int MostPieces = 64;

    private readonly record struct Pixels(int x0, int y0, int x1, int y1)
    {
        public bool IsEmpty => x0 >= x1 || y0 >= y1;

        public int Area => IsEmpty ? 0 : (x1 - x0) * (y1 - y0);

        public Pixels Intersect(Pixels o) => new(Math.Max(x0, o.x0), Math.Max(y0, o.y0), Math.Min(x1, o.x1), Math.Min(y1, o.y1));
    }

    private List<Pixels> remaining = [], pieces = [];

    /// <summary>
    /// Whether command <paramref name="index"/>, which can touch <paramref name="touched"/>, is
    /// painted over within <paramref name="painted"/> by opaque boxes that come after it.
    /// </summary>
    public bool IsHidden(IReadOnlyList<DrawCommand> commands, int index, Rect touched, Rect painted)
    {
        var whole = Outward(touched);
        return whole.Area >= LeastArea && IsCovered(commands, index + 1, whole.Intersect(Outward(painted)));
    }

    /// <summary>
    /// Whether opaque boxes fill every pixel of <paramref name="painted"/>, so that clearing it first
    /// changes nothing.
    /// </summary>
    public bool Covers(IReadOnlyList<DrawCommand> commands, Rect painted) => IsCovered(commands, 0, Outward(painted));

    // Whether the opaque boxes from command first on fill every pixel of area.
    private bool IsCovered(IReadOnlyList<DrawCommand> commands, int first, Pixels area)
    {
        if (area.IsEmpty) return true;
        remaining.Clear();
        remaining.Add(area);
        for (var j = first; j < commands.Count && remaining.Count > 0; j++)
        {
            if (!TryOpaqueBox(commands[j], out var cover)) continue;
            pieces.Clear();
            foreach (var piece in remaining) Subtract(piece, cover, pieces);
            if (pieces.Count > MostPieces) return false;
            (remaining, pieces) = (pieces, remaining);
        }
        return remaining.Count == 0;
    }

    private static bool IsBox(in DrawCommand c) => c.kind == DrawKind.Sprite && c.name == SpriteNames.Box;

    // The pixels a box surely fills when opaque: those whose centres lie inside it, clear of its edges.
    private static bool TryOpaqueBox(in DrawCommand c, out Pixels cover)
    {
        cover = IsBox(c) && Shapes.ToRl(c.color).A == 255 ? Outward(Shapes.BoxPixels(c, Shapes.EdgeMargin)) : default;
        return !cover.IsEmpty;
    }

    private static Pixels Outward(Rect r) =>
        r.IsEmpty ? default : new((int)MathF.Floor(r.x), (int)MathF.Floor(r.y), (int)MathF.Ceiling(r.x + r.w), (int)MathF.Ceiling(r.y + r.h));

    // What of r lies outside cover, as up to four pieces: above, below, left and right of it.
    private static void Subtract(Pixels r, Pixels cover, List<Pixels> into)
    {
        var overlap = r.Intersect(cover);
        if (overlap.IsEmpty)
        {
            into.Add(r);
            return;
        }
        Add(into, new Pixels(r.x0, r.y0, r.x1, overlap.y0));
        Add(into, new Pixels(r.x0, overlap.y1, r.x1, r.y1));
        Add(into, new Pixels(r.x0, overlap.y0, overlap.x0, overlap.y1));
        Add(into, new Pixels(overlap.x1, overlap.y0, r.x1, overlap.y1));
    }

    private static void Add(List<Pixels> into, Pixels piece)
    {
        if (!piece.IsEmpty) into.Add(piece);
    }
}
