using System.Globalization;
using System.Runtime.InteropServices;

namespace Ninefold.Host.Raylib;

/// <summary>
/// Gives back the pages of the program's and its libraries' files that start-up touched and play
/// does not need. Loading the GL driver reads the whole of libLLVM's relocation and symbol tables
/// and runs constructors all over its code; the kernel maps 64 KB around each touched page, so
/// tens of megabytes of file pages stay counted to the window for nothing. Only clean, read-only,
/// private file mappings are advised: a page of those is the file's own content, which comes back
/// from the page cache unchanged the next time it is touched. Written pages (relocated data,
/// copies on write) are never touched, since advising those away would lose what was written.
/// The C heap's free pages go back too (start-up's shader builds leave some).
/// </summary>
internal static partial class LoadTimePages
{
    private const int DontNeed = 4; // MADV_DONTNEED

    /// <summary>Advises the kernel; returns the resident kilobytes of the mappings advised, 0 where this does not apply.</summary>
    public static long GiveBack()
    {
        if (!OperatingSystem.IsLinux()) return 0;
        long advised = 0;
        try
        {
            foreach (var mapping in CleanFileMappings(File.ReadLines("/proc/self/smaps")))
                if (madvise((nint)mapping.start, (nuint)(mapping.end - mapping.start), DontNeed) == 0)
                    advised += mapping.residentKb;
        }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
        try
        {
            _ = malloc_trim(0);
        }
        catch (EntryPointNotFoundException)
        {
            // Not glibc: its heap keeps its pages.
        }
        return advised;
    }

    internal readonly record struct Mapping(ulong start, ulong end, long residentKb);

    /// <summary>The mappings of /proc/PID/smaps whose resident pages are all clean file pages.</summary>
    internal static IEnumerable<Mapping> CleanFileMappings(IEnumerable<string> smaps)
    {
        ulong start = 0, end = 0;
        var candidate = false;
        long resident = 0, dirty = 0, anonymous = 0;
        foreach (var line in smaps)
        {
            if (IsHeader(line, out var s, out var e, out var eligible))
            {
                (start, end, candidate, resident, dirty, anonymous) = (s, e, eligible, 0, 0, 0);
                continue;
            }
            if (!candidate) continue;
            if (line.StartsWith("Rss:", StringComparison.Ordinal)) resident = Kilobytes(line);
            else if (line.StartsWith("Private_Dirty:", StringComparison.Ordinal) || line.StartsWith("Shared_Dirty:", StringComparison.Ordinal)) dirty += Kilobytes(line);
            else if (line.StartsWith("Anonymous:", StringComparison.Ordinal)) anonymous = Kilobytes(line);
            else if (line.StartsWith("VmFlags:", StringComparison.Ordinal))
            {
                // Locked, I/O and raw-frame mappings cannot or must not be advised.
                var flags = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                var special = flags.Contains("lo") || flags.Contains("io") || flags.Contains("pf");
                if (resident > 0 && dirty == 0 && anonymous == 0 && !special) yield return new Mapping(start, end, resident);
                candidate = false;
            }
        }
    }

    // "start-end perms offset dev inode path": read-only, private, and backed by a file that still exists.
    private static bool IsHeader(string line, out ulong start, out ulong end, out bool eligible)
    {
        (start, end, eligible) = (0, 0, false);
        var dash = line.IndexOf('-');
        var space = line.IndexOf(' ');
        if (dash <= 0 || space <= dash
            || !ulong.TryParse(line.AsSpan(0, dash), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out start)
            || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out end))
            return false;
        var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        if (fields.Length < 5) return true;
        var perms = fields[1];
        var path = fields.Length == 6 ? fields[5].Trim() : "";
        eligible = perms.Length == 4 && perms[0] == 'r' && perms[1] == '-' && perms[3] == 'p'
            && path.StartsWith('/') && !path.StartsWith("/dev/", StringComparison.Ordinal)
            && !path.StartsWith("/memfd:", StringComparison.Ordinal) && !path.EndsWith("(deleted)", StringComparison.Ordinal);
        return true;
    }

    private static long Kilobytes(string line)
    {
        var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return fields.Length >= 2 && long.TryParse(fields[1], CultureInfo.InvariantCulture, out var kb) ? kb : 0;
    }

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int malloc_trim(nuint pad);

    [LibraryImport("libc", EntryPoint = "madvise")]
    [DefaultDllImportSearchPaths(DllImportSearchPath.SafeDirectories)]
    private static partial int madvise(nint address, nuint length, int advice);
}
