namespace Ninefold.Host;

/// <summary>
/// The data folder as the game left it: the bytes of every file of the player's it holds, taken at
/// start and after each write. When the folder is found gone while the game runs (removed, or
/// removed and made again), it is made again, <see cref="Remade"/> fires (the executable takes the
/// lock afresh) and every file that is not there is written back, prefs.json and the progress
/// records too; <see cref="Restored"/> then tells the player. Without this only the records saved
/// next would come back, and the next start would find no preferences and no finished levels.
/// </summary>
public sealed class KeptFolder
{
    private readonly string folder;
    private readonly DebugLog log;
    private readonly Dictionary<string, Held> files = new(StringComparer.Ordinal);

    // A file's bytes. A file added to grows in a buffer of its own, doubled as needed, rather than
    // being copied whole at each addition; the array a write was given is never grown in place.
    private sealed class Held(byte[] bytes)
    {
        private byte[] buffer = bytes;
        private bool owned;

        public int Length { get; private set; } = bytes.Length;

        public ReadOnlySpan<byte> Bytes => buffer.AsSpan(0, Length);

        public void Add(ReadOnlySpan<byte> more)
        {
            if (!owned || Length + more.Length > buffer.Length)
            {
                var grown = new byte[Math.Max(2 * (Length + more.Length), 256)];
                Bytes.CopyTo(grown);
                buffer = grown;
                owned = true;
            }
            more.CopyTo(buffer.AsSpan(Length));
            Length += more.Length;
        }
    }
    private (ulong device, ulong inode)? identity;
    private bool restoring;
    private bool unmakeable;

    public KeptFolder(string folder, DebugLog log)
    {
        this.folder = Path.GetFullPath(folder);
        this.log = log;
        identity = StoredFile.IdentityOf(this.folder);
        if (identity is null) return;
        foreach (var path in AtomicFile.FilesIn(this.folder))
            if (IsKept(Path.GetFileName(path))) Take(path);
    }

    /// <summary>After the folder was made again, before any file is written back into it.</summary>
    public event Action? Remade;

    /// <summary>After the files were written back: all of them (true) or not.</summary>
    public event Action<bool>? Restored;

    /// <summary>The names of the files it would write back.</summary>
    public IReadOnlyCollection<string> Names => files.Keys;

    // The lock, the log, copies kept aside and temporary files are not the player's records.
    private static bool IsKept(string name) =>
        !name.StartsWith('.') && !name.EndsWith(".damaged", StringComparison.Ordinal)
        && name is not (DataFolderLock.FileName or DataFolderLock.OwnerFileName or DebugLog.FileName);

    private void Take(string path)
    {
        try
        {
            if (StoredFile.ReadBounded(path) is { } bytes) files[Path.GetFileName(path)] = new Held(bytes);
            else files.Remove(Path.GetFileName(path));
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
            files.Remove(Path.GetFileName(path));
        }
    }

    /// <summary>
    /// After a write (or a move aside) of <paramref name="path"/>: what it holds now is what comes
    /// back, the <paramref name="bytes"/> it was given when they are known, else read from it.
    /// </summary>
    public void Wrote(string path, byte[]? bytes = null)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) != folder || !IsKept(Path.GetFileName(full))) return;
        // A file over the limit is one a read would refuse, so it is not kept either way.
        if (bytes is null) Take(full);
        else if (bytes.Length <= StoredFile.RecordLimit) files[Path.GetFileName(full)] = new Held(bytes);
        else files.Remove(Path.GetFileName(full));
    }

    /// <summary>After <paramref name="bytes"/> were added at the end of <paramref name="path"/>.</summary>
    public void Appended(string path, byte[] bytes)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) != folder || !IsKept(Path.GetFileName(full))) return;
        var name = Path.GetFileName(full);
        if (!files.TryGetValue(name, out var before)) Take(full);
        else if (before.Length + bytes.Length <= StoredFile.RecordLimit) before.Add(bytes);
        else files.Remove(name);
    }

    /// <summary>
    /// Whether the file at <paramref name="path"/> already holds <paramref name="bytes"/>: the last
    /// thing written there, and still a regular file of that length, so writing them again would change nothing.
    /// </summary>
    public bool Holds(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        if (Path.GetDirectoryName(full) != folder || !files.TryGetValue(Path.GetFileName(full), out var held) || !held.Bytes.SequenceEqual(bytes)) return false;
        // A file read from memory this run refuses writes, and says so, as it always has.
        if (StoredFile.IsStoodIn(full) || StoredFile.KindOf(full) != FileKind.Regular) return false;
        return new FileInfo(full).Length == bytes.Length;
    }

    /// <summary>Whether the folder is still the one the game started with; when not, restores it.</summary>
    public void Check()
    {
        var now = StoredFile.IdentityOf(folder);
        // A folder that was not there at start is not one removed: it is the one made by the first save.
        if (identity is null) identity = now;
        if (restoring || now is not null && now == identity || identity is null) return;
        restoring = true;
        try
        {
            Restore();
        }
        finally
        {
            restoring = false;
        }
    }

    private void Restore()
    {
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
            // Something else in its place, or a parent gone read-only: said once, tried again at each check.
            if (!unmakeable) log.Write($"The data folder {folder} was removed while the game ran and cannot be made again: {e.Message}");
            unmakeable = true;
            return;
        }
        unmakeable = false;
        identity = StoredFile.IdentityOf(folder);
        log.Write($"The data folder {folder} was removed while the game ran; made it again, writing back {files.Count} files");
        Remade?.Invoke();
        var complete = true;
        foreach (var (name, held) in files)
        {
            var path = Path.Combine(folder, name);
            // A file someone put into the new folder is theirs.
            if (StoredFile.KindOf(path) != FileKind.Missing) continue;
            try
            {
                AtomicFile.WriteAllBytes(path, held.Bytes);
            }
            catch (Exception e) when (SaveGuard.IsStorageFault(e))
            {
                log.Write($"Could not write {name} back: {e.Message}");
                complete = false;
            }
        }
        Restored?.Invoke(complete);
    }
}
