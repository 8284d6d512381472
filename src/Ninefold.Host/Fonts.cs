using System.Buffers.Binary;

namespace Ninefold.Host;

/// <summary>Which shipped font draws which language: the simplified face also serves English.</summary>
public static class FontFaces
{
    public const string Simplified = "NotoSansSC-Subset.otf";
    public const string Traditional = "NotoSansTC-Subset.otf";

    /// <summary>The font file (in Assets/fonts) for a language column name; unknown names get the simplified face.</summary>
    public static string FileFor(string language) => language == "Chinese-T" ? Traditional : Simplified;

    public static string PathFor(string assetsFolder, string language) => Path.Combine(assetsFolder, "fonts", FileFor(language));

    /// <summary>Every face the game draws with.</summary>
    public static readonly IReadOnlyList<string> All = [Simplified, Traditional];
}

/// <summary>
/// The fonts the window draws with, each read once and checked before any window opens
/// (<see cref="StartupChecks.RequireFonts"/>), so the rasteriser only ever sees bytes that passed.
/// </summary>
public sealed class CheckedFonts(IReadOnlyDictionary<string, (byte[] bytes, OpenTypeFont metrics)> faces)
{
    /// <summary>The bytes and metrics of a face of <see cref="FontFaces.All"/>.</summary>
    public (byte[] bytes, OpenTypeFont metrics) this[string file] => faces[file];
}

/// <summary>
/// The SHA-256 of each font the build shipped, written into this assembly from Assets/fonts as it
/// is built: a shipped font that differs is damaged, whatever its tables say.
/// </summary>
public static class ShippedFontHashes
{
    private static readonly Lazy<Dictionary<string, string>> hashes = new(Read);

    /// <summary>The lower-case hex SHA-256 of the shipped font named <paramref name="file"/>, or none.</summary>
    public static string? Of(string file) => hashes.Value.GetValueOrDefault(file);

    public static string Hash(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(Sha256.HashData(bytes));

    // Lines of "HASH NAME", as the build's GetFileHash and WriteLinesToFile leave them.
    private static Dictionary<string, string> Read()
    {
        using var stream = typeof(ShippedFontHashes).Assembly.GetManifestResourceStream("shipped-fonts.sha256")
            ?? throw new InvalidOperationException("the build left out the shipped fonts' hashes");
        using var reader = new StreamReader(stream);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        while (reader.ReadLine() is { } line)
        {
            var parts = line.Split(' ', 2, StringSplitOptions.TrimEntries);
            if (parts.Length == 2) map[parts[1]] = parts[0].ToLowerInvariant();
        }
        return map;
    }
}

/// <summary>
/// The little of an OpenType file that layout needs: which characters it maps (cmap formats 4 and 12)
/// and the vertical metrics in font units.
/// </summary>
public sealed class OpenTypeFont
{
    private readonly HashSet<int> codepoints = [];

    private OpenTypeFont(byte[] data)
    {
        var tables = ReadTableDirectory(data);
        var head = Table(tables, "head");
        unitsPerEm = U16(data, head + 18);
        var hhea = Table(tables, "hhea");
        ascent = (short)U16(data, hhea + 4);
        descent = (short)U16(data, hhea + 6);
        if (tables.TryGetValue("OS/2", out var os2))
        {
            typoAscent = (short)U16(data, os2 + 68);
            typoDescent = (short)U16(data, os2 + 70);
        }
        else
        {
            typoAscent = ascent;
            typoDescent = descent;
        }
        // The rasteriser scales by these: a damaged head or hhea would ask it for glyphs of any size.
        if (unitsPerEm is < 16 or > 16384) throw new InvalidDataException($"units per em {unitsPerEm} out of range");
        if (ascent <= 0 || descent > 0 || ascent - descent > 4 * unitsPerEm || ascent - descent < unitsPerEm / 4)
            throw new InvalidDataException($"line box {ascent}..{descent} out of range");
        ReadCmap(data, Table(tables, "cmap"));
    }

