using Xunit.Abstractions;

namespace Ninefold.Tests.Reliability;

/// <summary>
/// How hard the reliability tests push. The bounded figures keep CI fast; NINEFOLD_LONG=1 runs
/// the long ones. NINEFOLD_SEED replays a run whose seed a failure printed.
/// </summary>
internal static class Stress
{
    public static bool Long => Environment.GetEnvironmentVariable("NINEFOLD_LONG") == "1";

    public static int Scale(int bounded, int longer) => Long ? longer : bounded;

    public static int Seed(ITestOutputHelper output, string what)
    {
        var seed = int.TryParse(Environment.GetEnvironmentVariable("NINEFOLD_SEED"), out var given) ? given : Environment.TickCount & 0x7FFFFFFF;
        output.WriteLine($"{what}: seed {seed} (replay with NINEFOLD_SEED={seed})");
        return seed;
    }
}
