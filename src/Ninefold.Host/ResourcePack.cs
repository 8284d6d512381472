using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Ninefold.Host;

/// <summary>
/// One folder of text resources in one file, as the game ships them: thousands of records of a
/// few hundred bytes each cost a block of the disk apiece and a file of the package apiece, and a
/// pack costs neither. The texts are deflated in blocks of about <see cref="BlockTarget"/> bytes,
/// so reading one inflates a few records, not the whole tier: with 2 KB a level reads as fast as
/// from its own file (docs/performance.md), and the level packs are 1.8 MB, not 1.6 MB as with 8 KB.
/// </summary>
/// <remarks>
/// Layout, little-endian. The header: <see cref="Magic"/>, the count of blocks, the length of
/// the names of the index. The index: per block its offset in the file, its deflated and inflated
/// lengths, and where the name of its first text starts among the index's names and its length;
/// then those names (UTF-8). Then the deflated blocks. A block, inflated: the count of its texts;
/// per text, in ordinal order of names, where its name and its text start in the block and their
/// lengths, and the CRC-32 of name and text together; then the names and the texts. Names run in
/// ordinal order of their bytes through the whole pack, so a name is found by a binary search of
/// the index and then of its block, read straight from the bytes: opening a pack parses nothing.
/// Nothing read from the file is trusted: an offset that points outside the file or the block, a
/// block that is cut off or does not inflate, or a text whose check fails (a damaged name among
/// them) gives none for that name, and the names of other blocks still read.
/// </remarks>
public sealed class ResourcePack : IDisposable
{
    public const string Extension = ".pack";
    public const string RecordExtension = ".json";

    /// <summary>The size of texts a block is filled to; a larger text gets a block of its own.</summary>
    public const int BlockTarget = 2 << 10;

    private static ReadOnlySpan<byte> Magic => "NFPACK\0\u0001"u8;
    private const int HeaderLength = 16;
    private const int BlockRow = 20;
    private const int TextRow = 20;
    // An index, and a block, are far below this; larger means a damaged file.
    private const int Limit = 64 << 20;

    private readonly SafeFileHandle file;
    // As it was opened: the package manager replaces a pack by a new file, never in place.
    private readonly long fileLength;
    private readonly byte[] index;
    private readonly int blockCount;
    private Kept? last;

    private sealed record Kept(int Block, byte[]? Bytes);

    private ResourcePack(SafeFileHandle file, long fileLength, byte[] index, int blockCount)
    {
        this.file = file;
        this.fileLength = fileLength;
        this.index = index;
        this.blockCount = blockCount;
    }

