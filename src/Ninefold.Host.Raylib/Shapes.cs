using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Ninefold.Host.Raylib;

/// <summary>
/// The named drawables as vector shapes. Curved edges get a one-pixel feather so circles and rounded
/// corners look smooth without multisampling (render textures have none); boxes stay pixel-sharp.
/// </summary>
internal static class Shapes
{
    public static void Draw(in DrawCommand c, IReadOnlyDictionary<string, Badge> badges)
    {
        var color = ToRl(c.color);
        var rect = new Rect(c.x - c.width / 2, c.y - c.height / 2, c.width, c.height);
        if (rect.w <= 0 || rect.h <= 0 || color.A == 0) return;
        var shorter = MathF.Min(rect.w, rect.h);
        switch (c.name)
        {
            case SpriteNames.Box:
                FillBox(rect, color);
                break;
            case SpriteNames.Rounded:
                FillConvex(RoundedPath(rect, CornerRadius(shorter)), color);
                break;
            case SpriteNames.Frame:
                StrokeBox(rect, MathF.Max(1, MathF.Round(shorter / 20)), color);
                break;
            case SpriteNames.RoundedFrame:
                StrokeConvex(RoundedPath(rect, CornerRadius(shorter)), MathF.Max(1, shorter / 20), color);
                break;
            case SpriteNames.FocusRing:
                StrokeConvex(RoundedPath(rect, CornerRadius(shorter) + 4), 3, color);
                break;
            case SpriteNames.Circle:
                FillConvex(EllipsePath(rect.cx, rect.cy, rect.w / 2, rect.h / 2), color);
                break;
            default:
                if (SpriteNames.Icons.Contains(c.name)) Icons.Draw(c.name, rect, color);
                else if (badges.TryGetValue(c.name, out var badge)) Icons.DrawBadge(badge, rect, color);
                break;
        }
    }

    /// <summary>
    /// The pixels a sprite command can touch: a box or a box frame fills only the pixels whose
    /// centres it holds, so its own rectangle; other shapes get room for feathered edges and strokes.
    /// </summary>
    public static Rect Bounds(in DrawCommand c) =>
        c.name is SpriteNames.Box or SpriteNames.Frame
            ? BoxPixels(c, -EdgeMargin)
            : new Rect(c.x - c.width / 2, c.y - c.height / 2, c.width, c.height).Inflate(4);

    /// <summary>A pixel centre this close to a box's edge may fall either way in the renderer's fixed point.</summary>
    public const float EdgeMargin = 1 / 64f;

    /// <summary>
    /// The whole pixels whose centres lie inside a box command's rectangle shrunk by
    /// <paramref name="margin"/> (grown, for a negative one): the pixels the box fills.
    /// </summary>
    public static Rect BoxPixels(in DrawCommand c, float margin)
    {
        var left = c.x - c.width / 2;
        var top = c.y - c.height / 2;
        var (x0, y0) = (FirstInside(left + margin), FirstInside(top + margin));
        var (x1, y1) = (FirstInside(left + c.width - margin), FirstInside(top + c.height - margin));
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : Rect.Empty;
    }

    // The first pixel whose centre is at or past an edge.
    private static int FirstInside(float edge) => (int)MathF.Ceiling(edge - 0.5f);

    public static float CornerRadius(float shorter) => MathF.Min(shorter / 2, MathF.Max(3, shorter * 0.2f));

    public static RlColor ToRl(Color c) => new(Byte(c.r), Byte(c.g), Byte(c.b), Byte(c.a));

    private static byte Byte(float v) => (byte)MathF.Round(Math.Clamp(float.IsNaN(v) ? 0 : v, 0, 1) * 255);

    public static RlColor Transparent(RlColor c) => new(c.R, c.G, c.B, (byte)0);

    public static RlColor Scale(RlColor c, float alpha) => new(c.R, c.G, c.B, (byte)MathF.Round(c.A * Math.Clamp(alpha, 0, 1)));

    public static void FillBox(Rect r, RlColor color)
    {
        Begin();
        Band(new Vector2(r.x, r.y), new Vector2(r.x + r.w, r.y), color, new Vector2(r.x, r.y + r.h), new Vector2(r.x + r.w, r.y + r.h), color);
        Rlgl.End();
    }

    /// <summary>
    /// Where shapes take their colour from: a white block inside the glyph atlas, so shapes and text
    /// share one texture and one primitive mode and a whole frame goes out as one draw call.
    /// </summary>
    public static (uint texture, float u, float v) White;

    private static void Begin()
    {
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(White.texture);
    }

