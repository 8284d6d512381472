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
/// blocks, the table's length and its CRC-32), the table (per block its offset in the file, its
/// deflated and inflated lengths; per entry, in ordinal order of names, the name's UTF-8 length
/// and bytes, its block, its offset and length within the inflated block and the CRC-32 of its
/// text), then the deflated blocks. A table that fails its check makes the whole pack unreadable;
/// a block that is cut off or damaged, or a text that fails its own check, makes only those
/// texts unreadable. Nothing read from the file is trusted to stay within it.
/// </remarks>
public sealed class ResourcePack : IDisposable
{
    public const string Extension = ".pack";
    public const string RecordExtension = ".json";

    /// <summary>The inflated size a block is filled to; a larger text gets a block of its own.</summary>
    public const int BlockTarget = 8 << 10;

    private static ReadOnlySpan<byte> Magic => "NFPACK\0\u0001"u8;
    private const int HeaderLength = 24;
    private const int BlockRowLength = 12;
    // A name, and a whole table, are far below these; larger means a damaged header.
    private const int NameLimit = 1024;
    private const int TableLimit = 64 << 20;

    private readonly record struct Block(long Offset, int Deflated, int Inflated);

    private readonly record struct Entry(int Block, int Offset, int Length, uint Crc);

    private readonly SafeFileHandle file;
    private readonly Block[] blocks;
    private readonly Dictionary<string, Entry> entries;

    private ResourcePack(SafeFileHandle file, Block[] blocks, Dictionary<string, Entry> entries)
    {
        this.file = file;
        this.blocks = blocks;
        this.entries = entries;
    }

    /// <summary>The names the pack holds, in ordinal order.</summary>
    public IEnumerable<string> Names => entries.Keys.Order(StringComparer.Ordinal);

