using System.Runtime.InteropServices;
using Ninefold.Host;

namespace Ninefold;

/// <summary>
/// SIGTERM (logout, shutdown), SIGINT (Ctrl+C) and SIGHUP (a closed terminal) quit the game the
/// way its close button does, so every component saves before the process ends with status 0.
/// A signal that comes before the game runs is held and quits it at its first frame.
/// </summary>
internal static class QuitSignals
{
    private static readonly object gate = new();
    private static PosixSignalRegistration[]? registrations;
    private static Runtime? runtime;
    private static bool requested;

    public static void Register()
    {
        lock (gate)
        {
            registrations ??=
            [
                .. new[] { PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP }.Select(signal =>
                    PosixSignalRegistration.Create(signal, context =>
                    {
                        // The runtime's own thread quits at its next frame; the default end would skip the saves.
                        context.Cancel = true;
                        lock (gate)
                        {
                            requested = true;
                            runtime?.RequestQuit();
                        }
                    })),
            ];
        }
    }

    /// <summary>From now on a signal quits <paramref name="game"/>; one that came already quits it at once.</summary>
    public static void QuitWith(Runtime game)
    {
        lock (gate)
        {
            runtime = game;
            if (requested) game.RequestQuit();
        }
    }
}
