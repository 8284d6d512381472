using Tmds.DBus.Protocol;

namespace Ninefold.Host.Raylib.Desktop;

/// <summary>
/// The desktop's session bus, for the few questions the window asks of it. Every call waits a
/// short, fixed time: a bus or a service that does not answer must never hold up a frame for
/// long, and no answer is a normal outcome that each caller has a fallback for.
/// </summary>
internal sealed class SessionBus : IDisposable
{
    /// <summary>How long the window waits for the bus or a service: long for a desktop, short for a frame.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(1);

    private readonly DBusConnection connection;
    private readonly TimeSpan patience;

    private SessionBus(DBusConnection connection, TimeSpan patience) => (this.connection, this.patience) = (connection, patience);

    /// <summary>The bus named by the environment, connected; none where there is no bus or it did not answer in time.</summary>
    public static SessionBus? Open() => Open(DBusAddress.Session, Patience);

    public static SessionBus? Open(string? address, TimeSpan patience)
    {
        if (address is not { Length: > 0 }) return null;
        var connection = new DBusConnection(address);
        try
        {
            if (connection.ConnectAsync().AsTask().Wait(patience)) return new SessionBus(connection, patience);
        }
        catch (AggregateException)
        {
            // No bus at that address, or one that refused us: the same as none.
        }
        connection.Dispose();
        return null;
    }

    /// <summary>
    /// Calls <paramref name="member"/> with string arguments and reads the reply; the default
    /// (null for a nullable reply) when the call failed (an error reply, a lost bus) or was not
    /// answered in time, which <paramref name="answered"/> tells apart: a service that keeps
    /// silent is not asked again.
    /// </summary>
    public T? Call<T>(string destination, string path, string @interface, string member, string[] arguments,
        MessageValueReader<T> reply, out bool answered)
    {
        MessageBuffer Message()
        {
            using var writer = connection.GetMessageWriter();
            writer.WriteMethodCallHeader(destination, path, @interface, member, new string('s', arguments.Length));
            foreach (var argument in arguments) writer.WriteString(argument);
            return writer.CreateMessage();
        }
        answered = true;
        try
        {
            var call = connection.CallMethodAsync(Message(), reply);
            if (call.Wait(patience)) return call.Result;
            answered = false;
            return default;
        }
        catch (Exception e) when (e is AggregateException or ObjectDisposedException)
        {
            return default;
        }
    }

    public void Dispose() => connection.Dispose();
}
