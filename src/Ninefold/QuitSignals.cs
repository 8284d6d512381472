using System.Runtime.InteropServices;
using Ninefold.Host;

namespace Ninefold;

/// <summary>
/// SIGTERM (logout, shutdown), SIGINT (Ctrl+C) and SIGHUP (a closed terminal) quit the game the
/// way its close button does, so every component saves before the process ends with status 0.
/// </summary>
internal sealed class QuitSignals : IDisposable
{
    private readonly PosixSignalRegistration[] registrations;

    public QuitSignals(Runtime runtime)
    {
        registrations =
        [
            .. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }.Select(signal =>
                PosixSignalRegistration.Create(signal, context =>
                {
                    // The runtime's own thread quits at its next frame; the default end would skip the saves.
                    context.Cancel = true;
                    runtime.RequestQuit();
                })),
        ];
    }

    public void Dispose()
    {
        foreach (var r in registrations) r.Dispose();
    }
}
