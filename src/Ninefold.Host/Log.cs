namespace Ninefold.Host;

/// <summary>
/// The one debug log: standard error and ninefold.log (see <see cref="DataFolder.ResolveState"/>),
/// each line of the file stamped with the time in UTC. A file that reaches <see cref="RotateAt"/>
/// bytes becomes ninefold.log.1 (the one old file kept) and a new one begins. It never throws: a
/// read-only or full disk must not stop the game, and the log is what reports such faults.
/// </summary>
public sealed class DebugLog : IDisposable
{
    public const string FileName = "ninefold.log";
    public const long RotateAt = 1 << 20;

    private StreamWriter? file;
    private readonly string? path;
    private readonly long rotateAt;
    private readonly bool echo;
    private readonly List<string> recent = [];
    private readonly Lock gate = new();

    public DebugLog(string? filePath, bool echoToStandardError = true, long rotateAt = RotateAt)
    {
        echo = echoToStandardError;
        this.rotateAt = rotateAt;
        path = filePath;
        if (filePath is null) return;
        try
        {
            // A FIFO in the log's place would block the open until a reader came.
            if (StoredFile.KindOf(filePath) == FileKind.Other) return;
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            Open(FileMode.Append);
            if (file!.BaseStream.Length >= rotateAt) Rotate();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
        }
    }

    private void Open(FileMode mode) =>
        file = new StreamWriter(new FileStream(path!, mode, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };

    // The old file gives way to the full one, so the log never holds more than twice the limit.
    private void Rotate()
    {
        file!.Dispose();
        file = null;
        // Something other than a file in the old one's place: the full log starts over instead.
        var keepOld = StoredFile.KindOf(path! + ".1") != FileKind.Other;
        if (keepOld) File.Move(path!, path! + ".1", overwrite: true);
        Open(keepOld ? FileMode.Append : FileMode.Create);
    }

    /// <summary>Every line written so far in this run, oldest first (tests read it).</summary>
    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (gate) return recent.ToArray();
        }
    }

    public event Action<string>? LineWritten;

    // Lines may come from a worker thread (an unhandled exception, a generator batch).
    public void Write(string line)
    {
        lock (gate)
        {
            recent.Add(line);
            if (recent.Count > 10000) recent.RemoveRange(0, 5000);
            if (echo)
            {
                try { Console.Error.WriteLine(line); }
                catch (IOException) { }
            }
            try
            {
                if (file is not null)
                {
                    file.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd HH:mm:ss.fff} {line}"));
                    if (file.BaseStream.Length >= rotateAt) Rotate();
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
            {
                // The disk filled up or went away: keep the lines in memory and on standard error only.
                try { file?.Dispose(); }
                catch (IOException) { }
                file = null;
            }
        }
        LineWritten?.Invoke(line);
    }

    public void Dispose()
    {
        lock (gate)
        {
            try { file?.Dispose(); }
            catch (IOException) { }
            file = null;
        }
    }
}
