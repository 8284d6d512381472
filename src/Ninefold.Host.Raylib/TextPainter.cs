using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Ninefold.Host.Raylib;

/// <summary>
/// Text at the exact pixel size it is drawn: each face and size gets its own glyph atlas, rasterised
/// from the shipped font with only the characters in use (grown when a new one appears), so no atlas
/// is ever scaled up and start-up rasterises a few dozen glyphs. Atlases that no frame has used for
/// a while are let go.
/// </summary>
internal sealed unsafe class TextPainter(string assetsFolder) : IDisposable
{
    private const double KeepUnused = 3;

    private sealed class Face(byte[] bytes, OpenTypeFont metrics)
    {
        public readonly byte[] bytes = bytes;
        public readonly OpenTypeFont metrics = metrics;
    }

    private readonly record struct Glyph(int offsetX, int offsetY, int advance, int x, int y, int width, int height);

    private sealed class Atlas
    {
        public Texture2D texture;
        public readonly HashSet<int> codepoints = [];
        public readonly Dictionary<int, Glyph> glyphs = [];
        public double lastUsed;
    }

    private readonly Dictionary<string, Face> faces = new(StringComparer.Ordinal);
    private readonly Dictionary<(string file, int size), Atlas> atlases = [];

    /// <summary>Makes sure every text of the list has its atlas, before drawing starts.</summary>
    public void Prepare(IReadOnlyList<DrawCommand> commands, double now)
    {
        var needed = new Dictionary<(string, int), HashSet<int>>();
        foreach (var c in commands)
        {
            if (c.kind != DrawKind.Text || c.name.Length == 0) continue;
            var file = FontFaces.FileFor(c.face);
            var size = LineBox(FaceOf(file), c.fontSize);
            if (size <= 0) continue;
            if (!needed.TryGetValue((file, size), out var set)) needed[(file, size)] = set = [];
            foreach (var rune in c.name.EnumerateRunes())
                if (rune.Value >= 32) set.Add(rune.Value);
        }
        foreach (var ((file, size), set) in needed)
        {
            if (!atlases.TryGetValue((file, size), out var atlas)) atlases[(file, size)] = atlas = new Atlas();
            if (!atlas.codepoints.IsSupersetOf(set) || atlas.texture.Id == 0) Load(atlas, file, size, set);
            atlas.lastUsed = now;
        }
        foreach (var (key, atlas) in atlases.ToArray())
        {
            if (now - atlas.lastUsed <= KeepUnused) continue;
            if (atlas.texture.Id != 0) RL.UnloadTexture(atlas.texture);
            atlases.Remove(key);
        }
    }

    private Face FaceOf(string file)
    {
        if (!faces.TryGetValue(file, out var face))
        {
            var bytes = File.ReadAllBytes(Path.Combine(assetsFolder, "fonts", file));
            faces[file] = face = new Face(bytes, OpenTypeFont.Parse(bytes));
        }
        return face;
    }

    // The rasteriser sizes a font by its line box (ascent - descent); the label's size is the em.
    private static int LineBox(Face face, float em)
    {
        var m = face.metrics;
        return (int)MathF.Round(em * (m.ascent - m.descent) / m.unitsPerEm);
    }