    /// <summary>
    /// The pack at <paramref name="path"/>, or none when nothing is there, when it is not a regular
    /// file, or when its header or index is cut off.
    /// </summary>
    public static ResourcePack? Open(string path)
    {
        if (StoredFile.KindOf(path) != FileKind.Regular) return null;
        SafeFileHandle file;
        try
        {
            file = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read | FileShare.Delete);
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
            return null;
        }
        try
        {
            Span<byte> header = stackalloc byte[HeaderLength];
            if (RandomAccess.Read(file, header, 0) == HeaderLength && header[..Magic.Length].SequenceEqual(Magic))
            {
                var blockCount = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
                var namesLength = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
                var indexLength = (long)blockCount * BlockRow + namesLength;
                var fileLength = RandomAccess.GetLength(file);
                if (blockCount >= 0 && namesLength >= 0 && indexLength <= Limit && indexLength <= fileLength - HeaderLength)
                {
                    var index = new byte[indexLength];
                    if (RandomAccess.Read(file, index, HeaderLength) == indexLength) return new ResourcePack(file, fileLength, index, blockCount);
                }
            }
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
        }
        file.Dispose();
        return null;
    }

    /// <summary>The text named <paramref name="name"/>, or none when the pack has no such text or cannot give it whole and unchanged.</summary>
    public string? Read(string name)
    {
        var wanted = Encoding.UTF8.GetBytes(name);
        // The block that holds the name is the last whose first name is not after it.
        var firstNames = index.AsMemory(blockCount * BlockRow);
        var block = LastNotAfter(blockCount, b => Pointed(index, b * BlockRow + 12, firstNames), wanted);
        if (block < 0) return null;
        try
        {
            if (Inflate(block) is not { } inflated || Rows(inflated) is not { } count) return null;
            var row = LastNotAfter(count, t => Pointed(inflated, 4 + t * TextRow, inflated), wanted);
            if (row < 0) return null;
            var at = 4 + row * TextRow;
            if (Pointed(inflated, at, inflated) is not { } found || !found.Span.SequenceEqual(wanted)) return null;
            if (Pointed(inflated, at + 8, inflated) is not { } text) return null;
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(inflated.AsSpan(at + 16));
            return Crc32.Of(text.Span, Crc32.Of(wanted)) == crc ? Encoding.UTF8.GetString(text.Span) : null;
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
            return null;
        }
    }

    /// <summary>Every name the pack holds, in its order (ordinal); a block it cannot read adds none.</summary>
    public IEnumerable<string> Names()
    {
        for (var b = 0; b < blockCount; b++)
        {
            byte[]? inflated;
            try
            {
                inflated = Inflate(b);
            }
            catch (Exception e) when (SaveGuard.IsStorageFault(e))
            {
                continue;
            }
            if (inflated is null || Rows(inflated) is not { } count) continue;
            for (var t = 0; t < count; t++)
                if (Pointed(inflated, 4 + t * TextRow, inflated) is { } name) yield return Encoding.UTF8.GetString(name.Span);
        }
    }

    public void Dispose() => file.Dispose();

    private static int Field(byte[] bytes, int at) => BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(at));

    // The count of text rows at the start of an inflated block, or none when they do not fit in it.
    private static int? Rows(byte[] inflated)
    {
        if (inflated.Length < 4) return null;
        var count = Field(inflated, 0);
        return count >= 0 && count <= (inflated.Length - 4) / TextRow ? count : null;
    }

    // The bytes that the start and length at `at` of `rows` point to within `area`, or none when they point outside it.
    private static ReadOnlyMemory<byte>? Pointed(byte[] rows, int at, ReadOnlyMemory<byte> area)
    {
        int start = Field(rows, at), length = Field(rows, at + 4);
        return start < 0 || length < 0 || start > area.Length - length ? null : area.Slice(start, length);
    }

    // The last of `count` rows whose name is not after `wanted`, by binary search, or -1; a row that points nowhere ends the search.
    private static int LastNotAfter(int count, Func<int, ReadOnlyMemory<byte>?> nameOf, ReadOnlySpan<byte> wanted)
    {
        int low = 0, high = count - 1, found = -1;
        while (low <= high)
        {
            var middle = low + (high - low) / 2;
            if (nameOf(middle) is not { } name) return -1;
            if (name.Span.SequenceCompareTo(wanted) <= 0)
            {
                found = middle;
                low = middle + 1;
            }
            else high = middle - 1;
        }
        return found;
    }

    // Block b inflated, or none when its bytes are not all in the file or do not inflate to its length.
    // The block read last is kept, or that it could not be read: a tier read in order inflates each block once.
    private byte[]? Inflate(int b)
    {
        if (Volatile.Read(ref last) is { } kept && kept.Block == b) return kept.Bytes;
        byte[]? inflated;
        try
        {
            inflated = InflateAnew(b);
        }
        catch (InvalidDataException)
        {
            inflated = null;
        }
        Volatile.Write(ref last, new Kept(b, inflated));
        return inflated;
    }

    private byte[]? InflateAnew(int b)
    {
        var row = b * BlockRow;
        long offset = Field(index, row);
        int deflatedLength = Field(index, row + 4), inflatedLength = Field(index, row + 8);
        if (offset < HeaderLength || deflatedLength < 0 || inflatedLength < 0 || inflatedLength > Limit
            || offset + deflatedLength > fileLength) return null;
        var deflated = new byte[deflatedLength];
        if (RandomAccess.Read(file, deflated, offset) != deflatedLength) return null;
        var inflated = new byte[inflatedLength];
        using var stream = new DeflateStream(new MemoryStream(deflated), CompressionMode.Decompress);
        var got = 0;
        for (int read; got < inflated.Length && (read = stream.Read(inflated, got, inflated.Length - got)) > 0;) got += read;
        return got == inflated.Length && stream.ReadByte() < 0 ? inflated : null;
    }

    /// <summary>
    /// Packs every <see cref="RecordExtension"/> file under <paramref name="folder"/> into the file
    /// <paramref name="path"/>, each named by its path inside the folder without the extension,
    /// "/" between parts. The same texts always give the same bytes, whatever order the file system
    /// lists them in and whenever they were written.
    /// </summary>
    public static void Write(string folder, string path)
    {
        // Ordinal order of the UTF-8 bytes, the order the search compares in.
        var names = Directory.EnumerateFiles(folder, "*" + RecordExtension, SearchOption.AllDirectories)
            .Select(file => Encoding.UTF8.GetBytes(Path.GetRelativePath(folder, file)[..^RecordExtension.Length].Replace(Path.DirectorySeparatorChar, '/')))
            .Order(Comparer<byte[]>.Create((a, b) => a.AsSpan().SequenceCompareTo(b)))
            .ToList();
        var texts = names.Select(name => Encoding.UTF8.GetBytes(
            StoredFile.ReadTextBounded(Path.Combine(folder, Encoding.UTF8.GetString(name).Replace('/', Path.DirectorySeparatorChar) + RecordExtension))
            ?? throw new FileNotFoundException("a record went while it was packed", Encoding.UTF8.GetString(name)))).ToList();
        AtomicFile.WriteAllBytes(path, Layout(names, texts));
    }

    private static byte[] Layout(List<byte[]> names, List<byte[]> texts)
    {
        // Texts in blocks of about BlockTarget bytes, in the order of their names.
        var groups = new List<(int first, int count)>();
        for (int i = 0, size = 0; i < texts.Count; i++)
        {
            if (groups.Count == 0 || (size > 0 && size + texts[i].Length > BlockTarget))
            {
                groups.Add((i, 0));
                size = 0;
            }
            groups[^1] = (groups[^1].first, groups[^1].count + 1);
            size += texts[i].Length;
        }
        var blocks = groups.Select(g => Block(names.GetRange(g.first, g.count), texts.GetRange(g.first, g.count))).ToList();

        var output = new MemoryStream();
        output.Write(Magic);
        WriteInt(output, blocks.Count);
        WriteInt(output, groups.Sum(g => names[g.first].Length));
        var at = checked(HeaderLength + blocks.Count * BlockRow + groups.Sum(g => names[g.first].Length));
        var nameStart = 0;
        for (var b = 0; b < blocks.Count; b++)
        {
            WriteInt(output, at);
            WriteInt(output, blocks[b].deflated.Length);
            WriteInt(output, blocks[b].inflated);
            WriteInt(output, nameStart);
            WriteInt(output, names[groups[b].first].Length);
            at = checked(at + blocks[b].deflated.Length);
            nameStart += names[groups[b].first].Length;
        }
        foreach (var group in groups) output.Write(names[group.first]);
        foreach (var (deflated, _) in blocks) output.Write(deflated);
        return output.ToArray();
    }

    private static (byte[] deflated, int inflated) Block(List<byte[]> names, List<byte[]> texts)
    {
        var block = new MemoryStream();
        WriteInt(block, names.Count);
        var at = 4 + names.Count * TextRow;
        var textAt = at + names.Sum(name => name.Length);
        for (var i = 0; i < names.Count; i++)
        {
            WriteInt(block, at);
            WriteInt(block, names[i].Length);
            WriteInt(block, textAt);
            WriteInt(block, texts[i].Length);
            WriteInt(block, (int)Crc32.Of(texts[i], Crc32.Of(names[i])));
            at += names[i].Length;
            textAt = checked(textAt + texts[i].Length);
        }
        foreach (var name in names) block.Write(name);
        foreach (var text in texts) block.Write(text);
        var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(block.GetBuffer(), 0, (int)block.Length);
        return (output.ToArray(), (int)block.Length);
    }

    private static void WriteInt(Stream stream, int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        stream.Write(bytes);
    }
}

/// <summary>CRC-32 (the polynomial of zip and PNG), which tells a damaged text from the one written.</summary>
public static class Crc32
{
    private static readonly uint[] table = MakeTable();

    /// <summary>The CRC of <paramref name="bytes"/>, or of the bytes that gave <paramref name="before"/> followed by these.</summary>
    public static uint Of(ReadOnlySpan<byte> bytes, uint before = 0)
    {
        var crc = ~before;
        foreach (var b in bytes) crc = table[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return ~crc;
    }

    private static uint[] MakeTable()
    {
        var result = new uint[256];
        for (var n = 0u; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            result[n] = c;
        }
        return result;
    }
}
