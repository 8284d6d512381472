using Ninefold.Host.Raylib;

namespace Ninefold.Tests.Host;

public class RepaintTests
{
    // Each letter a command; the indices of the commands left unmatched before and after.
    public static TheoryData<string, string, int[], int[]> Diffs => new()
    {
        { "abcde", "abcde", [], [] },
        { "abcde", "abXde", [2], [2] },
        // One came between two that stay: the commands after it are still matched.
        { "abcdefgh", "abcXdefgh", [], [3] },
        { "abcdefgh", "abdefgh", [2], [] },
        // One went and two came in its place, and another changed further on.
        { "abcdefghij", "abXYdefgZij", [2, 7], [2, 3, 8] },
        { "", "abc", [], [0, 1, 2] },
        { "abc", "", [0, 1, 2], [] },
    };

    [Theory]
    [MemberData(nameof(Diffs))]
    public void The_diff_leaves_unmatched_only_what_came_went_or_changed(string before, string after, int[] gone, int[] came)
    {
        var (g, c) = (new List<int>(), new List<int>());
        DrawListDiff.Compare(before.ToList(), after.ToList(), g, c);
        Assert.Equal(gone, g);
        Assert.Equal(came, c);
    }

    [Fact]
    public void Whatever_the_diff_matches_is_the_same_commands_in_the_same_order()
    {
        // A shuffle far past the diff's reach: whatever it matches must still be an ordered match.
        var random = new Random(7);
        for (var round = 0; round < 200; round++)
        {
            var before = Enumerable.Range(0, random.Next(0, 120)).Select(_ => random.Next(0, 6)).ToList();
            var after = before.Where(_ => random.Next(4) > 0).Select(v => random.Next(8) == 0 ? random.Next(0, 6) : v).ToList();
            var (gone, came) = (new List<int>(), new List<int>());
            DrawListDiff.Compare(before, after, gone, came);
            var kept = Enumerable.Range(0, before.Count).Except(gone).Select(i => before[i]);
            var matched = Enumerable.Range(0, after.Count).Except(came).Select(i => after[i]);
            Assert.Equal(kept, matched);
        }
    }

    [Fact]
    public void Areas_are_whole_pixels_inside_the_window_and_touching_ones_become_one()
    {
        var areas = new RepaintAreas();
        areas.Clear(600, 800);
        areas.Add(new Rect(10.5f, 20.25f, 30, 30));
        areas.Add(new Rect(-5, 790, 20, 20));
        // Touches the first along its right edge, then a third one meets the union only.
        areas.Add(new Rect(41, 30, 10, 10));
        areas.Add(new Rect(100, 100, 5, 5));
        areas.Add(new Rect(45, 39, 60, 62));
        areas.Add(new Rect(700, 10, 5, 5));
        Assert.Equal([new PixelRect(0, 790, 15, 10), new PixelRect(10, 20, 95, 85)], Enumerable.Range(0, areas.Count).Select(i => areas[i]).OrderBy(a => a.x));
    }

    [Fact]
    public void Past_the_most_areas_they_become_one()
    {
        var areas = new RepaintAreas();
        areas.Clear(600, 800);
        for (var i = 0; i <= RepaintAreas.Most; i++) areas.Add(new Rect(i * 20, i * 20, 5, 5));
        Assert.Equal(1, areas.Count);
        Assert.Equal(new PixelRect(0, 0, RepaintAreas.Most * 20 + 5, RepaintAreas.Most * 20 + 5), areas[0]);
    }
}
