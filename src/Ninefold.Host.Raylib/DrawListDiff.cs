namespace Ninefold.Host.Raylib;

/// <summary>
/// Which commands of two draw lists differ: the lists are matched in order, and what is left
/// unmatched on either side (a command that came, went or changed) is the difference. A pixel
/// that no unmatched command touches is painted by the same commands in the same order in both
/// frames, so only the unmatched commands' pixels need painting again. A digit that comes
/// between two unchanged cells leaves the commands after it matched, where comparing index by
/// index would have counted every one of them as changed.
/// </summary>
internal static class DrawListDiff
{
    // How far ahead a run of changes is looked past; beyond that the rest counts as changed.
    public const int Reach = 32;

    /// <summary>Fills <paramref name="gone"/> and <paramref name="came"/> with the indices of the unmatched commands of each list.</summary>
    public static void Compare<T>(IReadOnlyList<T> before, IReadOnlyList<T> after, List<int> gone, List<int> came) where T : IEquatable<T>
    {
        gone.Clear();
        came.Clear();
        int i = 0, j = 0;
        // The shared tail first, so that a change near the end is not looked past.
        int endBefore = before.Count, endAfter = after.Count;
        while (endBefore > 0 && endAfter > 0 && before[endBefore - 1].Equals(after[endAfter - 1])) (endBefore, endAfter) = (endBefore - 1, endAfter - 1);
        while (i < endBefore && j < endAfter)
        {
            if (before[i].Equals(after[j]))
            {
                i++;
                j++;
                continue;
            }
            var (skipBefore, skipAfter) = NextMatch(before, after, i, j, endBefore, endAfter);
            for (var k = 0; k < skipBefore; k++) gone.Add(i + k);
            for (var k = 0; k < skipAfter; k++) came.Add(j + k);
            i += skipBefore;
            j += skipAfter;
        }
        for (; i < endBefore; i++) gone.Add(i);
        for (; j < endAfter; j++) came.Add(j);
    }

    // The fewest commands to leave out of the two lists, together, so that the next two match:
    // changed in place, come, gone, or some of each. None within reach: all the rest.
    private static (int, int) NextMatch<T>(IReadOnlyList<T> before, IReadOnlyList<T> after, int i, int j, int endBefore, int endAfter) where T : IEquatable<T>
    {
        for (var skipped = 1; skipped <= Reach; skipped++)
            for (var a = 0; a <= skipped; a++)
                if (i + a < endBefore && j + skipped - a < endAfter && before[i + a].Equals(after[j + skipped - a])) return (a, skipped - a);
        return (endBefore - i, endAfter - j);
    }
}
