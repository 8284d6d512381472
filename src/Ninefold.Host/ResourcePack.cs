using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Ninefold.Host;

/// <summary>
/// One folder of text resources in one file, as the game ships them: thousands of records of a
/// few hundred bytes each cost a block of the disk apiece and a file of the package apiece, and a
/// pack costs neither. The texts are deflated in blocks of about <see cref="BlockTarget"/> bytes,
/// so reading one inflates a few kilobytes, not the whole tier.
/// </summary>
/// <remarks>
/// Layout, little-endian: the header (<see cref="Magic"/>, the count of entries, the count of
/// blocks, the length of the names), the blocks' rows (offset in the file, deflated and inflated
/// length), the entries' rows in ordinal order of names (where its name starts among the names and
/// its length, its block, its offset and length within the inflated block, and the CRC-32 of its
/// name and text together), the names (UTF-8), then the deflated blocks. A name is found by a
/// binary search of the rows, read straight from the table, so opening a pack parses nothing.
/// Nothing read from the file is trusted: a row that points outside the file or its block, a
/// block that is cut off or does not inflate, or a text whose check fails (a damaged name among
/// them) gives none for that name, and the other names still read.
/// </remarks>
public sealed class ResourcePack : IDisposable
{
    public const string Extension = ".pack";
    public const string RecordExtension = ".json";

    /// <summary>The inflated size a block is filled to; a larger text gets a block of its own.</summary>
    public const int BlockTarget = 8 << 10;

    private static ReadOnlySpan<byte> Magic => "NFPACK\0\u0002"u8;
    private const int HeaderLength = 20;
    private const int BlockRow = 12;
    private const int EntryRow = 24;
    // A table, and a text, are far below this; larger means a damaged file.
    private const int Limit = 64 << 20;

    private readonly SafeFileHandle file;
    private readonly byte[] table;
    private readonly int blockCount;
    private readonly int entryCount;

    private ResourcePack(SafeFileHandle file, byte[] table, int blockCount, int entryCount)
    {
        this.file = file;
        this.table = table;
        this.blockCount = blockCount;
        this.entryCount = entryCount;
    }

    private int EntriesAt => blockCount * BlockRow;
    private int NamesAt => EntriesAt + entryCount * EntryRow;

    private int Field(int at) => BinaryPrimitives.ReadInt32LittleEndian(table.AsSpan(at));

    /// <summary>The names the pack holds, in the order of its table (ordinal, as written).</summary>
    public IEnumerable<string> Names
    {
        get
        {
            for (var i = 0; i < entryCount; i++)
                if (NameOf(i) is { } name) yield return Encoding.UTF8.GetString(name);
        }
    }

    // The name of entry i, or none when its row points outside the names.
    private byte[]? NameOf(int i)
    {
        var row = EntriesAt + i * EntryRow;
        int start = Field(row), length = Field(row + 4);
        var names = table.Length - NamesAt;
        return start < 0 || length < 0 || start > names - length ? null : table.AsSpan(NamesAt + start, length).ToArray();
    }

