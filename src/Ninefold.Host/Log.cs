namespace Ninefold.Host;

/// <summary>
/// The one debug log: standard error and ninefold.log in the data folder. It never throws: a
/// read-only or full disk must not stop the game, and the log is what reports such faults.
/// </summary>
public sealed class DebugLog : IDisposable
{
    public const string FileName = "ninefold.log";

    private StreamWriter? file;
    private readonly bool echo;
    private readonly List<string> recent = [];
    private readonly Lock gate = new();

    public DebugLog(string? filePath, bool echoToStandardError = true)
    {
        echo = echoToStandardError;
        if (filePath is null) return;
        try
        {
            // A FIFO in the log's place would block the open until a reader came.
            if (StoredFile.KindOf(filePath) == FileKind.Other) return;
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            file = null;
        }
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
                file?.WriteLine(line);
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
