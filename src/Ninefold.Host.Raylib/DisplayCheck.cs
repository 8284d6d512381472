using System.Net.Sockets;

namespace Ninefold.Host.Raylib;

/// <summary>
/// Asked before the window opens: with no display to talk to, the windowing library crashes or
/// waits forever inside InitWindow, so the player would see a segmentation fault or nothing.
/// </summary>
internal static class DisplayCheck
{
    public const string NoOpenGl = "No OpenGL: no OpenGL window could be opened on this display; install an OpenGL driver (Debian: apt-get install libgl1 libgl1-mesa-dri).";

    private const string Help = "run Ninefold in a desktop session, or under xvfb-run (Debian: apt-get install xvfb)";

    /// <exception cref="StartupException">No X display can be reached.</exception>
    public static void RequireDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            // The window library speaks X11; a Wayland desktop offers it through Xwayland, which sets DISPLAY.
            throw new StartupException($"No display: DISPLAY is not set; {Help}.");
        }
        if (!CanConnect(display)) throw new StartupException($"No display: nothing answers at DISPLAY={display}; {Help}.");
    }

    // DISPLAY is [host]:number[.screen]: a local server listens on /tmp/.X11-unix/X<number> (and
    // Linux's abstract name of that path), a remote one on TCP port 6000 + number.
    private static bool CanConnect(string display)
    {
        var colon = display.LastIndexOf(':');
        if (colon < 0) return false;
        var host = display[..colon];
        var numberText = display[(colon + 1)..].Split('.')[0];
        if (!int.TryParse(numberText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var number) || number > 59535)
            return false;
        if (host.Length > 0 && host != "unix" && !host.StartsWith('/'))
            return TryConnect(() => new Socket(SocketType.Stream, ProtocolType.Tcp), s => s.ConnectAsync(host, 6000 + number));
        var path = host.StartsWith('/') ? display[..colon] : "/tmp/.X11-unix/X" + number;
        return TryConnect(() => new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified), s => s.ConnectAsync(new UnixDomainSocketEndPoint(path)))
            || (OperatingSystem.IsLinux() && TryConnect(() => new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified),
                s => s.ConnectAsync(new UnixDomainSocketEndPoint("\0" + path))));
    }

    // A host that drops packets would hold a plain connect for minutes.
    private static bool TryConnect(Func<Socket> make, Func<Socket, Task> connect)
    {
        try
        {
            using var socket = make();
            return connect(socket).Wait(TimeSpan.FromSeconds(3));
        }
        catch (AggregateException)
        {
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}