    private static void StrokeBox(Rect r, float t, RlColor color)
    {
        t = MathF.Min(t, MathF.Min(r.w, r.h) / 2);
        FillBox(new Rect(r.x, r.y, r.w, t), color);
        FillBox(new Rect(r.x, r.y + r.h - t, r.w, t), color);
        FillBox(new Rect(r.x, r.y + t, t, r.h - 2 * t), color);
        FillBox(new Rect(r.x + r.w - t, r.y + t, t, r.h - 2 * t), color);
    }

    /// <summary>A rounded rectangle outline, clockwise on screen (y down).</summary>
    public static List<Vector2> RoundedPath(Rect r, float radius)
    {
        radius = Math.Clamp(radius, 0, MathF.Min(r.w, r.h) / 2);
        var steps = Math.Clamp((int)(radius / 2), 2, 16);
        var points = new List<Vector2>((steps + 1) * 4);
        void Corner(float cx, float cy, float startAngle)
        {
            for (var i = 0; i <= steps; i++)
            {
                var a = startAngle + MathF.PI / 2 * i / steps;
                points.Add(new Vector2(cx + MathF.Cos(a) * radius, cy + MathF.Sin(a) * radius));
            }
        }
        Corner(r.x + r.w - radius, r.y + radius, -MathF.PI / 2);
        Corner(r.x + r.w - radius, r.y + r.h - radius, 0);
        Corner(r.x + radius, r.y + r.h - radius, MathF.PI / 2);
        Corner(r.x + radius, r.y + radius, MathF.PI);
        return points;
    }

    public static List<Vector2> EllipsePath(float cx, float cy, float rx, float ry, float from = 0, float to = MathF.Tau)
    {
        var steps = Math.Clamp((int)(MathF.Max(rx, ry) * MathF.Abs(to - from) / 3), 12, 128);
        var points = new List<Vector2>(steps + 1);
        var closed = MathF.Abs(to - from) >= MathF.Tau - 1e-4f;
        var count = closed ? steps : steps + 1;
        for (var i = 0; i < count; i++)
        {
            var a = from + (to - from) * i / steps;
            points.Add(new Vector2(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry));
        }
        return points;
    }

    // Outward normals of a closed convex path, whichever way it winds.
    private static Vector2[] Normals(List<Vector2> path)
    {
        var n = path.Count;
        var area = 0f;
        for (var i = 0; i < n; i++)
        {
            var a = path[i];
            var b = path[(i + 1) % n];
            area += a.X * b.Y - b.X * a.Y;
        }
        var sign = area >= 0 ? 1f : -1f;
        var normals = new Vector2[n];
        for (var i = 0; i < n; i++)
        {
            var prev = path[(i + n - 1) % n];
            var here = path[i];
            var next = path[(i + 1) % n];
            var e1 = Vector2.Normalize(here - prev);
            var e2 = Vector2.Normalize(next - here);
            var n1 = new Vector2(e1.Y, -e1.X) * sign;
            var n2 = new Vector2(e2.Y, -e2.X) * sign;
            var sum = n1 + n2;
            normals[i] = sum.LengthSquared() < 1e-6f ? n1 : Vector2.Normalize(sum);
        }
        return normals;
    }

