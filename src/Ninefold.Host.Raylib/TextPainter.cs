using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Ninefold.Host.Raylib;

/// <summary>
/// Text at the exact pixel size it is drawn: glyphs are rasterised from the shipped font for each
/// face and size in use, only the characters on screen, so no glyph is ever scaled up. Every glyph
/// lives in one grey-alpha atlas texture that also holds the white block shapes draw with (see
/// <see cref="Shapes.White"/>). When the atlas is full it starts afresh with what the frame needs,
/// growing if that alone does not fit. An outlined text's outline is one more glyph per character,
/// the glyph widened in the atlas, so it costs one quad, not eight offset copies.
/// </summary>
internal sealed unsafe class TextPainter(CheckedFonts fonts) : IDisposable
{
    private const int Pad = 1;
    private const int WhiteBlock = 4;
    private const int MaxSide = 4096;

    private sealed class Face(byte[] bytes, OpenTypeFont metrics)
    {
        public readonly byte[] bytes = bytes;
        public readonly OpenTypeFont metrics = metrics;
    }

    private readonly record struct Glyph(int offsetX, int offsetY, int advance, int x, int y, int width, int height);

    /// <summary>
    /// One rendering of a face's glyphs: plain (<see cref="outline"/> 0), or the outline an outlined
    /// text draws behind itself, <see cref="outline"/> pixels wide with its colour's alpha baked in.
    /// </summary>
    private readonly record struct Strike(string file, int size, int outline, byte alpha)
    {
        public Strike Plain => this with { outline = 0, alpha = 0 };
    }

    private readonly Dictionary<string, Face> faces = new(StringComparer.Ordinal);
    private readonly Dictionary<(Strike strike, int codepoint), Glyph> glyphs = [];
    // Reused by every frame: the characters each strike needs, and those not yet in the atlas.
    private readonly Dictionary<Strike, HashSet<int>> needed = [];
    private readonly List<int> missing = [];
    private Texture2D texture;
    private byte[] pixels = [];
    private int side = 512;
    private int shelfX, shelfY, shelfHeight;
    private bool dirty;

    /// <summary>
    /// Makes sure every glyph of the list is in the atlas and the texture is current, before drawing
    /// starts. Returns false when the atlas started afresh, so glyphs of earlier frames are gone.
    /// </summary>
    public bool Prepare(IReadOnlyList<DrawCommand> commands)
    {
        var kept = pixels.Length != 0;
        if (!kept) Clear();
        CollectNeeded(commands);
        if (!TryAdd())
        {
            kept = false;
            // Start afresh with only this frame's glyphs, in a larger atlas when those alone overflow.
            do
            {
                Clear();
                if (TryAdd()) break;
                side *= 2;
            }
            while (side <= MaxSide);
            side = Math.Min(side, MaxSide);
        }
        Upload();
        Shapes.White = (texture.Id, WhiteBlock / 2f / side, WhiteBlock / 2f / side);
        return kept;
    }

