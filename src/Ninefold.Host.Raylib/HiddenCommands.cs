namespace Ninefold.Host.Raylib;

/// <summary>
/// Chooses what a part of the window is painted with: the commands that reach into it, less those
/// that leave nothing visible there, every pixel they can touch in the part being painted over
/// later by an opaque box, and the clear, when opaque boxes fill the whole part. A box fills exactly
/// the pixels whose centres it holds and an opaque one replaces them, so leaving such a command out
/// changes no pixel, and the software renderer, which pays for every pixel, skips a whole layer (a
/// board's backing, hidden under its box frames and lines; in a cell's repaint the backing, the
/// box frame and the clear under the cell). Only large commands are looked at.
/// </summary>
internal sealed class HiddenCommands
{
    // Smaller commands cost less to paint than to look at.
    private const int LeastArea = 64 * 64;
    // The uncovered rest of an area is given up on past this many pieces.
    private const int MostPieces = 64;

    private readonly record struct Pixels(int x0, int y0, int x1, int y1)
    {
        public bool IsEmpty => x0 >= x1 || y0 >= y1;

        public int Area => IsEmpty ? 0 : (x1 - x0) * (y1 - y0);

        public Pixels Intersect(Pixels o) => new(Math.Max(x0, o.x0), Math.Max(y0, o.y0), Math.Min(x1, o.x1), Math.Min(y1, o.y1));
    }

    // Of the frame measured: each command's bounds in whole pixels, and the pixels it surely fills
    // (none but for an opaque box).
    private readonly List<Pixels> touches = [], fills = [];
    // Of the part chosen for: the commands that reach into it, in order.
    private readonly List<int> reaching = [];
    private List<Pixels> remaining = [], pieces = [];

    /// <summary>Takes in a frame's commands and where each can touch, once before its parts are chosen for.</summary>
    public void Measure(IReadOnlyList<DrawCommand> commands, IReadOnlyList<Rect> bounds)
    {
        touches.Clear();
        fills.Clear();
        for (var i = 0; i < commands.Count; i++)
        {
            touches.Add(Outward(bounds[i]));
            fills.Add(IsOpaqueBox(commands[i]) ? Outward(Shapes.BoxPixels(commands[i], Shapes.EdgeMargin)) : default);
        }
    }

    /// <summary>
    /// Fills <paramref name="paint"/> with the measured commands to paint in <paramref name="part"/>,
    /// in order; returns whether they fill every pixel of it, so that clearing it first changes nothing.
    /// </summary>
    public bool Choose(Rect part, List<int> paint)
    {
        var area = Outward(part);
        reaching.Clear();
        for (var i = 0; i < touches.Count; i++)
            if (!touches[i].Intersect(area).IsEmpty) reaching.Add(i);
        paint.Clear();
        for (var k = 0; k < reaching.Count; k++)
        {
            var touched = touches[reaching[k]];
            if (touched.Area < LeastArea || !IsCovered(k + 1, touched.Intersect(area))) paint.Add(reaching[k]);
        }
        return IsCovered(0, area);
    }

    // Whether the opaque boxes among the reaching commands from the first-th on fill every pixel of area.
    private bool IsCovered(int first, Pixels area)
    {
        remaining.Clear();
        remaining.Add(area);
        for (var k = first; k < reaching.Count && remaining.Count > 0; k++)
        {
            var cover = fills[reaching[k]];
            if (cover.IsEmpty) continue;
            pieces.Clear();
            foreach (var piece in remaining) Subtract(piece, cover, pieces);
            if (pieces.Count > MostPieces) return false;
            (remaining, pieces) = (pieces, remaining);
        }
        return remaining.Count == 0;
    }

    private static bool IsOpaqueBox(in DrawCommand c) => c.kind == DrawKind.Sprite && c.name == SpriteNames.Box && Shapes.ToRl(c.color).A == 255;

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
