/*
 * Draws the interface icons and the game badges as vector shapes, scaled to the rectangle the
 * caller passes. Both entry points take the rectangle's shorter side and its centre, then place
 * grid coordinates through a local P, so one set of numbers serves every size. Draw picks by
 * sprite name; DrawBadge fills a rounded tile, picks by emblem, and calls Draw for its star.
 * Shapes are painted in code order, later ones over earlier ones, and nothing is kept between
 * calls. A value without a case draws no icon or emblem, though a badge still gets its tile.
 */
using System.Numerics;
using RlColor = Raylib_cs.Color;

namespace Ninefold.Host.Raylib;

/// <summary>The icons of <see cref="SpriteNames"/>, drawn in a square of the sprite's shorter side, on a -1..1 grid (y down).</summary>
internal static class Icons
{
    public static void Draw(string name, Rect rect, RlColor color)
    {
        var half = MathF.Min(rect.w, rect.h) / 2;
        var centre = new Vector2(rect.cx, rect.cy);
        // Grid to pixels: a 40 x 60 rectangle gives half = 20, so P(0.7, 0) lies 14 pixels right
        // of the centre.
        Vector2 P(float x, float y) => centre + new Vector2(x, y) * half;
        // The 1.5 pixel floor takes over once half drops below about 8.3, which keeps strokes
        // visible in icons under 17 pixels.
        var w = MathF.Max(1.5f, half * 0.18f);
        void Lines(params Vector2[] points) => Shapes.Polyline(points, w, color);

        switch (name)
        {
            case SpriteNames.Back:
                Lines(P(0.7f, 0), P(-0.65f, 0));
                Lines(P(-0.15f, -0.5f), P(-0.65f, 0), P(-0.15f, 0.5f));
                break;
            case SpriteNames.Previous:
                Lines(P(0.25f, -0.6f), P(-0.35f, 0), P(0.25f, 0.6f));
                break;
            case SpriteNames.Next:
                Lines(P(-0.25f, -0.6f), P(0.35f, 0), P(-0.25f, 0.6f));
                break;
            case SpriteNames.Close:
                Lines(P(-0.55f, -0.55f), P(0.55f, 0.55f));
                Lines(P(0.55f, -0.55f), P(-0.55f, 0.55f));
                break;
            case SpriteNames.Check:
                Lines(P(-0.6f, 0.05f), P(-0.15f, 0.5f), P(0.65f, -0.45f));
                break;
            case SpriteNames.Menu:
                foreach (var y in new[] { -0.5f, 0, 0.5f }) Lines(P(-0.65f, y), P(0.65f, y));
                break;
            case SpriteNames.Gear:
                Shapes.StrokeConvex(Shapes.EllipsePath(centre.X, centre.Y, half * 0.55f, half * 0.55f), half * 0.22f, color);
                for (var i = 0; i < 8; i++)
                {
                    // Eight teeth, 45 degrees apart. With y down the angle runs clockwise: i = 2
                    // points straight down.
                    var a = MathF.Tau * i / 8;
                    var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                    // Each tooth starts at 0.55, the ring's own radius, so that it joins the ring
                    // without a gap.
                    Shapes.Line(centre + d * half * 0.55f, centre + d * half * 0.78f, half * 0.26f, color);
                }
                break;
            case SpriteNames.Pencil:
                Shapes.Line(P(-0.38f, 0.38f), P(0.5f, -0.5f), half * 0.3f, color);
                // The tip's base edge has its middle near (-0.39, 0.39), where the shaft begins;
                // move both together.
                Shapes.FillConvex([P(-0.75f, 0.75f), P(-0.58f, 0.2f), P(-0.2f, 0.58f)], color);
                break;
            case SpriteNames.Eraser:
                Shapes.Polyline([P(-0.15f, 0.65f), P(-0.7f, 0.1f), P(0.05f, -0.65f), P(0.7f, 0), P(0.05f, 0.65f)], w, color, closed: true);
                // The filled part's cut corners, (-0.3, -0.3) and (0.35, 0.35), lie on two edges
                // of the outline above, so changing the outline means recomputing them.
                Shapes.FillConvex([P(-0.15f, 0.65f), P(-0.7f, 0.1f), P(-0.3f, -0.3f), P(0.35f, 0.35f), P(0.05f, 0.65f)], color);
                Lines(P(-0.15f, 0.75f), P(0.75f, 0.75f));
                break;
            case SpriteNames.Bulb:
                Shapes.StrokeConvex(Shapes.EllipsePath(centre.X, centre.Y - half * 0.2f, half * 0.5f, half * 0.5f), w, color);
                Lines(P(-0.22f, 0.5f), P(0.22f, 0.5f));
                Lines(P(-0.14f, 0.72f), P(0.14f, 0.72f));
                break;
            case SpriteNames.Home:
                Lines(P(-0.8f, 0.05f), P(0, -0.7f), P(0.8f, 0.05f));
                // The walls start just under the roof line, which is at about y = -0.23 for x =
                // -0.5; the roof closes this open path.
                Lines(P(-0.5f, -0.2f), P(-0.5f, 0.72f), P(0.5f, 0.72f), P(0.5f, -0.2f));
                break;
            case SpriteNames.Star:
                var star = new List<Vector2>(10);
                for (var i = 0; i < 10; i++)
                {
                    // Starts at the top and steps 36 degrees; even steps are the points, odd ones
                    // the notches between them.
                    var a = -MathF.PI / 2 + MathF.PI * i / 5;
                    var r = i % 2 == 0 ? 0.9f : 0.38f;
                    // The 0.08 shift balances the star: its top point is at -0.82 and its lowest
                    // points at about 0.81.
                    star.Add(P(MathF.Cos(a) * r, MathF.Sin(a) * r + 0.08f));
                }
                // A star is not convex, so it is filled as a fan, whose hub must carry the same
                // 0.08 shift as the points.
                Shapes.FillFan(P(0, 0.08f), star, color);
                Shapes.Polyline(star, 1, color, closed: true);
                break;
            case SpriteNames.Lock:
                Shapes.FillConvex(Shapes.RoundedPath(new Rect(centre.X - half * 0.62f, centre.Y - half * 0.05f, half * 1.24f, half * 0.85f), half * 0.12f), color);
                // From pi to tau, with y down, is the upper half circle, running left to right.
                // The left leg therefore goes in first and the right one last, both ending at y =
                // 0, inside the body, whose top is at -0.05.
                var shackle = Shapes.EllipsePath(centre.X, centre.Y - half * 0.3f, half * 0.36f, half * 0.36f, MathF.PI, MathF.Tau);
                shackle.Insert(0, P(-0.36f, 0));
                shackle.Add(P(0.36f, 0));
                Shapes.Polyline(shackle, w, color);
                break;
            case SpriteNames.Play:
                Shapes.FillConvex([P(-0.45f, -0.65f), P(0.65f, 0), P(-0.45f, 0.65f)], color);
                break;
        }
    }