    private void CollectNeeded(IReadOnlyList<DrawCommand> commands)
    {
        foreach (var set in needed.Values) set.Clear();
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.kind != DrawKind.Text || c.name.Length == 0) continue;
            var layout = new Layout(this, c);
            if (layout.size <= 0) continue;
            Need(layout.plain, c.name);
            if (c.outline) Need(layout.outline, c.name);
        }
    }

    private void Need(Strike strike, string text)
    {
        if (!needed.TryGetValue(strike, out var set)) needed[strike] = set = [];
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 32) set.Add(rune.Value);
    }

    private void Clear()
    {
        if (pixels.Length != side * side * 2)
        {
            pixels = new byte[side * side * 2];
            if (texture.Id != 0) RL.UnloadTexture(texture);
            texture = default;
        }
        else Array.Clear(pixels);
        glyphs.Clear();
        for (var y = 0; y < WhiteBlock; y++)
            for (var x = 0; x < WhiteBlock; x++)
            {
                pixels[(y * side + x) * 2] = 255;
                pixels[(y * side + x) * 2 + 1] = 255;
            }
        shelfX = WhiteBlock + Pad;
        shelfY = 0;
        shelfHeight = WhiteBlock + Pad;
        dirty = true;
    }

    // Plain glyphs first: an outline is made from its plain glyph's pixels in the atlas.
    private bool TryAdd()
    {
        foreach (var outlines in (ReadOnlySpan<bool>)[false, true])
            foreach (var (strike, set) in needed)
            {
                if (strike.outline > 0 != outlines) continue;
                missing.Clear();
                foreach (var c in set)
                    if (!glyphs.ContainsKey((strike, c))) missing.Add(c);
                if (missing.Count > 0 && !(outlines ? AddOutlines(strike) : Rasterise(strike, [.. missing]))) return false;
            }
        return true;
    }

    // A place on the shelves for a w x h glyph (padding included); false when the atlas is full.
    private bool TryPlace(int w, int h, out int gx, out int gy)
    {
        if (shelfX + w > side)
        {
            shelfX = 0;
            shelfY += shelfHeight;
            shelfHeight = 0;
        }
        gx = shelfX + Pad;
        gy = shelfY + Pad;
        if (w > side || shelfY + h > side) return false;
        shelfX += w;
        shelfHeight = Math.Max(shelfHeight, h);
        return true;
    }

    // Rasterises glyphs and packs them on shelves; false when the atlas has no room left.
    private bool Rasterise(Strike strike, int[] codepoints)
    {
        var face = FaceOf(strike.file);
        GlyphInfo* rasters;
        fixed (byte* bytes = face.bytes)
        fixed (int* points = codepoints)
            rasters = RL.LoadFontData(bytes, face.bytes.Length, strike.size, points, codepoints.Length, FontType.Default);
        if (rasters is null) return true;
        try
        {
            for (var i = 0; i < codepoints.Length; i++)
            {
                var image = rasters[i].Image;
                if (!TryPlace(image.Width + 2 * Pad, image.Height + 2 * Pad, out var gx, out var gy)) return false;
                var source = (byte*)image.Data;
                for (var y = 0; y < image.Height && source is not null; y++)
                    for (var x = 0; x < image.Width; x++)
                    {
                        var o = ((gy + y) * side + gx + x) * 2;
                        pixels[o] = 255;
                        pixels[o + 1] = source[y * image.Width + x];
                    }
                var advance = rasters[i].AdvanceX != 0 ? rasters[i].AdvanceX : image.Width;
                glyphs[(strike, rasters[i].Value)] = new Glyph(rasters[i].OffsetX, rasters[i].OffsetY, advance, gx, gy, image.Width, image.Height);
            }
            dirty = true;
            return true;
        }
        finally
        {
            RL.UnloadFontData(rasters, codepoints.Length);
        }
    }

    // Adds the outlines of the strike's missing characters, each from its plain glyph in the atlas.
    private bool AddOutlines(Strike strike)
    {
        var o = strike.outline;
        foreach (var c in missing)
        {
            if (!glyphs.TryGetValue((strike.Plain, c), out var plain)) continue;
            var (w, h) = plain.width > 0 && plain.height > 0 ? (plain.width + 2 * o, plain.height + 2 * o) : (0, 0);
            if (!TryPlace(w + 2 * Pad, h + 2 * Pad, out var gx, out var gy)) return false;
            if (w > 0) Spread(pixels, side, (plain.x, plain.y, plain.width, plain.height), (gx, gy), o, strike.alpha);
            glyphs[(strike, c)] = new Glyph(plain.offsetX - o, plain.offsetY - o, plain.advance, gx, gy, w, h);
            dirty = true;
        }
        return true;
    }

    /// <summary>
    /// Writes the outline of the glyph at <paramref name="from"/> of a grey-alpha atlas to the box,
    /// <paramref name="outline"/> pixels larger on each side, at <paramref name="to"/>: what eight
    /// copies of the glyph, moved that far to each side and corner, blended one over another in
    /// the outline's alpha would cover (1 minus the product of 1 minus each copy's coverage).
    /// </summary>
    internal static void Spread(byte[] pixels, int side, (int x, int y, int width, int height) from, (int x, int y) to, int outline, byte alpha)
    {
        var a = alpha / 255f / 255f;
        for (var y = 0; y < from.height + 2 * outline; y++)
            for (var x = 0; x < from.width + 2 * outline; x++)
            {
                var clear = 1f;
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        // The copy moved dx, dy outlines covers this pixel with the glyph's pixel that far back.
                        var gx = x - (1 + dx) * outline;
                        var gy = y - (1 + dy) * outline;
                        if ((dx == 0 && dy == 0) || gx < 0 || gy < 0 || gx >= from.width || gy >= from.height) continue;
                        clear *= 1 - a * pixels[((from.y + gy) * side + from.x + gx) * 2 + 1];
                    }
                var at = ((to.y + y) * side + to.x + x) * 2;
                pixels[at] = 255;
                pixels[at + 1] = (byte)MathF.Round((1 - clear) * 255);
            }
    }

    private void Upload()
    {
        if (!dirty) return;
        fixed (byte* data = pixels)
        {
            if (texture.Id != 0 && texture.Width == side) RL.UpdateTexture(texture, data);
            else
            {
                if (texture.Id != 0) RL.UnloadTexture(texture);
                var image = new Raylib_cs.Image { Data = data, Width = side, Height = side, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                texture = RL.LoadTextureFromImage(image);
                // Glyphs are drawn at whole pixels, texel for pixel, so the nearest texel is what a
                // filter would give, and the software renderer samples it at a fraction of the cost.
                RL.SetTextureFilter(texture, TextureFilter.Point);
            }
        }
        dirty = false;
    }

    private Face FaceOf(string file)
    {
        if (!faces.TryGetValue(file, out var face))
        {
            var (bytes, metrics) = fonts[file];
            faces[file] = face = new Face(bytes, metrics);
        }
        return face;
    }

    // The rasteriser sizes a font by its line box (ascent - descent); the label's size is the em.
    private static int LineBox(Face face, float em)
    {
        var m = face.metrics;
        return (int)MathF.Round(em * (m.ascent - m.descent) / m.unitsPerEm);
    }

    /// <summary>Where a text command's lines go: the face, the raster size and each line's origin.</summary>
    private readonly struct Layout
    {
        public readonly string file;
        public readonly int size;
        public readonly int outlineOffset;
        public readonly Strike plain, outline;
        private readonly float emCentre, emTop, emBottom;
        private readonly int ascentPx, lines;

        public Layout(TextPainter painter, in DrawCommand c)
        {
            file = FontFaces.FileFor(c.face);
            var face = painter.FaceOf(file);
            size = LineBox(face, c.fontSize);
            var m = face.metrics;
            var lineScale = size / (float)(m.ascent - m.descent);
            ascentPx = (int)(m.ascent * lineScale);
            // Centre the ideographic em box (typo ascent..descent) on the label's position.
            emCentre = (m.typoAscent + m.typoDescent) / 2f * lineScale;
            emTop = m.typoAscent * lineScale;
            emBottom = m.typoDescent * lineScale;
            outlineOffset = (int)MathF.Max(1, MathF.Round(c.fontSize / 20));
            plain = new Strike(file, size, 0, 0);
            outline = new Strike(file, size, outlineOffset, Shapes.ToRl(c.outlineColor).A);
            lines = c.name.AsSpan().Count('\n') + 1;
        }

        /// <summary>The left end of line <paramref name="index"/>'s baseline box top, and its gradient's span.</summary>
        public (float x, float top, float gradientTop, float gradientBottom) Line(in DrawCommand c, int index, float width)
        {
            var baseline = MathF.Round(c.y + emCentre + (index - (lines - 1) / 2f) * size);
            var left = c.align switch
            {
                TextAlign.Left => c.x - c.width / 2,
                TextAlign.Right => c.x + c.width / 2 - width,
                _ => c.x - width / 2,
            };
            return (MathF.Round(left), baseline - ascentPx, baseline - emTop, baseline - emBottom);
        }
    }

    // The lines of a text, without splitting it into new strings.
    private static ReadOnlySpan<char> NextLine(ref ReadOnlySpan<char> rest)
    {
        var end = rest.IndexOf('\n');
        var line = end < 0 ? rest : rest[..end];
        rest = end < 0 ? [] : rest[(end + 1)..];
        return line;
    }

    /// <summary>Draws a text command: its outline first, then the text with its vertical gradient.</summary>
    public void Draw(in DrawCommand c)
    {
        var layout = new Layout(this, c);
        if (layout.size <= 0) return;
        var bottom = Shapes.ToRl(c.color);
        var top = Shapes.ToRl(c.gradientTop);
        // The outline's alpha is in its glyphs.
        var outline = Shapes.ToRl(c.outlineColor) with { A = 255 };
        var rest = c.name.AsSpan();
        for (var li = 0; rest.Length > 0 || li == 0; li++)
        {
            var line = NextLine(ref rest);
            var (x, lineTop, gradientTop, gradientBottom) = layout.Line(c, li, Measure(layout.plain, line));
            if (c.outline) DrawLine(layout.outline, line, x, lineTop, outline, outline, 0, 1);
            DrawLine(layout.plain, line, x, lineTop, top, bottom, gradientTop, gradientBottom);
        }
    }

    /// <summary>
    /// The pixels a text command can touch: each line's glyph boxes with the outline around them.
    /// Valid for glyphs already in the atlas (those of the last frame prepared).
    /// </summary>
    public Rect Bounds(in DrawCommand c)
    {
        var layout = new Layout(this, c);
        var bounds = Rect.Empty;
        if (layout.size <= 0) return bounds;
        var rest = c.name.AsSpan();
        for (var li = 0; rest.Length > 0 || li == 0; li++)
        {
            var line = NextLine(ref rest);
            var (x, lineTop, _, _) = layout.Line(c, li, Measure(layout.plain, line));
            foreach (var rune in line.EnumerateRunes())
            {
                if (!glyphs.TryGetValue((layout.plain, rune.Value), out var g)) continue;
                if (g.width > 0 && g.height > 0)
                    bounds = bounds.Union(new Rect(x + g.offsetX, lineTop + g.offsetY, g.width, g.height));
                x += g.advance;
            }
        }
        return c.outline ? bounds.Inflate(layout.outlineOffset) : bounds;
    }

    private float Measure(Strike strike, ReadOnlySpan<char> line)
    {
        var width = 0f;
        foreach (var rune in line.EnumerateRunes())
            if (glyphs.TryGetValue((strike, rune.Value), out var g)) width += g.advance;
        return width;
    }

    private void DrawLine(Strike strike, ReadOnlySpan<char> line, float x, float lineTop, RlColor top, RlColor bottom, float gradientTop, float gradientBottom)
    {
        var scale = 1f / side;
        RlColor At(float y)
        {
            var t = gradientBottom > gradientTop ? Math.Clamp((y - gradientTop) / (gradientBottom - gradientTop), 0, 1) : 1;
            return new RlColor(
                (byte)MathF.Round(top.R + (bottom.R - top.R) * t),
                (byte)MathF.Round(top.G + (bottom.G - top.G) * t),
                (byte)MathF.Round(top.B + (bottom.B - top.B) * t),
                (byte)MathF.Round(top.A + (bottom.A - top.A) * t));
        }
        void Corner(float px, float py, float u, float v, RlColor color)
        {
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
            Rlgl.TexCoord2f(u, v);
            Rlgl.Vertex2f(px, py);
        }

        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture.Id);
        foreach (var rune in line.EnumerateRunes())
        {
            if (!glyphs.TryGetValue((strike, rune.Value), out var g)) continue;
            var x0 = x + g.offsetX;
            var y0 = lineTop + g.offsetY;
            var x1 = x0 + g.width;
            var y1 = y0 + g.height;
            if (g.width > 0 && g.height > 0 && !Shapes.OutsidePainting(x0, y0, x1, y1))
            {
                var (u0, v0, u1, v1) = (g.x * scale, g.y * scale, (g.x + g.width) * scale, (g.y + g.height) * scale);
                var ct = At(y0);
                var cb = At(y1);
                Corner(x0, y0, u0, v0, ct);
                Corner(x0, y1, u0, v1, cb);
                Corner(x1, y1, u1, v1, cb);
                Corner(x0, y0, u0, v0, ct);
                Corner(x1, y1, u1, v1, cb);
                Corner(x1, y0, u1, v0, ct);
            }
            x += g.advance;
        }
        Rlgl.End();
    }

    public void Dispose()
    {
        if (texture.Id != 0) RL.UnloadTexture(texture);
        texture = default;
    }
}
