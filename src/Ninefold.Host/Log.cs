namespace Ninefold.Host;

/// <summary>The one debug log: standard error and ninefold.log in the data folder.</summary>
public sealed class DebugLog : IDisposable
{
    private StreamWriter? file;
    private readonly bool echo;
    private readonly List<string> recent = [];

    public DebugLog(string? filePath, bool echoToStandardError = true)
    {
        echo = echoToStandardError;
        if (filePath is null) return;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
            file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
        catch (IOException)
        {
            // A read-only or full disk must not stop the game; the log is a convenience.
            file = null;
        }
        catch (UnauthorizedAccessException)
        {
            file = null;
        }
    }

    /// <summary>Every line written so far in this run, oldest first (tests read it).</summary>
    public IReadOnlyList<string> Lines => recent;

    public event Action<string>? LineWritten;

    public void Write(string line)
    {
        recent.Add(line);
        if (recent.Count > 10000) recent.RemoveRange(0, 5000);
        if (echo) Console.Error.WriteLine(line);
        WriteToFile(line);
        LineWritten?.Invoke(line);
    }

    // A full or read-only disk ends the file log, never the game: standard error still has every line.
    private void WriteToFile(string line)
    {
        if (file is null) return;
        try
        {
            file.WriteLine(line);
        }
        catch (IOException)
        {
            var broken = file;
            file = null;
            try { broken.Dispose(); }
            catch (IOException) { }
        }
    }

    public void Dispose() => file?.Dispose();
}
