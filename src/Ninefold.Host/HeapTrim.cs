namespace Ninefold.Host;

/// <summary>
/// Hands the memory of the managed heap's garbage back to the system while nothing in the window
/// moves (no routine waits for frames: at rest, or between keys).
/// The collector lets its youngest generation grow by megabytes before it collects, and keeps
/// what it collected committed for the next round; a game that writes its records after every
/// move would otherwise carry that much more private memory as it is played.
/// </summary>
internal static class HeapTrim
{
    // Collected at rest once this much was allocated since the last time, and after a rest that
    // no input ended (play has stopped) once anything much was.
    public const long Allocated = 2 << 20;
    public const long AllocatedIdle = 64 << 10;

    private static long trimmedAt;

    public static void AtRest(bool idle)
    {
        var allocated = GC.GetTotalAllocatedBytes();
        if (allocated - trimmedAt < (idle ? AllocatedIdle : Allocated)) return;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        trimmedAt = GC.GetTotalAllocatedBytes();
    }
}
