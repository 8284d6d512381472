using System.Collections.Concurrent;
using System.ComponentModel;
using System.Diagnostics;
using Ninefold.Host;

namespace Ninefold.Printing;

/// <summary>The programs a print-out goes through; tests stand in their own.</summary>
public sealed record PrintPrograms(string Printer = "lp", string UserDirs = "xdg-user-dir", string Opener = "xdg-open", string? Home = null)
{
    /// <summary>How long lp may take to hand the file to the print service.</summary>
    public static readonly TimeSpan PrinterWait = TimeSpan.FromSeconds(30);
}

/// <summary>What became of a print-out: sent to the printer, saved (where), or failed (why).</summary>
public readonly record struct PrintResult(string Key, string? Detail);

/// <summary>
/// Sends a PDF to the default printer with lp where CUPS is installed; where it is not, or lp
/// refuses, saves it in the player's documents folder and opens it with xdg-open. Every program
/// starts with a list of arguments, never through a shell, so no name can become a command.
/// </summary>
public sealed class PrintOut(DebugLog log, PrintPrograms? programs = null)
{
    public const string SentKey = "k_printSent";
    public const string SavedKey = "k_printSaved";
    public const string FailedKey = "k_printFailed";

    /// <summary>How long the game's quit waits for the print-outs still under way.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(10);

    private static readonly ConcurrentDictionary<Task, bool> pending = new();

    private readonly PrintPrograms programs = programs ?? new PrintPrograms();

    /// <summary>Runs a print-out off the game's thread; the quit waits for it (<see cref="WaitForPending"/>).</summary>
    public static Task<PrintResult> Run(Func<PrintResult> job)
    {
        var task = Task.Run(job);
        pending[task] = true;
        task.ContinueWith(done => pending.TryRemove(done, out _), TaskScheduler.Default);
        return task;
    }

    /// <summary>Waits at most <paramref name="limit"/> for the print-outs under way; false when one is still going.</summary>
    public static bool WaitForPending(TimeSpan limit) => Task.WaitAll([.. pending.Keys], limit);

    public PrintResult Send(byte[] pdf, string name)
    {
        if (OnPath(programs.Printer) is { } printer && Print(printer, pdf, name)) return new PrintResult(SentKey, null);
        try
        {
            var path = FreePath(DocumentsFolder(), name);
            AtomicFile.WriteAllBytes(path, pdf);
            log.Write($"Printed to {path}");
            using (Start(programs.Opener, path)) { }
            return new PrintResult(SavedKey, path);
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
            log.Write($"Could not print {name}: {e.Message}");
            return new PrintResult(FailedKey, e.Message);
        }
    }

    /// <summary>A file name from a caption: letters, digits, spaces and dashes, with .pdf.</summary>
    public static string FileName(string caption)
    {
        var kept = new string(caption.Select(c => char.IsLetterOrDigit(c) || c is ' ' or '-' ? c : ' ').ToArray());
        var name = string.Join(' ', kept.Split(' ', StringSplitOptions.RemoveEmptyEntries));
        return "Ninefold " + (name.Length > 0 ? name[..Math.Min(name.Length, 80)] : "puzzles") + ".pdf";
    }

    // lp copies the file to the print service before it ends, so the temporary file can go then.
    private bool Print(string printer, byte[] pdf, string name)
    {
        var temp = Path.Combine(Path.GetTempPath(), $"ninefold-{Guid.NewGuid():N}.pdf");
        try
        {
            File.WriteAllBytes(temp, pdf);
            using var process = Start(printer, temp);
            if (process is null) return false;
            if (!process.WaitForExit(PrintPrograms.PrinterWait))
            {
                process.Kill();
                log.Write($"{printer} did not finish with {name} in {PrintPrograms.PrinterWait.TotalSeconds:0} s; saving it instead");
                return false;
            }
            if (process.ExitCode == 0) return true;
            log.Write($"{printer} refused {name} (status {process.ExitCode}); saving it instead");
            return false;
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e) || e is Win32Exception)
        {
            log.Write($"Could not send {name} to {printer}: {e.Message}; saving it instead");
            return false;
        }
        finally
        {
            File.Delete(temp);
        }
    }

    // xdg-user-dir names the desktop's documents folder; it answers the home folder itself when
    // none is set, and then the print-out goes to ~/Documents rather than loose in the home folder.
    private string DocumentsFolder()
    {
        var home = programs.Home ?? Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile, Environment.SpecialFolderOption.DoNotVerify);
        string? named = null;
        if (OnPath(programs.UserDirs) is { } userDirs)
        {
            try
            {
                using var process = Start(userDirs, "DOCUMENTS", captureOutput: true);
                if (process is not null)
                {
                    named = process.StandardOutput.ReadLine()?.Trim();
                    if (!process.WaitForExit(TimeSpan.FromSeconds(5))) process.Kill();
                }
            }
            catch (Win32Exception e)
            {
                log.Write($"{userDirs}: {e.Message}");
            }
        }
        var unset = named is null || !Path.IsPathFullyQualified(named) || Path.TrimEndingDirectorySeparator(named) == Path.TrimEndingDirectorySeparator(home);
        return unset ? Path.Combine(home, "Documents") : named!;
    }

    // A print-out never replaces an earlier one of the same name.
    private static string FreePath(string folder, string name)
    {
        var path = Path.Combine(folder, name);
        for (var n = 2; File.Exists(path) || Directory.Exists(path); n++)
            path = Path.Combine(folder, $"{Path.GetFileNameWithoutExtension(name)} ({n}).pdf");
        return path;
    }

    private Process? Start(string program, string argument, bool captureOutput = false)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = captureOutput, CreateNoWindow = true };
        start.ArgumentList.Add(argument);
        try
        {
            return Process.Start(start);
        }
        catch (Win32Exception e)
        {
            log.Write($"{program}: {e.Message}");
            return null;
        }
    }

    private static string? OnPath(string program)
    {
        if (Path.IsPathFullyQualified(program)) return File.Exists(program) ? program : null;
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var path = Path.Combine(folder, program);
            if (File.Exists(path)) return path;
        }
        return null;
    }
}
