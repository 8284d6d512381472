using System.Collections.Concurrent;
using System.Runtime.InteropServices;

namespace Ninefold.Host;

/// <summary>What is at a path: nothing, a regular file, anything else, or unknown because a folder on the way may not be searched.</summary>
public enum FileKind { Missing, Regular, Other, Forbidden }

/// <summary>A file that must not be read or replaced: not a regular file, or larger than its limit.</summary>
public sealed class UnsuitableFileException(string message) : IOException(message);

/// <summary>
/// Reads stored files safely: only regular files, and only up to a size limit. Opening a FIFO
/// blocks until a writer comes, and a device such as /dev/zero never ends, so the kind of file
/// is asked of the file system before anything opens it.
/// </summary>
public static unsafe partial class StoredFile
{
    /// <summary>The most a record or shipped text may hold; a real one is under 60 KB.</summary>
    public const int RecordLimit = 1 << 20;

    private const int S_IFMT = 0xF000;
    private const int S_IFREG = 0x8000;
    private const int ENOENT = 2;
    private const int ENOTDIR = 20;
    private const int EACCES = 13;

    /// <summary>What is at <paramref name="path"/>, following symbolic links: a dangling link is missing, a loop is other.</summary>
    public static FileKind KindOf(string path)
    {
        if (ModeOffset() is { } offset)
        {
            try
            {
                var buffer = new StatBuffer();
                if (stat(path, ref buffer) == 0) return (ModeAt(ref buffer, offset) & S_IFMT) == S_IFREG ? FileKind.Regular : FileKind.Other;
                var errno = Marshal.GetLastPInvokeError();
                return errno switch
                {
                    ENOENT or ENOTDIR => FileKind.Missing,
                    EACCES => FileKind.Forbidden,
                    _ => FileKind.Other,
                };
            }
            catch (EntryPointNotFoundException)
            {
                // A C library older than 2.33 has no stat symbol; the portable test below still catches directories.
            }
        }
        if (Directory.Exists(path)) return FileKind.Other;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>
    /// What tells this folder or file from one made later in its place (device and inode), or none
    /// when nothing is there. Where stat is not at hand, only whether something is there.
    /// </summary>
    public static (ulong device, ulong inode)? IdentityOf(string path)
    {
        if (ModeOffset() is not null)
        {
            try
            {
                var buffer = new StatBuffer();
                if (stat(path, ref buffer) != 0) return null;
                // st_dev and st_ino lead struct stat on both layouts.
                var bytes = MemoryMarshal.AsBytes(MemoryMarshal.CreateSpan(ref buffer, 1));
                return (MemoryMarshal.Read<ulong>(bytes), MemoryMarshal.Read<ulong>(bytes[8..]));
            }
            catch (EntryPointNotFoundException)
            {
            }
        }
        return Directory.Exists(path) || File.Exists(path) ? (0, 0) : null;
    }

    /// <summary>The bytes of the regular file at <paramref name="path"/>, or none when nothing is there.</summary>
    /// <exception cref="UnsuitableFileException">Not a regular file, or larger than <paramref name="limit"/>.</exception>
    public static byte[]? ReadBounded(string path, int limit = RecordLimit)
    {
        if (!standIns.IsEmpty && standIns.TryGetValue(Path.GetFullPath(path), out var standIn)) return standIn;
        switch (KindOf(path))
        {
            case FileKind.Missing: return null;
            case FileKind.Other: throw new UnsuitableFileException($"{Path.GetFileName(path)} is not a regular file");
            case FileKind.Forbidden: throw new UnauthorizedAccessException(Forbidden(path));
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > limit) throw new UnsuitableFileException($"{Path.GetFileName(path)} is larger than {limit / 1024} KB");
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// At most <paramref name="limit"/> bytes of a file, a pipe or a device, read on this thread
    /// without ever waiting longer than <paramref name="wait"/> in all: a FIFO is opened without
    /// waiting for its writer and read as its data comes. None when nothing came in time, so no
    /// thread is ever left blocked in an open or a read.
    /// </summary>
    /// <exception cref="IOException">The path cannot be opened or read.</exception>
    public static byte[]? ReadWithin(string path, int limit, TimeSpan wait)
    {
        if (KindOf(path) == FileKind.Forbidden) throw new UnauthorizedAccessException(Forbidden(path));
        if (KindOf(path) != FileKind.Other || !OperatingSystem.IsLinux())
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            var bytes = new byte[limit];
            var total = 0;
            for (int read; total < limit && (read = stream.Read(bytes, total, limit - total)) > 0;) total += read;
            return bytes[..total];
        }
        var fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0) throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
        try
        {
            var buffer = new byte[limit];
            var got = 0;
            var deadline = Environment.TickCount64 + (long)wait.TotalMilliseconds;
            var started = false;
            while (got < limit)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0) return started ? buffer[..got] : null;
                var poll = new PollFd { fd = fd, events = PollIn };
                if (Poll(ref poll, 1, (int)left) <= 0) continue;
                int read;
                fixed (byte* at = &buffer[got]) read = (int)Read(fd, at, (nuint)(limit - got));
                if (read > 0)
                {
                    got += read;
                    started = true;
                }
                // No writer left, after one came (poll reports a hang-up only then): the end.
                else if (read == 0 && (poll.revents & PollHup) != 0) return buffer[..got];
                else if (read < 0 && Marshal.GetLastPInvokeError() != EAGAIN) throw new IOException($"{path}: {Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError())}");
            }
            return buffer;
        }
        finally
        {
            _ = Close(fd);
        }
    }

    private const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000, EAGAIN = 11;
    private const short PollIn = 1, PollHup = 0x10;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int Poll(ref PollFd fds, nuint count, int timeout);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static unsafe partial nint Read(int fd, byte* buffer, nuint count);

    [LibraryImport("libc", EntryPoint = "close")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int Close(int fd);

    /// <summary>Why a path of <see cref="FileKind.Forbidden"/> cannot be read.</summary>
    public static string Forbidden(string path) => $"{path} cannot be reached: a folder on its way may not be opened (permission denied)";

    // Texts read in place of files that stay as they are for the rest of the run.
    private static readonly ConcurrentDictionary<string, byte[]> standIns = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads <paramref name="bytes"/> in place of the file at <paramref name="path"/> for the rest
    /// of the run, and refuses every write of that file meanwhile (<see cref="AtomicFile"/>): the
    /// renumbered records of a folder that refused them, played from memory while their files
    /// wait, as they were, for the next start.
    /// </summary>
    public static void StandIn(string path, byte[] bytes) => standIns[Path.GetFullPath(path)] = bytes;

    /// <summary>The file at <paramref name="path"/> is itself again: read, and written.</summary>
    public static void EndStandIn(string path)
    {
        if (!standIns.IsEmpty) standIns.TryRemove(Path.GetFullPath(path), out _);
    }

    internal static bool IsStoodIn(string fullPath) => !standIns.IsEmpty && standIns.ContainsKey(fullPath);

    /// <summary>The text (UTF-8, a byte-order mark skipped) of a regular file, or none when nothing is there.</summary>
    public static string? ReadTextBounded(string path, int limit = RecordLimit) =>
        ReadBounded(path, limit) is { } bytes ? System.Text.Encoding.UTF8.GetString(WithoutMark(bytes).Span) : null;

    /// <summary>The bytes after a UTF-8 byte-order mark, which some editors put before the text.</summary>
    public static ReadOnlyMemory<byte> WithoutMark(byte[] bytes) =>
        bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsMemory(3) : bytes;

    // struct stat keeps st_mode after dev, ino and nlink on x86-64, and after dev and ino on the
    // generic layout of arm64; other systems use the portable test.
    private static int? ModeOffset()
    {
        if (!OperatingSystem.IsLinux()) return null;
        return RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => 24,
            Architecture.Arm64 => 16,
            _ => null,
        };
    }

    private static int ModeAt(ref StatBuffer buffer, int offset) =>
        MemoryMarshal.Read<int>(MemoryMarshal.AsBytes(MemoryMarshal.CreateSpan(ref buffer, 1))[offset..]);

    [StructLayout(LayoutKind.Sequential, Size = 256)]
    private struct StatBuffer
    {
        public long first;
    }

    [LibraryImport("libc", EntryPoint = "stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int stat(string path, ref StatBuffer buffer);
}