    /// <summary>A game's badge: its tile colour and an emblem, both filling the sprite's square.</summary>
    public static void DrawBadge(Badge badge, Rect rect, RlColor color)
    {
        var side = MathF.Min(rect.w, rect.h);
        var square = new Rect(rect.cx - side / 2, rect.cy - side / 2, side, side);
        var tile = Shapes.ToRl(badge.Tile);
        // The tile is scaled by the alpha of the emblem's colour, so that both fade together.
        Shapes.FillConvex(Shapes.RoundedPath(square, side * 0.22f), Shapes.Scale(tile, color.A / 255f));

        // The emblem's grid covers 62% of the tile: a 100 pixel badge has half = 31 and 19 pixels
        // of margin on each side.
        var half = side / 2 * 0.62f;
        var centre = new Vector2(rect.cx, rect.cy);
        Vector2 P(float x, float y) => centre + new Vector2(x, y) * half;
        var w = MathF.Max(1.5f, half * 0.16f);
        switch (badge.Emblem)
        {
            case BadgeEmblem.Lantern:
                Shapes.StrokeConvex(Shapes.RoundedPath(new Rect(centre.X - half * 0.5f, centre.Y - half * 0.55f, half, half * 1.2f), half * 0.3f), w, color);
                Shapes.Line(P(-0.25f, -0.8f), P(0.25f, -0.8f), w, color);
                Shapes.Line(P(0, -0.8f), P(0, -0.55f), w, color);
                Shapes.Line(P(-0.25f, 0.85f), P(0.25f, 0.85f), w, color);
                break;
            case BadgeEmblem.Waves:
                foreach (var y in new[] { -0.45f, 0.05f, 0.55f })
                {
                    var wave = new List<Vector2>();
                    for (var i = 0; i <= 16; i++)
                    {
                        // Both ends are included, giving 17 points from -0.8 to 0.8. The swing of
                        // 0.15 is well under the 0.5 between rows, so waves stay apart.
                        var x = -0.8f + 1.6f * i / 16;
                        wave.Add(P(x, y + MathF.Sin(x * MathF.PI * 1.5f) * 0.15f));
                    }
                    Shapes.Polyline(wave, w, color);
                }
                break;
            case BadgeEmblem.Mosaic:
                // Squares of side 0.76 on centres 0.9 apart leave gaps of 0.14. Those with x == y,
                // top left and bottom right, get full strength and the others 0.6.
                foreach (var (x, y) in new[] { (-0.45f, -0.45f), (0.45f, -0.45f), (-0.45f, 0.45f), (0.45f, 0.45f) })
                    Shapes.FillConvex(Shapes.RoundedPath(new Rect(centre.X + (x - 0.38f) * half, centre.Y + (y - 0.38f) * half, half * 0.76f, half * 0.76f), half * 0.12f), Shapes.Scale(color, x == y ? 1f : 0.6f));
                break;
            case BadgeEmblem.Kakuro:
                for (var i = -1; i <= 2; i++)
                {
                    // Four lines each way, at about -0.8, -0.27, 0.27 and 0.8, bound three cells;
                    // 0.5333 is a third of 1.6.
                    var t = -0.8f + 0.5333f * (i + 1);
                    Shapes.Line(P(t, -0.8f), P(t, 0.8f), w * 0.7f, color);
                    Shapes.Line(P(-0.8f, t), P(0.8f, t), w * 0.7f, color);
                }
                // Crosses the top left cell only, so its end must follow the second grid line.
                Shapes.Line(P(-0.8f, -0.8f), P(-0.2667f, -0.2667f), w * 0.7f, color);
                break;
            case BadgeEmblem.Orbit:
                Shapes.StrokeConvex(Shapes.EllipsePath(centre.X, centre.Y, half * 0.9f, half * 0.38f), w * 0.8f, color);
                Shapes.StrokeConvex(Shapes.EllipsePath(centre.X, centre.Y, half * 0.38f, half * 0.9f), w * 0.8f, color);
                Shapes.FillConvex(Shapes.EllipsePath(centre.X, centre.Y, half * 0.18f, half * 0.18f), color);
                break;
            case BadgeEmblem.Pebbles:
                // EllipsePath takes pixels: the centre goes through P, while the radii are
                // multiplied by half.
                Shapes.FillConvex(Shapes.EllipsePath(P(-0.45f, 0.45f).X, P(-0.45f, 0.45f).Y, half * 0.34f, half * 0.28f), color);
                Shapes.FillConvex(Shapes.EllipsePath(P(0.1f, -0.05f).X, P(0.1f, -0.05f).Y, half * 0.26f, half * 0.21f), color);
                Shapes.FillConvex(Shapes.EllipsePath(P(0.55f, -0.5f).X, P(0.55f, -0.5f).Y, half * 0.18f, half * 0.15f), color);
                break;
            case BadgeEmblem.Leaf:
                Shapes.FillConvex(Shapes.EllipsePath(centre.X + half * 0.1f, centre.Y - half * 0.1f, half * 0.45f, half * 0.75f), color);
                // The vein, in the tile's colour, must come after the leaf to show on it. The
                // stalk then repaints its lower stretch, up to about the leaf's edge.
                Shapes.Line(P(-0.55f, 0.85f), P(0.1f, -0.1f), w, tile);
                Shapes.Line(P(-0.55f, 0.85f), P(-0.25f, 0.4f), w, color);
                break;
            case BadgeEmblem.Hexagon:
                var hexagon = new List<Vector2>(6);
                // The first corner points right, so the top and bottom edges are level.
                for (var i = 0; i < 6; i++) hexagon.Add(P(MathF.Cos(MathF.Tau * i / 6) * 0.85f, MathF.Sin(MathF.Tau * i / 6) * 0.85f));
                Shapes.StrokeConvex(hexagon, w, color);
                Shapes.FillConvex(Shapes.EllipsePath(centre.X, centre.Y, half * 0.22f, half * 0.22f), color);
                break;
            case BadgeEmblem.Star:
                // A square of side 2 * half makes Draw's own half equal this one, keeping the star
                // within the emblem's margin.
                Draw(SpriteNames.Star, new Rect(centre.X - half, centre.Y - half, half * 2, half * 2), color);
                break;
            case BadgeEmblem.Nine:
                // Dots of radius 0.17 on centres 0.6 apart, three by three.
                for (var y = -1; y <= 1; y++)
                    for (var x = -1; x <= 1; x++)
                        Shapes.FillConvex(Shapes.EllipsePath(P(x * 0.6f, y * 0.6f).X, P(x * 0.6f, y * 0.6f).Y, half * 0.17f, half * 0.17f), color);
                break;
        }
    }
}
