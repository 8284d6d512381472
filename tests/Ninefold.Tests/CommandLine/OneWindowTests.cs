/*
 * Checks the Unix socket through which a second start asks the running game to bring its window
 * forward. Say plays a foreign client that sends raw bytes, while AskToComeForward sends the real
 * request.
 */
using System.Net.Sockets;
using System.Text;
using Ninefold.Host;

namespace Ninefold.Tests.CommandLine;

public sealed class OneWindowTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("ninefold-onewindow-").FullName;

    public void Dispose() => Directory.Delete(folder, true);

    private static void Say(string path, byte[] bytes)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Connect(new UnixDomainSocketEndPoint(path));
        socket.Send(bytes);
        // Marks the end of the message, so the listener need not wait for more after a short or
        // empty one.
        socket.Shutdown(SocketShutdown.Send);
        // The game answers nothing but its one request: it closes, or drops what it did not read.
        try
        {
            // Receiving 0 bytes means the other side closed without an answer. Waiting for that
            // also means the message has been dealt with before the caller checks the count.
            Assert.Equal(0, socket.Receive(new byte[16]));
        }
        catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
        {
        }
    }

    [Fact]
    public void Only_the_raise_request_brings_the_window_forward_and_the_socket_goes_with_the_game()
    {
        using var log = new DebugLog(null, false);
        var asked = 0;
        var path = OneWindow.SocketPath(folder)!;
        using (var listening = OneWindow.Listen(folder, () => Interlocked.Increment(ref asked), log))
        {
            Assert.NotNull(listening);
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            Say(path, Encoding.ASCII.GetBytes("hello, is anyone there?\n"));
            Say(path, Encoding.ASCII.GetBytes("rais"));
            Say(path, []);
            // Neither other text, nor a request cut short, nor an empty message may count.
            Assert.Equal(0, asked);
            Assert.True(OneWindow.AskToComeForward(folder));
            Assert.Equal(1, asked);
            Assert.Contains(log.Lines, l => l.Contains("A second start asked for this window", StringComparison.Ordinal));
        }
        // Leaving the using block disposes the listener, which must take the socket file with it.
        Assert.False(File.Exists(path));
    }
}