    // Rasterises the glyphs and packs them in rows into a grey-alpha texture; rows are sized from
    // the glyphs themselves, so any set fits (the rasteriser's own packer can run out of room).
    private void Load(Atlas atlas, string file, int size, HashSet<int> wanted)
    {
        if (atlas.texture.Id != 0) RL.UnloadTexture(atlas.texture);
        atlas.codepoints.UnionWith(wanted);
        atlas.glyphs.Clear();
        var codepoints = atlas.codepoints.ToArray();
        var face = FaceOf(file);
        GlyphInfo* rasters;
        fixed (byte* bytes = face.bytes)
        fixed (int* points = codepoints)
            rasters = RL.LoadFontData(bytes, face.bytes.Length, size, points, codepoints.Length, FontType.Default);
        if (rasters is null) return;
        try
        {
            const int pad = 1;
            var area = 0;
            var widest = 0;
            for (var i = 0; i < codepoints.Length; i++)
            {
                area += (rasters[i].Image.Width + 2 * pad) * (rasters[i].Image.Height + 2 * pad);
                widest = Math.Max(widest, rasters[i].Image.Width + 2 * pad);
            }
            var width = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(widest, (int)MathF.Sqrt(area) + 1));
            var placed = new (int x, int y)[codepoints.Length];
            int cx = 0, cy = 0, rowHeight = 0;
            for (var i = 0; i < codepoints.Length; i++)
            {
                var w = rasters[i].Image.Width + 2 * pad;
                var h = rasters[i].Image.Height + 2 * pad;
                if (cx + w > width)
                {
                    cx = 0;
                    cy += rowHeight;
                    rowHeight = 0;
                }
                placed[i] = (cx + pad, cy + pad);
                cx += w;
                rowHeight = Math.Max(rowHeight, h);
            }
            var height = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, cy + rowHeight));
            var pixels = new byte[width * height * 2];
            for (var i = 0; i < codepoints.Length; i++)
            {
                var image = rasters[i].Image;
                var source = (byte*)image.Data;
                for (var y = 0; y < image.Height && source is not null; y++)
                {
                    for (var x = 0; x < image.Width; x++)
                    {
                        var o = ((placed[i].y + y) * width + placed[i].x + x) * 2;
                        pixels[o] = 255;
                        pixels[o + 1] = source[y * image.Width + x];
                    }
                }
                var advance = rasters[i].AdvanceX != 0 ? rasters[i].AdvanceX : image.Width;
                atlas.glyphs[rasters[i].Value] = new Glyph(rasters[i].OffsetX, rasters[i].OffsetY, advance, placed[i].x, placed[i].y, image.Width, image.Height);
            }
            fixed (byte* data = pixels)
            {
                var atlasImage = new Raylib_cs.Image { Data = data, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha };
                atlas.texture = RL.LoadTextureFromImage(atlasImage);
            }
            RL.SetTextureFilter(atlas.texture, TextureFilter.Bilinear);
        }
        finally
        {
            RL.UnloadFontData(rasters, codepoints.Length);
        }
    }

    /// <summary>Draws a text command: outline copies first, then the text with its vertical gradient.</summary>
    public void Draw(in DrawCommand c)
    {
        var file = FontFaces.FileFor(c.face);
        var face = FaceOf(file);
        var size = LineBox(face, c.fontSize);
        if (size <= 0 || !atlases.TryGetValue((file, size), out var atlas)) return;
        var m = face.metrics;
        var lineScale = size / (float)(m.ascent - m.descent);
        var ascentPx = (int)(m.ascent * lineScale);
        // Centre the ideographic em box (typo ascent..descent) on the label's position.
        var emCentre = (m.typoAscent + m.typoDescent) / 2f * lineScale;
        var emTop = m.typoAscent * lineScale;
        var emBottom = m.typoDescent * lineScale;

        var lines = c.name.Split('\n');
        var bottom = Shapes.ToRl(c.color);
        var top = Shapes.ToRl(c.gradientTop);
        var outline = Shapes.ToRl(c.outlineColor);
        var outlineOffset = MathF.Max(1, MathF.Round(c.fontSize / 20));
        for (var li = 0; li < lines.Length; li++)
        {
            var baseline = c.y + emCentre + (li - (lines.Length - 1) / 2f) * size;
            var width = Measure(atlas, lines[li]);
            var left = c.align switch
            {
                TextAlign.Left => c.x - c.width / 2,
                TextAlign.Right => c.x + c.width / 2 - width,
                _ => c.x - width / 2,
            };
            var x = MathF.Round(left);
            var lineTop = MathF.Round(baseline) - ascentPx;
            var gradientTop = MathF.Round(baseline) - emTop;
            var gradientBottom = MathF.Round(baseline) - emBottom;
            if (c.outline)
            {
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++)
                        if (dx != 0 || dy != 0)
                            DrawLine(atlas, lines[li], x + dx * outlineOffset, lineTop + dy * outlineOffset, outline, outline, 0, 1);
            }
            DrawLine(atlas, lines[li], x, lineTop, top, bottom, gradientTop, gradientBottom);
        }
    }

    private static float Measure(Atlas atlas, string line)
    {
        var width = 0f;
        foreach (var rune in line.EnumerateRunes())
            if (atlas.glyphs.TryGetValue(rune.Value, out var g)) width += g.advance;
        return width;
    }

    private static void DrawLine(Atlas atlas, string line, float x, float lineTop, RlColor top, RlColor bottom, float gradientTop, float gradientBottom)
    {
        var tw = (float)atlas.texture.Width;
        var th = (float)atlas.texture.Height;
        RlColor At(float y)
        {
            var t = gradientBottom > gradientTop ? Math.Clamp((y - gradientTop) / (gradientBottom - gradientTop), 0, 1) : 1;
            return new RlColor(
                (byte)MathF.Round(top.R + (bottom.R - top.R) * t),
                (byte)MathF.Round(top.G + (bottom.G - top.G) * t),
                (byte)MathF.Round(top.B + (bottom.B - top.B) * t),
                (byte)MathF.Round(top.A + (bottom.A - top.A) * t));
        }

        Rlgl.SetTexture(atlas.texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var rune in line.EnumerateRunes())
        {
            if (!atlas.glyphs.TryGetValue(rune.Value, out var g)) continue;
            if (g.width > 0 && g.height > 0)
            {
                var x0 = x + g.offsetX;
                var y0 = lineTop + g.offsetY;
                var x1 = x0 + g.width;
                var y1 = y0 + g.height;
                var u0 = g.x / tw;
                var v0 = g.y / th;
                var u1 = (g.x + g.width) / tw;
                var v1 = (g.y + g.height) / th;
                var ct = At(y0);
                var cb = At(y1);
                Rlgl.Color4ub(ct.R, ct.G, ct.B, ct.A);
                Rlgl.TexCoord2f(u0, v0);
                Rlgl.Vertex2f(x0, y0);
                Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
                Rlgl.TexCoord2f(u0, v1);
                Rlgl.Vertex2f(x0, y1);
                Rlgl.TexCoord2f(u1, v1);
                Rlgl.Vertex2f(x1, y1);
                Rlgl.Color4ub(ct.R, ct.G, ct.B, ct.A);
                Rlgl.TexCoord2f(u1, v0);
                Rlgl.Vertex2f(x1, y0);
            }
            x += g.advance;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        foreach (var atlas in atlases.Values)
            if (atlas.texture.Id != 0) RL.UnloadTexture(atlas.texture);
        atlases.Clear();
    }
}
