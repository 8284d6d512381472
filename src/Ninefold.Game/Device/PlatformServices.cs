using System.Runtime.CompilerServices;
using Ninefold.Host;
using Ninefold.Printing;

namespace Ninefold.Device;

/// <summary>
/// What the platform offers the device services of one runtime: a plug-in bridge (none on
/// desktop), a link opener and the way out to a printer. Tests install fakes for their own runtime.
/// </summary>
public sealed class PlatformServices
{
    private static readonly ConditionalWeakTable<Runtime, PlatformServices> installed = [];

    public IPluginBridge? pluginBridge { get; init; }

    public required ILinkOpener linkOpener { get; init; }

    /// <summary>How print-outs leave the game; none is the desktop's lp, documents folder and xdg-open.</summary>
    public PrintOut? printOut { get; init; }

    public static void Install(Runtime runtime, PlatformServices services) => installed.AddOrUpdate(runtime, services);

    /// <summary>The services installed for <paramref name="runtime"/>; the desktop ones when none were.</summary>
    public static PlatformServices For(Runtime runtime) =>
        installed.GetValue(runtime, rt => new PlatformServices { linkOpener = SystemLinkOpener.For(rt) });
}
