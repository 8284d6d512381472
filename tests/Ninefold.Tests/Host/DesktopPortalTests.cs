using System.Diagnostics;
using Ninefold.Host;
using Ninefold.Host.Raylib.Desktop;
using Tmds.DBus.Protocol;

namespace Ninefold.Tests.Host;

/// <summary>
/// The desktop's look read from a settings portal on a private session bus (dbus-daemon), the
/// portal played by this test: the new call, the old one, none, and one that never answers.
/// </summary>
public sealed class DesktopPortalTests : IDisposable
{
    private readonly Process daemon;
    private readonly string address;

    public DesktopPortalTests()
    {
        var start = new ProcessStartInfo("dbus-daemon", "--session --nofork --nopidfile --print-address") { RedirectStandardOutput = true };
        daemon = Process.Start(start) ?? throw new InvalidOperationException("no dbus-daemon");
        address = daemon.StandardOutput.ReadLine() ?? throw new InvalidOperationException("dbus-daemon gave no address");
    }

    public void Dispose()
    {
        daemon.Kill();
        daemon.Dispose();
    }

    [Theory]
    [InlineData(Portal.ReadOne, 2u, 0u, DesktopColorScheme.PreferLight, false)]
    [InlineData(Portal.ReadOne, 1u, 1u, DesktopColorScheme.PreferDark, true)]
    [InlineData(Portal.ReadOne, 0u, 0u, DesktopColorScheme.NoPreference, false)]
    [InlineData(Portal.ReadOne, 7u, 5u, DesktopColorScheme.NoPreference, false)]     // values it does not know
    [InlineData(Portal.OnlyRead, 2u, 1u, DesktopColorScheme.PreferLight, true)]       // older portals
    [InlineData(Portal.Errors, 2u, 1u, DesktopColorScheme.NoPreference, false)]       // no such keys
    public void The_portals_appearance_keys_make_the_desktops_look(Portal kind, uint scheme, uint contrast,
        DesktopColorScheme expected, bool highContrast)
    {
        using var portal = FakePortal.Start(address, kind, scheme, contrast);
        using var bus = SessionBus.Open(address, Answering)!;
        Assert.Equal(new DesktopLook(expected, highContrast), DesktopPortal.ReadLook(bus));
    }

    // Long enough for a machine busy with other work: these portals do answer.
    private static readonly TimeSpan Answering = TimeSpan.FromSeconds(20);

    [Fact]
    public void No_portal_no_bus_or_a_silent_portal_is_no_preference()
    {
        using (var bus = SessionBus.Open(address, Answering)!) Assert.Equal(DesktopLook.None, DesktopPortal.ReadLook(bus));
        Assert.Null(SessionBus.Open(null, Answering));
        Assert.Null(SessionBus.Open("unix:path=/nonexistent/bus", Answering));

        using var portal = FakePortal.Start(address, Portal.Silent, 2, 1);
        using var silent = SessionBus.Open(address, TimeSpan.FromSeconds(0.5))!;
        Assert.Equal(DesktopLook.None, DesktopPortal.ReadLook(silent));
        // One wait for the first key, not four: a portal that keeps silent is not asked the rest.
        Assert.Equal(1, portal.calls);
    }

    public enum Portal { ReadOne, OnlyRead, Errors, Silent }

    private sealed class FakePortal(Portal kind, uint scheme, uint contrast) : IPathMethodHandler, IDisposable
    {
        private DBusConnection connection = null!;
        public int calls;

        public static FakePortal Start(string address, Portal kind, uint scheme, uint contrast)
        {
            var portal = new FakePortal(kind, scheme, contrast) { connection = new DBusConnection(address) };
            portal.connection.ConnectAsync().AsTask().Wait();
            portal.connection.AddMethodHandler(portal);
            portal.connection.RequestNameAsync("org.freedesktop.portal.Desktop").Wait();
            return portal;
        }

        public string Path => "/org/freedesktop/portal/desktop";
        public bool HandlesChildPaths => false;

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            Interlocked.Increment(ref calls);
            // Holding the call is keeping silent: a handler that returns unanswered is answered with an error.
            if (kind == Portal.Silent) return new ValueTask(Task.Delay(TimeSpan.FromSeconds(10)));
            var reader = request.GetBodyReader();
            var (space, key) = (reader.ReadString(), reader.ReadString());
            uint? value = space == "org.freedesktop.appearance" ? key switch { "color-scheme" => scheme, "contrast" => contrast, _ => null } : null;
            var known = request.MemberAsString == "ReadOne" ? kind == Portal.ReadOne : request.MemberAsString == "Read" && kind != Portal.Errors;
            if (!known || value is null)
            {
                context.ReplyError("org.freedesktop.portal.Error.NotFound", "no such setting");
                return ValueTask.CompletedTask;
            }
            using var writer = context.CreateReplyWriter("v");
            if (request.MemberAsString == "Read") writer.WriteSignature("v");
            writer.WriteVariantUInt32(value.Value);
            context.Reply(writer.CreateMessage());
            return ValueTask.CompletedTask;
        }

        public void Dispose() => connection.Dispose();
    }
}
