namespace Ninefold.Host;

/// <summary>Where the player's files live, and where the shipped assets are found.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "NINEFOLD_DATA_DIR";

    /// <summary>The override, else $XDG_DATA_HOME/ninefold, else ~/.local/share/ninefold (Linux), else local app data.</summary>
    public static string Resolve(string? overrideDir)
    {
        if (!string.IsNullOrEmpty(overrideDir)) return Path.GetFullPath(overrideDir);
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "ninefold");
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            return Path.Combine(home, ".local", "share", "ninefold");
        }
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "ninefold");
    }

    /// <summary>An author's own assets in the place of the shipped ones.</summary>
    public const string AssetsVariable = "NINEFOLD_ASSETS";

    /// <summary>Whether the assets are an author's own (<see cref="AssetsVariable"/>), not the ones found beside the program.</summary>
    public static bool AuthorsAssets => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(AssetsVariable));

    /// <summary>
    /// The folder of the log: the data folder when one is named (--data-dir or NINEFOLD_DATA_DIR:
    /// a folder of its own keeps its own story), else $XDG_STATE_HOME/ninefold, else
    /// ~/.local/state/ninefold (Linux), else the data folder.
    /// </summary>
    public static string ResolveState(string? overrideDir)
    {
        if (!string.IsNullOrEmpty(overrideDir) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(EnvironmentVariable)) || !OperatingSystem.IsLinux())
            return Resolve(overrideDir);
        var xdg = Environment.GetEnvironmentVariable("XDG_STATE_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "ninefold");
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "state", "ninefold");
    }

    /// <summary>
    /// The shipped Assets folder: NINEFOLD_ASSETS, else the first Assets/ holding Localization.csv
    /// found beside the program or in a folder above it (a source checkout), else the games'
    /// data folder of the installed layout (PREFIX/lib/games/ninefold/ninefold reads
    /// PREFIX/share/games/ninefold).
    /// </summary>
    public static string FindAssets()
    {
        var env = Environment.GetEnvironmentVariable(AssetsVariable);
        if (!string.IsNullOrEmpty(env)) return Path.GetFullPath(env);
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "Assets");
            if (IsAssets(candidate)) return candidate;
        }
        var installed = Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "share", "games", "ninefold"));
        if (IsAssets(installed)) return installed;
        return Path.Combine(AppContext.BaseDirectory, "Assets");
    }

    private static bool IsAssets(string folder) => File.Exists(Path.Combine(folder, "Localization.csv"));
}

/// <summary>Writes a file so that a crash or a full disk never leaves it half-written.</summary>
public static class AtomicFile
{
    // Tests stand in a crash between the write and the rename here.
    [ThreadStatic] internal static Action<string>? beforeRename;

    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full)!;
        // Only a regular file is ever replaced: never a device (/dev/null), a FIFO or a folder.
        if (StoredFile.KindOf(full) == FileKind.Other) throw new UnsuitableFileException($"{full} is not a regular file");
        if (StoredFile.IsStoodIn(full)) throw new IOException($"{Path.GetFileName(full)} is read from memory this run and left as it is for the next start");
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Environment.ProcessId + ".tmp");
        try
        {
            // Straight from the caller's bytes to the file: no stream and no buffer of its own.
            using (var file = File.OpenHandle(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                RandomAccess.Write(file, bytes, 0);
                RandomAccess.FlushToDisk(file);
            }
            beforeRename?.Invoke(temp);
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Adds <paramref name="bytes"/> at the end of the regular file at <paramref name="path"/>, flushed
    /// to disk. Unlike a replacement, a crash may leave them cut short: what is added this way must
    /// tell a whole addition from a cut one.
    /// </summary>
    public static void Append(string path, ReadOnlySpan<byte> bytes)
    {
        var full = Path.GetFullPath(path);
        switch (StoredFile.KindOf(full))
        {
            case FileKind.Missing: throw new FileNotFoundException($"{Path.GetFileName(full)} is not there to add to", full);
            case FileKind.Other: throw new UnsuitableFileException($"{full} is not a regular file");
        }
        if (StoredFile.IsStoodIn(full)) throw new IOException($"{Path.GetFileName(full)} is read from memory this run and left as it is for the next start");
        using var file = File.OpenHandle(full, FileMode.Open, FileAccess.Write, FileShare.None);
        RandomAccess.Write(file, bytes, RandomAccess.GetLength(file));
        RandomAccess.FlushToDisk(file);
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    /// <summary>
    /// Removes the temporary files of writes that a crash cut short (".NAME.PID.tmp" of a process
    /// that no longer runs); the records themselves were never touched by them.
    /// </summary>
    public static void RemoveLeftovers(string folder)
    {
        if (!Directory.Exists(folder)) return;
        foreach (var path in FilesIn(folder, ".*.tmp"))
        {
            var parts = Path.GetFileName(path).Split('.');
            if (parts.Length < 4 || !int.TryParse(parts[^2], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)) continue;
            if (pid == Environment.ProcessId || IsRunning(pid)) continue;
            TryDelete(path);
        }
    }

    /// <summary>The files of a folder, none when it may not be listed (no read permission: its files can still be opened by name).</summary>
    public static List<string> FilesIn(string folder, string pattern = "*")
    {
        try
        {
            return Directory.EnumerateFiles(folder, pattern).ToList();
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
            return [];
        }
    }

    private static bool IsRunning(int pid)
    {
        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>Moves a damaged file aside as NAME.damaged (replacing an older one) so it is kept for inspection.</summary>
    public static string MoveAside(string path)
    {
        var aside = path + ".damaged";
        // A folder (or a link to one) in a record's place is moved as it is; an older file aside gives way to it.
        if (Directory.Exists(path))
        {
            if (StoredFile.KindOf(aside) == FileKind.Regular) File.Delete(aside);
            Directory.Move(path, aside);
        }
        else File.Move(path, aside, overwrite: true);
        return aside;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
