namespace Ninefold.Host;

/// <summary>
/// Hands the memory of the managed heap's garbage back to the system while the window rests.
/// The collector lets its youngest generation grow by megabytes before it collects, and keeps
/// what it collected committed for the next round; a game that writes its records after every
/// move would otherwise carry that much more private memory as it is played.
/// </summary>
internal static class HeapTrim
{
    // Collected at rest once this much was allocated since the last time.
    public const long Allocated = 2 << 20;

    private static long trimmedAt;

    public static void AtRest()
    {
        var allocated = GC.GetTotalAllocatedBytes();
        if (allocated - trimmedAt < Allocated) return;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        trimmedAt = GC.GetTotalAllocatedBytes();
    }
}