    public readonly int unitsPerEm;
    /// <summary>The line box used to rasterise: hhea ascent and descent (descent is negative).</summary>
    public readonly int ascent, descent;
    /// <summary>The ideographic em box: OS/2 typographic ascent and descent.</summary>
    public readonly int typoAscent, typoDescent;

    public static OpenTypeFont Load(string path) => Parse(File.ReadAllBytes(path));

    public static OpenTypeFont Parse(byte[] data)
    {
        try
        {
            return new OpenTypeFont(data);
        }
        catch (IndexOutOfRangeException)
        {
            throw new InvalidDataException("truncated font file");
        }
        catch (ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("truncated font file");
        }
    }

    public bool HasGlyph(int codepoint) => codepoints.Contains(codepoint);

    public IReadOnlyCollection<int> Codepoints => codepoints;

    private static Dictionary<string, int> ReadTableDirectory(byte[] data)
    {
        var version = U32(data, 0);
        if (version != 0x00010000 && version != 0x4F54544F) throw new InvalidDataException("not a single OpenType font");
        var count = U16(data, 4);
        var tables = new Dictionary<string, int>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var record = 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(data, record, 4);
            var offset = U32(data, record + 8);
            // A cut file keeps its directory; the rasteriser must never read past the end.
            if ((ulong)offset + U32(data, record + 12) > (ulong)data.Length) throw new InvalidDataException($"table {tag} lies outside the file");
            tables[tag] = (int)offset;
        }
        return tables;
    }

    private static int Table(Dictionary<string, int> tables, string tag) =>
        tables.TryGetValue(tag, out var offset) ? offset : throw new InvalidDataException($"font has no {tag} table");

    // Unicode subtables only: platform 0, or platform 3 with encoding 1 (BMP) or 10 (full repertoire).
    private void ReadCmap(byte[] data, int cmap)
    {
        var count = U16(data, cmap + 2);
        for (var i = 0; i < count; i++)
        {
            var record = cmap + 4 + i * 8;
            var platform = U16(data, record);
            var encoding = U16(data, record + 2);
            if (platform != 0 && !(platform == 3 && encoding is 1 or 10)) continue;
            var sub = cmap + (int)U32(data, record + 4);
            switch (U16(data, sub))
            {
                case 4: ReadFormat4(data, sub); break;
                case 12: ReadFormat12(data, sub); break;
            }
        }
    }

    private void ReadFormat4(byte[] data, int sub)
    {
        var segments = U16(data, sub + 6) / 2;
        var ends = sub + 14;
        var starts = ends + segments * 2 + 2;
        var deltas = starts + segments * 2;
        var rangeOffsets = deltas + segments * 2;
        var previousEnd = -1;
        for (var s = 0; s < segments; s++)
        {
            var end = U16(data, ends + s * 2);
            var start = U16(data, starts + s * 2);
            // Segments in order and apart, so a damaged table costs at most one pass over the plane.
            if (start > end || start <= previousEnd) throw new InvalidDataException("cmap segments out of order");
            previousEnd = end;
            var delta = U16(data, deltas + s * 2);
            var rangeOffsetAt = rangeOffsets + s * 2;
            var rangeOffset = U16(data, rangeOffsetAt);
            for (var c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    glyph = U16(data, rangeOffsetAt + rangeOffset + (c - start) * 2);
                    if (glyph != 0) glyph = (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0) codepoints.Add(c);
            }
        }
    }

    private void ReadFormat12(byte[] data, int sub)
    {
        var groups = (int)U32(data, sub + 12);
        var previousEnd = -1;
        for (var g = 0; g < groups; g++)
        {
            var group = sub + 16 + g * 12;
            var start = (int)U32(data, group);
            var end = (int)U32(data, group + 4);
            var firstGlyph = U32(data, group + 8);
            if (start > end || end > MaxCodepoint || start <= previousEnd) throw new InvalidDataException("cmap groups out of order");
            previousEnd = end;
            for (var c = start; c <= end; c++)
                if (firstGlyph + (uint)(c - start) != 0) codepoints.Add(c);
        }
    }

    private const int MaxCodepoint = 0x10FFFF;

    private static int U16(byte[] data, int offset) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset, 2));

    private static uint U32(byte[] data, int offset) => BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(offset, 4));
}
