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
/// address can never become a command or a local file.
/// </summary>
public sealed class SystemLinkOpener(DebugLog? log = null) : ILinkOpener
{
    public void Open(string address)
    {
        var start = StartInfo(address);
        if (start is null)
        {
            log?.Write($"Link not opened, not an https address: {address}");
            return;
        }
        try
        {
            using var process = Process.Start(start);
        }
        catch (Win32Exception e)
        {
            // Opening a link reports no failure to the game; the log keeps the reason.
            log?.Write($"Link not opened ({start.FileName}: {e.Message}): {address}");
        }
    }

    /// <summary>How the opener is started for <paramref name="address"/>, or none for an address that is not https.</summary>
    public static ProcessStartInfo? StartInfo(string address)
    {
        if (!IsWebAddress(address)) return null;
        var start = new ProcessStartInfo(OpenerProgram)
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