    /// <summary>
    /// The pack at <paramref name="path"/>, or none when nothing is there, when it is not a regular
    /// file, or when its header or table is damaged or cut off.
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
            if (ReadTable(file) is { } table) return new ResourcePack(file, table.blocks, table.entries);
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
        if (!entries.TryGetValue(name, out var entry)) return null;
        try
        {
            var block = Inflate(blocks[entry.Block]);
            if (block is null) return null;
            var text = block.AsSpan(entry.Offset, entry.Length);
            return Crc32.Of(text) == entry.Crc ? Encoding.UTF8.GetString(text) : null;
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e) || e is InvalidDataException)
        {
            return null;
        }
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
        var names = Directory.EnumerateFiles(folder, "*" + RecordExtension, SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(folder, file)[..^RecordExtension.Length].Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToList();
        var texts = names.Select(name => Encoding.UTF8.GetBytes(
            StoredFile.ReadTextBounded(Path.Combine(folder, name.Replace('/', Path.DirectorySeparatorChar) + RecordExtension))
            ?? throw new FileNotFoundException("a record went while it was packed", name))).ToList();
        AtomicFile.WriteAllBytes(path, Layout(names, texts));
    }

    private static byte[] Layout(List<string> names, List<byte[]> texts)
    {
        var deflated = new List<byte[]>();
        var inflatedLengths = new List<int>();
        var rows = new List<(int block, int offset)>();
        var pending = new MemoryStream();
        void Close()
        {
            if (pending.Length == 0) return;
            inflatedLengths.Add((int)pending.Length);
            deflated.Add(Deflate(pending.ToArray()));
            pending.SetLength(0);
        }
        foreach (var text in texts)
        {
            if (pending.Length > 0 && pending.Length + text.Length > BlockTarget) Close();
            rows.Add((deflated.Count, (int)pending.Length));
            pending.Write(text);
        }
        Close();

        var table = new MemoryStream();
        var dataStart = (long)HeaderLength + deflated.Count * BlockRowLength
            + names.Sum(name => 2 + Encoding.UTF8.GetByteCount(name) + 16);
        var at = dataStart;
        for (var b = 0; b < deflated.Count; b++)
        {
            WriteInt(table, checked((int)at));
            WriteInt(table, deflated[b].Length);
            WriteInt(table, inflatedLengths[b]);
            at += deflated[b].Length;
        }
        for (var i = 0; i < names.Count; i++)
        {
            var name = Encoding.UTF8.GetBytes(names[i]);
            if (name.Length > NameLimit) throw new IOException($"the name {names[i]} is longer than a pack takes");
            table.WriteByte((byte)name.Length);
            table.WriteByte((byte)(name.Length >> 8));
            table.Write(name);
            WriteInt(table, rows[i].block);
            WriteInt(table, rows[i].offset);
            WriteInt(table, texts[i].Length);
            WriteInt(table, (int)Crc32.Of(texts[i]));
        }

        var output = new MemoryStream();
        output.Write(Magic);
        WriteInt(output, names.Count);
        WriteInt(output, deflated.Count);
        WriteInt(output, (int)table.Length);
        WriteInt(output, (int)Crc32.Of(table.GetBuffer().AsSpan(0, (int)table.Length)));
        table.WriteTo(output);
        foreach (var block in deflated) output.Write(block);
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

    private static (Block[] blocks, Dictionary<string, Entry> entries)? ReadTable(SafeFileHandle file)
    {
        var length = RandomAccess.GetLength(file);
        Span<byte> header = stackalloc byte[HeaderLength];
        if (RandomAccess.Read(file, header, 0) != HeaderLength || !header[..Magic.Length].SequenceEqual(Magic)) return null;
        var entryCount = BinaryPrimitives.ReadInt32LittleEndian(header[8..]);
        var blockCount = BinaryPrimitives.ReadInt32LittleEndian(header[12..]);
        var tableLength = BinaryPrimitives.ReadInt32LittleEndian(header[16..]);
        var tableCrc = BinaryPrimitives.ReadUInt32LittleEndian(header[20..]);
        if (entryCount < 0 || blockCount < 0 || tableLength < 0 || tableLength > TableLimit || tableLength > length - HeaderLength) return null;
        var table = new byte[tableLength];
        if (RandomAccess.Read(file, table, HeaderLength) != tableLength || Crc32.Of(table) != tableCrc) return null;

        ReadOnlySpan<byte> rest = table;
        if ((long)blockCount * BlockRowLength > rest.Length) return null;
        var blocks = new Block[blockCount];
        for (var b = 0; b < blockCount; b++)
        {
            var block = new Block(BinaryPrimitives.ReadInt32LittleEndian(rest), BinaryPrimitives.ReadInt32LittleEndian(rest[4..]), BinaryPrimitives.ReadInt32LittleEndian(rest[8..]));
            if (block.Offset < HeaderLength || block.Deflated < 0 || block.Inflated < 0 || block.Inflated > TableLimit) return null;
            blocks[b] = block;
            rest = rest[BlockRowLength..];
        }
        var entries = new Dictionary<string, Entry>(Math.Min(entryCount, rest.Length / 18), StringComparer.Ordinal);
        for (var i = 0; i < entryCount; i++)
        {
            if (rest.Length < 2) return null;
            var nameLength = BinaryPrimitives.ReadUInt16LittleEndian(rest);
            if (nameLength > NameLimit || rest.Length < 2 + nameLength + 16) return null;
            var name = Encoding.UTF8.GetString(rest.Slice(2, nameLength));
            rest = rest[(2 + nameLength)..];
            var entry = new Entry(BinaryPrimitives.ReadInt32LittleEndian(rest), BinaryPrimitives.ReadInt32LittleEndian(rest[4..]),
                BinaryPrimitives.ReadInt32LittleEndian(rest[8..]), BinaryPrimitives.ReadUInt32LittleEndian(rest[12..]));
            rest = rest[16..];
            if ((uint)entry.Block >= (uint)blockCount || entry.Offset < 0 || entry.Length < 0
                || (long)entry.Offset + entry.Length > blocks[entry.Block].Inflated || !entries.TryAdd(name, entry)) return null;
        }
        return rest.IsEmpty ? (blocks, entries) : null;
    }

    // The inflated block, or none when its bytes are not all in the file or do not inflate to its length.
    private byte[]? Inflate(Block block)
    {
        if (block.Offset + block.Deflated > RandomAccess.GetLength(file)) return null;
        var deflated = new byte[block.Deflated];
        if (RandomAccess.Read(file, deflated, block.Offset) != block.Deflated) return null;
        var inflated = new byte[block.Inflated];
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

    public static uint Of(ReadOnlySpan<byte> bytes)
    {
        var crc = 0xFFFFFFFFu;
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
