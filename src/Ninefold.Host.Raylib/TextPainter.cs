using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlFont = Raylib_cs.Font;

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

    private sealed class Atlas
    {
        public RlFont font;
        public readonly HashSet<int> codepoints = [];
        public readonly Dictionary<int, int> glyphIndex = [];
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
            if (!atlas.codepoints.IsSupersetOf(set) || atlas.glyphIndex.Count == 0) Load(atlas, file, size, set);
            atlas.lastUsed = now;
        }
        foreach (var (key, atlas) in atlases.ToArray())
        {
            if (now - atlas.lastUsed <= KeepUnused) continue;
            RL.UnloadFont(atlas.font);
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

    private void Load(Atlas atlas, string file, int size, HashSet<int> wanted)
    {
        if (atlas.glyphIndex.Count > 0) RL.UnloadFont(atlas.font);
        atlas.codepoints.UnionWith(wanted);
        var codepoints = atlas.codepoints.ToArray();
        var face = FaceOf(file);
        atlas.font = RL.LoadFontFromMemory(".otf", face.bytes, size, codepoints, codepoints.Length);
        RL.SetTextureFilter(atlas.font.Texture, TextureFilter.Bilinear);
        atlas.glyphIndex.Clear();
        for (var i = 0; i < atlas.font.GlyphCount; i++) atlas.glyphIndex[atlas.font.Glyphs[i].Value] = i;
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
            if (atlas.glyphIndex.TryGetValue(rune.Value, out var i)) width += Advance(atlas.font, i);
        return width;
    }

    private static float Advance(RlFont font, int i) =>
        font.Glyphs[i].AdvanceX != 0 ? font.Glyphs[i].AdvanceX : font.Recs[i].Width;

    private static void DrawLine(Atlas atlas, string line, float x, float lineTop, RlColor top, RlColor bottom, float gradientTop, float gradientBottom)
    {
        var font = atlas.font;
        var pad = font.GlyphPadding;
        var tw = (float)font.Texture.Width;
        var th = (float)font.Texture.Height;
        RlColor At(float y)
        {
            var t = gradientBottom > gradientTop ? Math.Clamp((y - gradientTop) / (gradientBottom - gradientTop), 0, 1) : 1;
            return new RlColor(
                (byte)MathF.Round(top.R + (bottom.R - top.R) * t),
                (byte)MathF.Round(top.G + (bottom.G - top.G) * t),
                (byte)MathF.Round(top.B + (bottom.B - top.B) * t),
                (byte)MathF.Round(top.A + (bottom.A - top.A) * t));
        }

        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        foreach (var rune in line.EnumerateRunes())
        {
            if (!atlas.glyphIndex.TryGetValue(rune.Value, out var i)) continue;
            var rec = font.Recs[i];
            var glyph = font.Glyphs[i];
            if (rune.Value != ' ' && rec.Width > 0)
            {
                var x0 = x + glyph.OffsetX - pad;
                var y0 = lineTop + glyph.OffsetY - pad;
                var x1 = x0 + rec.Width + 2 * pad;
                var y1 = y0 + rec.Height + 2 * pad;
                var u0 = (rec.X - pad) / tw;
                var v0 = (rec.Y - pad) / th;
                var u1 = (rec.X + rec.Width + pad) / tw;
                var v1 = (rec.Y + rec.Height + pad) / th;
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
            x += Advance(font, i);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    public void Dispose()
    {
        foreach (var atlas in atlases.Values)
            if (atlas.glyphIndex.Count > 0) RL.UnloadFont(atlas.font);
        atlases.Clear();
    }
}