    /// <summary>Fills a convex path with a feathered edge.</summary>
    public static void FillConvex(List<Vector2> path, RlColor color)
    {
        var n = path.Count;
        if (n < 3) return;
        var normals = Normals(path);
        var centre = Vector2.Zero;
        foreach (var p in path) centre += p;
        centre /= n;
        var clear = Transparent(color);
        Begin();
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            var ai = path[i] - normals[i] * 0.5f;
            var aj = path[j] - normals[j] * 0.5f;
            var bi = path[i] + normals[i] * 0.5f;
            var bj = path[j] + normals[j] * 0.5f;
            Triangle(centre, color, ai, color, aj, color);
            Triangle(ai, color, bi, clear, bj, clear);
            Triangle(ai, color, bj, clear, aj, color);
        }
        Rlgl.End();
    }

    /// <summary>Strokes a closed convex path with a line of width <paramref name="t"/> lying inside it.</summary>
    public static void StrokeConvex(List<Vector2> path, float t, RlColor color)
    {
        var n = path.Count;
        if (n < 3) return;
        var normals = Normals(path);
        var clear = Transparent(color);
        if (t < 1)
        {
            color = Scale(color, t);
            t = 1;
        }
        Begin();
        for (var i = 0; i < n; i++)
        {
            var j = (i + 1) % n;
            Vector2 At(int k, float d) => path[k] - normals[k] * d;
            Band(At(i, -0.5f), At(j, -0.5f), clear, At(i, 0.5f), At(j, 0.5f), color);
            Band(At(i, 0.5f), At(j, 0.5f), color, At(i, t - 0.5f), At(j, t - 0.5f), color);
            Band(At(i, t - 0.5f), At(j, t - 0.5f), color, At(i, t + 0.5f), At(j, t + 0.5f), clear);
        }
        Rlgl.End();
    }

    /// <summary>A line of width <paramref name="w"/> with round caps and feathered sides.</summary>
    public static void Line(Vector2 a, Vector2 b, float w, RlColor color)
    {
        var d = b - a;
        if (d.LengthSquared() > 1e-6f)
        {
            d = Vector2.Normalize(d);
            var n = new Vector2(-d.Y, d.X);
            var clear = Transparent(color);
            var inner = MathF.Max(0, w / 2 - 0.5f);
            var outer = w / 2 + 0.5f;
            Begin();
            Band(a - n * outer, b - n * outer, clear, a - n * inner, b - n * inner, color);
            Band(a - n * inner, b - n * inner, color, a + n * inner, b + n * inner, color);
            Band(a + n * inner, b + n * inner, color, a + n * outer, b + n * outer, clear);
            Rlgl.End();
        }
        FillConvex(EllipsePath(a.X, a.Y, w / 2, w / 2), color);
        FillConvex(EllipsePath(b.X, b.Y, w / 2, w / 2), color);
    }

    public static void Polyline(IReadOnlyList<Vector2> points, float w, RlColor color, bool closed = false)
    {
        for (var i = 0; i + 1 < points.Count; i++) Line(points[i], points[i + 1], w, color);
        if (closed && points.Count > 2) Line(points[^1], points[0], w, color);
    }

    /// <summary>Fills a path that every ray from its centre crosses once (a star), without a feather.</summary>
    public static void FillFan(Vector2 centre, IReadOnlyList<Vector2> path, RlColor color)
    {
        Begin();
        for (var i = 0; i < path.Count; i++) Triangle(centre, color, path[i], color, path[(i + 1) % path.Count], color);
        Rlgl.End();
    }

    // Two triangles between edge (a0, a1) in colour ca and edge (b0, b1) in colour cb.
    private static void Band(Vector2 a0, Vector2 a1, RlColor ca, Vector2 b0, Vector2 b1, RlColor cb)
    {
        Triangle(a0, ca, b0, cb, b1, cb);
        Triangle(a0, ca, b1, cb, a1, ca);
    }

    /// <summary>
    /// The part of the window being painted, scissored: what lies wholly outside it is not sent to
    /// the renderer, which would only find that the scissor discards every pixel of it.
    /// </summary>
    public static Rect Painting;

    /// <summary>Whether the box from (x0, y0) to (x1, y1) leaves every pixel centre of the part painted uncovered.</summary>
    public static bool OutsidePainting(float x0, float y0, float x1, float y1) =>
        x1 <= Painting.x || y1 <= Painting.y || x0 >= Painting.x + Painting.w || y0 >= Painting.y + Painting.h;

    private static void Triangle(Vector2 a, RlColor ca, Vector2 b, RlColor cb, Vector2 c, RlColor cc)
    {
        if (OutsidePainting(MathF.Min(a.X, MathF.Min(b.X, c.X)), MathF.Min(a.Y, MathF.Min(b.Y, c.Y)),
                MathF.Max(a.X, MathF.Max(b.X, c.X)), MathF.Max(a.Y, MathF.Max(b.Y, c.Y)))) return;
        Vertex(a, ca);
        Vertex(b, cb);
        Vertex(c, cc);
    }

    private static void Vertex(Vector2 p, RlColor c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.TexCoord2f(White.u, White.v);
        Rlgl.Vertex2f(p.X, p.Y);
    }
}

internal readonly record struct Rect(float x, float y, float w, float h)
{
    public static Rect Empty => default;

    public float cx => x + w / 2;
    public float cy => y + h / 2;
    public bool IsEmpty => w <= 0 || h <= 0;

    public Rect Union(Rect o)
    {
        if (o.IsEmpty) return this;
        if (IsEmpty) return o;
        var left = MathF.Min(x, o.x);
        var top = MathF.Min(y, o.y);
        return new Rect(left, top, MathF.Max(x + w, o.x + o.w) - left, MathF.Max(y + h, o.y + o.h) - top);
    }

    public bool Intersects(Rect o) => !IsEmpty && !o.IsEmpty && o.x < x + w && x < o.x + o.w && o.y < y + h && y < o.y + o.h;

    public Rect Inflate(float by) => IsEmpty ? this : new Rect(x - by, y - by, w + 2 * by, h + 2 * by);
}
