namespace Ninefold.Host;

/// <summary>Something the game cannot start without; the executable prints the message as one line and exits with status 2.</summary>
public class StartupException(string message) : Exception(message);

/// <summary>Another game holds the data folder.</summary>
public sealed class FolderInUseException(string message) : StartupException(message);

/// <summary>
/// The data folder, made and held for this process: an advisory lock on ninefold.lock, so that
/// two instances never overwrite each other's records. The lock goes with the process.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "ninefold.lock";

    // What a refused lock reports: EWOULDBLOCK from flock on Unix, a sharing violation on Windows.
    private const int WouldBlock = 11;
    private const int SharingViolation = unchecked((int)0x80070020);

    private readonly FileStream stream;

    private DataFolderLock(FileStream stream) => this.stream = stream;

    /// <exception cref="StartupException">The folder cannot be made or written, or another instance holds it.</exception>
    public static DataFolderLock Acquire(string folder)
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
        if (StoredFile.KindOf(path) == FileKind.Other) throw new StartupException($"The data folder {folder} holds something other than a file at {FileName}.");
        FileStream stream;
        try
        {
            // FileShare.None takes an exclusive advisory lock (flock) on Unix; a second holder is refused at once.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
        }
        catch (UnauthorizedAccessException)
        {
            throw new StartupException($"The data folder {folder} is not writable.");
        }
        catch (IOException e) when (e.HResult is WouldBlock or SharingViolation)
        {
            throw new FolderInUseException($"Ninefold is already running with the data folder {folder}.");
        }
        catch (IOException e)
        {
            throw new StartupException($"The data folder {folder} is not writable: {e.Message}");
        }
        // A folder whose lock file opens but that takes no new file (a full disk) is found at the first save.
        return new DataFolderLock(stream);
    }

    public void Dispose() => stream.Dispose();
}

/// <summary>Checks made before any window opens, so a broken install fails with one line, not a crash at the first text.</summary>
public static class StartupChecks
{
    /// <summary>Every shipped font is a regular, non-empty OpenType file that parses.</summary>
    /// <exception cref="StartupException">The first font file that is missing or bad.</exception>
    public static void RequireFonts(string assetsFolder)
    {
        foreach (var file in new[] { FontFaces.Simplified, FontFaces.Traditional })
        {
            var path = Path.Combine(assetsFolder, "fonts", file);
            byte[]? bytes;
            try
            {
                bytes = StoredFile.ReadBounded(path, 64 << 20);
            }
            catch (Exception e) when (SaveGuard.IsStorageFault(e))
            {
                throw new StartupException($"The font file {path} cannot be read: {e.Message}. Reinstall Ninefold.");
            }
            if (bytes is null) throw new StartupException($"The font file {path} is missing. Reinstall Ninefold.");
            if (bytes.Length == 0) throw new StartupException($"The font file {path} is empty. Reinstall Ninefold.");
            try
            {
                var font = OpenTypeFont.Parse(bytes);
                if (font.Codepoints.Count == 0 || font.unitsPerEm <= 0) throw new InvalidDataException("no characters");
            }
            catch (Exception e) when (e is InvalidDataException or ArgumentException)
            {
                throw new StartupException($"The font file {path} is damaged ({e.Message}). Reinstall Ninefold.");
            }
        }
    }
}
