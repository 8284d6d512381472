using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Ninefold.Host;

/// <summary>
/// The data folder, made and held for this process, so that two instances never overwrite each
/// other's records: an advisory lock (flock) on ninefold.lock, which goes with the process. Where
/// flock does nothing (NFS, some FUSE folders: ENOLCK, EOPNOTSUPP, ENOSYS, EIO), a file made
/// exclusively beside it, ninefold.lock.owner, holds this process's id, start time and host; one
/// whose process is gone is stale and replaced. A folder that takes no writes at all (read-only
/// by permission or by its file system) needs no lock: nothing will be written into it.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    public const string FileName = "ninefold.lock";
    public const string OwnerFileName = "ninefold.lock.owner";

    // errno values, as .NET reports them in IOException.HResult on Unix.
    private const int WouldBlock = 11;
    private const int ReadOnlyFileSystem = 30;
    private const int SharingViolation = unchecked((int)0x80070020);
    private const int LOCK_EX = 2, LOCK_NB = 4;

    // Tests stand in a file system whose flock fails here (the errno it gives).
    [ThreadStatic] internal static int? flockFault;

    private readonly string folder;
    private FileStream? stream;
    private string? ownerFile;

    private DataFolderLock(string folder) => this.folder = folder;

    /// <summary>Whether the folder takes no writes: the game plays on and every save fails with a notice.</summary>
    public bool isReadOnly { get; private set; }

    /// <summary>How the folder is held, for the log: flock, the owner file, or nothing (a read-only folder without a lock file).</summary>
    public string how => ownerFile is not null ? OwnerFileName : stream is not null ? "flock" : "nothing";

    /// <exception cref="StartupException">The folder cannot be made or written, or another instance holds it.</exception>
    public static DataFolderLock Acquire(string folder)
    {
        var held = new DataFolderLock(folder);
        held.Take();
        return held;
    }

    /// <summary>
    /// Takes the lock afresh after the folder was removed and made again: the old lock file is
    /// gone with it, so a second instance could otherwise take the new folder.
    /// </summary>
    /// <exception cref="StartupException">Another instance took the folder meanwhile.</exception>
    public void Retake()
    {
        Release();
        Take();
    }

    private void Take()
    {
        if (File.Exists(folder)) throw new StartupException($"The data folder {folder} is a file; give --data-dir a folder.");
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
            throw new StartupException($"The data folder {folder} cannot be created: {e.Message}");
        }
        var path = Path.Combine(folder, FileName);
        switch (StoredFile.KindOf(path))
        {
            case FileKind.Other: throw new StartupException($"The data folder {folder} holds something other than a file at {FileName}.");
            case FileKind.Forbidden: throw new StartupException($"The data folder {folder} may not be opened (permission denied): it needs read, write and search permission.");
        }
        isReadOnly = false;
        try
        {
            // FileShare.None takes the flock on Unix; a second holder is refused at once. Any other
            // failure of flock .NET ignores, so it is asked again below.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (IOException e) when (e.HResult is WouldBlock or SharingViolation)
        {
            throw AlreadyRunning();
        }
        catch (Exception e) when (e is UnauthorizedAccessException || e is IOException { HResult: ReadOnlyFileSystem })
        {
            // Read-only, as play finds a folder it cannot write: a lock file there is still locked
            // (flock needs no write access), and without one there is nothing to lock.
            isReadOnly = true;
            stream = OpenReadOnly(path);
            if (stream is null) return;
        }
        catch (IOException e)
        {
            throw new StartupException($"The data folder {folder} is not writable: {e.Message}");
        }
        var fault = Flock(stream.SafeFileHandle);
        if (fault == 0 || isReadOnly) return;
        if (fault == WouldBlock) throw AlreadyRunning();
        TakeOwnerFile();
    }

    private FileStream? OpenReadOnly(string path)
    {
        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None);
        }
        catch (IOException e) when (e.HResult is WouldBlock or SharingViolation)
        {
            throw AlreadyRunning();
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
            return null;
        }
    }

    private FolderInUseException AlreadyRunning(string? detail = null) =>
        new($"Ninefold is already running with the data folder {folder}{detail}.");

    // Made with O_EXCL, which NFS keeps where it does not keep flock. A holder that cannot be asked
    // (another host, a file being written this instant) is taken to be running.
    private void TakeOwnerFile()
    {
        var path = Path.Combine(folder, OwnerFileName);
        var me = Holder.OfThisProcess();
        for (var attempt = 0; attempt < 3; attempt++)
        {
            try
            {
                using (var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    file.Write(System.Text.Encoding.UTF8.GetBytes(me.Text));
                    file.Flush(flushToDisk: true);
                }
                ownerFile = path;
                return;
            }
            catch (IOException) when (File.Exists(path))
            {
                var text = ReadOwner(path);
                var holder = text is null ? null : Holder.Parse(text);
                if (holder is null)
                {
                    if (DateTime.UtcNow - File.GetLastWriteTimeUtc(path) < TimeSpan.FromSeconds(10)) throw AlreadyRunning();
                }
                else if (holder.host != me.host) throw AlreadyRunning($" (on {holder.host}; if it is not, remove {path})");
                else if (holder.IsRunning()) throw AlreadyRunning();
                TryDelete(path);
            }
            catch (Exception e) when (SaveGuard.IsStorageFault(e))
            {
                throw new StartupException($"The data folder {folder} is not writable: {e.Message}");
            }
        }
        throw AlreadyRunning();
    }

    private static string? ReadOwner(string path)
    {
        try
        {
            return StoredFile.ReadTextBounded(path, 4096);
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (SaveGuard.IsStorageFault(e)) { }
    }

    private void Release()
    {
        // Only an owner file that is still this process's own: after a folder was remade it may be another's.
        if (ownerFile is not null && ReadOwner(ownerFile) == Holder.OfThisProcess().Text) TryDelete(ownerFile);
        ownerFile = null;
        stream?.Dispose();
        stream = null;
    }

    public void Dispose() => Release();

    /// <summary>0 when the exclusive flock holds, else the errno flock gave.</summary>
    private static int Flock(SafeFileHandle handle)
    {
        if (flockFault is { } fault) return fault;
        if (OperatingSystem.IsWindows()) return 0;
        return flock((int)handle.DangerousGetHandle(), LOCK_EX | LOCK_NB) == 0 ? 0 : Marshal.GetLastPInvokeError();
    }

    [LibraryImport("libc", SetLastError = true)]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int flock(int fd, int operation);

    /// <summary>Who holds an owner file: a process id, its start time (so a reused id is not taken for it) and the host.</summary>
    private sealed record Holder(int pid, DateTime started, string host)
    {
        public string Text => string.Create(CultureInfo.InvariantCulture, $"pid {pid}\nstarted {started:O}\nhost {host}\n");

        public static Holder OfThisProcess()
        {
            using var me = Process.GetCurrentProcess();
            return new Holder(me.Id, me.StartTime.ToUniversalTime(), Environment.MachineName);
        }

        public static Holder? Parse(string text)
        {
            var fields = text.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(line => line.Split(' ', 2))
                .Where(parts => parts.Length == 2)
                .GroupBy(parts => parts[0], StringComparer.Ordinal)
                .ToDictionary(g => g.Key, g => g.First()[1], StringComparer.Ordinal);
            if (!fields.TryGetValue("pid", out var pid) || !int.TryParse(pid, NumberStyles.None, CultureInfo.InvariantCulture, out var id)) return null;
            if (!fields.TryGetValue("started", out var started)
                || !DateTime.TryParse(started, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var at)) return null;
            return fields.TryGetValue("host", out var host) ? new Holder(id, at.ToUniversalTime(), host) : null;
        }

        public bool IsRunning()
        {
            try
            {
                using var process = Process.GetProcessById(pid);
                return !process.HasExited && (process.StartTime.ToUniversalTime() - started).Duration() < TimeSpan.FromSeconds(1);
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                return false;
            }
        }
    }
}
