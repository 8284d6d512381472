using System.Net.Sockets;
using System.Text;
using Ninefold.Host;

namespace Ninefold;

/// <summary>
/// One window a data folder: the running game listens on a socket of its folder, and a second
/// start on the same folder asks it to come to the front instead of opening a window of its own.
/// The socket is $XDG_RUNTIME_DIR/ninefold-HASH.socket (the user's own folder, named after the data
/// folder), else ninefold.socket in the data folder; either way only its owner may connect to it.
/// The one request there is, "raise", is all that is read.
/// </summary>
internal sealed class OneWindow : IDisposable
{
    private const string Request = "raise\n";
    private const string Answer = "ok\n";
    // A socket's address holds at most 108 bytes with its end.
    private const int AddressLimit = 107;
    private static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(2);
    // How long a second start waits for a first one that holds the folder but is still opening its window.
    private static readonly TimeSpan StartingWait = TimeSpan.FromSeconds(5);

    private readonly Socket socket;
    private readonly string path;
    private readonly Action bringToFront;
    private readonly DebugLog log;

    private OneWindow(Socket socket, string path, Action bringToFront, DebugLog log)
    {
        this.socket = socket;
        this.path = path;
        this.bringToFront = bringToFront;
        this.log = log;
        new Thread(Serve) { IsBackground = true, Name = "one window" }.Start();
    }

    /// <summary>The socket of a data folder, or none when its address would be too long.</summary>
    public static string? SocketPath(string dataFolder)
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        string path;
        if (!string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime))
        {
            var hash = Convert.ToHexStringLower(Sha256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(dataFolder))))[..16];
            path = Path.Combine(runtime, $"ninefold-{hash}.socket");
        }
        else path = Path.Combine(dataFolder, "ninefold.socket");
        return Encoding.UTF8.GetByteCount(path) <= AddressLimit ? path : null;
    }

    /// <summary>
    /// Listens for later starts on <paramref name="dataFolder"/>, which this process holds;
    /// <paramref name="bringToFront"/> is called on the listening thread. None (with a log line) where
    /// no socket can be made: the game runs, and a second start is refused as before.
    /// </summary>
    public static OneWindow? Listen(string dataFolder, Action bringToFront, DebugLog log)
    {
        var path = SocketPath(dataFolder);
        if (path is null) return null;
        var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            // The folder is ours, so a socket left at its address is that of a game that has ended.
            if (File.Exists(path)) File.Delete(path);
            socket.Bind(new UnixDomainSocketEndPoint(path));
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            socket.Listen(4);
            return new OneWindow(socket, path, bringToFront, log);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            socket.Dispose();
            log.Write($"No socket for a second start to find this window at {path}: {e.Message}");
            return null;
        }
    }

    private void Serve()
    {
        while (true)
        {
            Socket client;
            try
            {
                client = socket.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            using (client)
            {
                try
                {
                    client.ReceiveTimeout = (int)AnswerWait.TotalMilliseconds;
                    client.SendTimeout = (int)AnswerWait.TotalMilliseconds;
                    if (!Reads(client, Request)) continue;
                    log.Write("A second start asked for this window: brought to the front");
                    bringToFront();
                    client.Send(Encoding.ASCII.GetBytes(Answer));
                }
                catch (SocketException)
                {
                    // A caller that went away or never spoke: the next one is served all the same.
                }
            }
        }
    }

    /// <summary>
    /// Asks the game that holds <paramref name="dataFolder"/> to bring its window to the front; true
    /// when it said it did. A game still starting is given a few seconds to begin listening.
    /// </summary>
    public static bool AskToComeForward(string dataFolder)
    {
        var path = SocketPath(dataFolder);
        if (path is null) return false;
        var deadline = DateTime.UtcNow + StartingWait;
        while (true)
        {
            if (TryAsk(path)) return true;
            if (DateTime.UtcNow >= deadline) return false;
            Thread.Sleep(100);
        }
    }

    private static bool TryAsk(string path)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            socket.ReceiveTimeout = (int)AnswerWait.TotalMilliseconds;
            socket.SendTimeout = (int)AnswerWait.TotalMilliseconds;
            socket.Send(Encoding.ASCII.GetBytes(Request));
            return Reads(socket, Answer);
        }
        catch (SocketException)
        {
            return false;
        }
    }

    // The other end's next bytes are exactly these (the time limits of the socket apply).
    private static bool Reads(Socket socket, string expected)
    {
        var buffer = new byte[expected.Length];
        var read = 0;
        while (read < buffer.Length)
        {
            var got = socket.Receive(buffer, read, buffer.Length - read, SocketFlags.None);
            if (got == 0) return false;
            read += got;
        }
        return Encoding.ASCII.GetString(buffer) == expected;
    }

    public void Dispose()
    {
        socket.Dispose();
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