    /// <summary>
    /// The pack at <paramref name="path"/>, or none when nothing is there, when it is not a regular
    /// file, or when its header or table is cut off.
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
                var entryCount = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
                var blockCount = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
                var namesLength = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
                var tableLength = (long)blockCount * BlockRow + (long)entryCount * EntryRow + namesLength;
                if (entryCount >= 0 && blockCount >= 0 && namesLength >= 0 && tableLength <= Limit && tableLength <= RandomAccess.GetLength(file) - HeaderLength)
                {
                    var table = new byte[tableLength];
                    if (RandomAccess.Read(file, table, HeaderLength) == tableLength) return new ResourcePack(file, table, blockCount, entryCount);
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
        if (Find(wanted) is not { } row) return null;
        int block = Field(row + 8), offset = Field(row + 12), length = Field(row + 16);
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(table.AsSpan(row + 20));
        if ((uint)block >= (uint)blockCount || offset < 0 || length < 0) return null;
        try
        {
            var inflated = Inflate(block);
            if (inflated is null || offset > inflated.Length - length) return null;
            var text = inflated.AsSpan(offset, length);
            return Crc32.Of(text, Crc32.Of(wanted)) == crc ? Encoding.UTF8.GetString(text) : null;
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e) || e is InvalidDataException)
        {
            return null;
        }
    }

    // Where the row of the entry named `wanted` starts in the table, or none.
    private int? Find(ReadOnlySpan<byte> wanted)
    {
        int low = 0, high = entryCount - 1;
        var names = table.AsSpan(NamesAt);
        while (low <= high)
        {
            var middle = low + (high - low) / 2;
            var row = EntriesAt + middle * EntryRow;
            int start = Field(row), length = Field(row + 4);
            if (start < 0 || length < 0 || start > names.Length - length) return null;
            var order = names.Slice(start, length).SequenceCompareTo(wanted);
            if (order == 0) return row;
            if (order < 0) low = middle + 1;
            else high = middle - 1;
        }
        return null;
    }

    public void Dispose() => file.Dispose();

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
            .Select(file => Path.GetRelativePath(folder, file)[..^RecordExtension.Length].Replace(Path.DirectorySeparatorChar, '/'))
            .Select(Encoding.UTF8.GetBytes)
            .Order(Comparer<byte[]>.Create((a, b) => a.AsSpan().SequenceCompareTo(b)))
            .ToList();
        var texts = names.Select(name => Encoding.UTF8.GetBytes(
            StoredFile.ReadTextBounded(Path.Combine(folder, Encoding.UTF8.GetString(name).Replace('/', Path.DirectorySeparatorChar) + RecordExtension))
            ?? throw new FileNotFoundException("a record went while it was packed", Encoding.UTF8.GetString(name)))).ToList();
        AtomicFile.WriteAllBytes(path, Layout(names, texts));
    }

    private static byte[] Layout(List<byte[]> names, List<byte[]> texts)
    {
        var blocks = new List<(byte[] deflated, int inflated)>();
        var places = new List<(int block, int offset)>();
        var pending = new MemoryStream();
        void Close()
        {
            if (pending.Length == 0) return;
            blocks.Add((Deflate(pending.ToArray()), (int)pending.Length));
            pending.SetLength(0);
        }
        foreach (var text in texts)
        {
            if (pending.Length > 0 && pending.Length + text.Length > BlockTarget) Close();
            places.Add((blocks.Count, (int)pending.Length));
            pending.Write(text);
        }
        Close();

        var namesLength = names.Sum(name => name.Length);
        var output = new MemoryStream();
        output.Write(Magic);
        WriteInt(output, names.Count);
        WriteInt(output, blocks.Count);
        WriteInt(output, namesLength);
        var at = checked(HeaderLength + blocks.Count * BlockRow + names.Count * EntryRow + namesLength);
        foreach (var (deflated, inflated) in blocks)
        {
            WriteInt(output, at);
            WriteInt(output, deflated.Length);
            WriteInt(output, inflated);
            at = checked(at + deflated.Length);
        }
        var nameStart = 0;
        for (var i = 0; i < names.Count; i++)
        {
            WriteInt(output, nameStart);
            WriteInt(output, names[i].Length);
            WriteInt(output, places[i].block);
            WriteInt(output, places[i].offset);
            WriteInt(output, texts[i].Length);
            WriteInt(output, (int)Crc32.Of(texts[i], Crc32.Of(names[i])));
            nameStart += names[i].Length;
        }
        foreach (var name in names) output.Write(name);
        foreach (var (deflated, _) in blocks) output.Write(deflated);
        return output.ToArray();
    }

    private static byte[] Deflate(byte[] bytes)
    {
        var output = new MemoryStream();
        using (var deflate = new DeflateStream(output, CompressionLevel.SmallestSize, leaveOpen: true)) deflate.Write(bytes);
        return output.ToArray();
    }

    private static void WriteInt(Stream stream, int value)
    {
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bytes, value);
        stream.Write(bytes);
    }

    // Block b inflated, or none when its bytes are not all in the file or do not inflate to its length.
    private byte[]? Inflate(int b)
    {
        var row = b * BlockRow;
        long offset = Field(row);
        int deflatedLength = Field(row + 4), inflatedLength = Field(row + 8);
        if (offset < HeaderLength || deflatedLength < 0 || inflatedLength < 0 || inflatedLength > Limit
            || offset + deflatedLength > RandomAccess.GetLength(file)) return null;
        var deflated = new byte[deflatedLength];
        if (RandomAccess.Read(file, deflated, offset) != deflatedLength) return null;
        var inflated = new byte[inflatedLength];
        using var stream = new DeflateStream(new MemoryStream(deflated), CompressionMode.Decompress);
        var got = 0;
        for (int read; got < inflated.Length && (read = stream.Read(inflated, got, inflated.Length - got)) > 0;) got += read;
        return got == inflated.Length && stream.ReadByte() < 0 ? inflated : null;
    }
}

/// <summary>CRC-32 (the polynomial of zip and PNG), which tells a damaged text from the one packed.</summary>
internal static class Crc32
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
