using System.ComponentModel;
using System.Diagnostics;
using Ninefold.Host;

namespace Ninefold.Device;

/// <summary>Hands a web address to the system, which shows it in the player's browser.</summary>
public interface ILinkOpener
{
    void Open(string address);
}

/// <summary>
/// Starts the platform's opener (xdg-open, open, explorer) with the address as its one
/// argument. No command shell is involved, and only https addresses are passed on, so an
/// address can never become a command or a local file. An address that cannot be opened (no
/// opener, or one that finds no browser) is logged and shown to the player as a notice with the
/// address, so they can open it themselves.
/// </summary>
public sealed class SystemLinkOpener(DebugLog log, Action<string>? notify = null, string? program = null) : ILinkOpener
{
    /// <summary>The localisation key of the words before the address in the notice.</summary>
    public const string FailedKey = "k_linkFailed";

    /// <summary>The opener of a runtime: failures become that runtime's notice.</summary>
    public static SystemLinkOpener For(Runtime rt) =>
        new(rt.Log, address => rt.Notices.Show(FailedKey, address));

    public void Open(string address)
    {
        var start = StartInfo(address, program);
        if (start is null)
        {
            log.Write($"Link not opened, not an https address: {address}");
            return;
        }
        try
        {
            var process = Process.Start(start);
            if (process is null) return;
            // The opener reports a missing browser only by its exit status, later; the game does not wait for it.
            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                if (process.ExitCode != 0) Failed($"{start.FileName} exited with status {process.ExitCode}", address);
                process.Dispose();
            };
        }
        catch (Win32Exception e)
        {
            Failed($"{start.FileName}: {e.Message}", address);
        }
    }

    private void Failed(string reason, string address)
    {
        log.Write($"Link not opened ({reason}): {address}");
        notify?.Invoke(address);
    }

    /// <summary>How the opener is started for <paramref name="address"/>, or none for an address that is not https.</summary>
    public static ProcessStartInfo? StartInfo(string address, string? program = null)
    {
        if (!IsWebAddress(address)) return null;
        var start = new ProcessStartInfo(program ?? OpenerProgram)
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(address);
        return start;
    }

    public static bool IsWebAddress(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps
        && !string.IsNullOrEmpty(uri.Host) && !address.Any(char.IsControl);

    private static string OpenerProgram =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}

/// <summary>Writes the address to the log instead of opening it: scripted runs never start a browser.</summary>
public sealed class LoggedLinkOpener(DebugLog log) : ILinkOpener
{
    public void Open(string address) => log.Write("Link: " + address);
}
