namespace Ninefold.Levels;

/// <summary>Where a stage of a tier begins (its level as the player counts, from 1) and the techniques that come in there.</summary>
public sealed record PackStage(int FirstLevel, params Technique[] Introduces);

/// <summary>What the order of a tier needs of a puzzle: its hardest technique, its score, and how many steps use that technique.</summary>
public readonly record struct CurveGrade(Technique Hardest, int Score, int HardestSteps)
{
    /// <summary>Grades the puzzle, counting the steps of its hardest technique.</summary>
    public static CurveGrade Of(ReadOnlySpan<byte> givens, out Grade grade)
    {
        var steps = new List<GradeStep>();
        grade = Grader.Run(givens, steps);
        var hardest = grade.Hardest;
        return new CurveGrade(hardest, grade.Score, steps.Count(s => s.Technique == hardest));
    }
}

/// <summary>
/// The order of a tier's levels: stages that each open with the gentlest puzzle of every
/// technique they bring in that needs it once only (cheapest first), then go through every
/// technique brought in so far, cheapest first and each from its gentlest puzzle up, so the
/// hardest technique never gets easier inside a stage after its opening. A stage takes from each
/// technique a share in proportion to the puzzles it has left; the last takes all that is left.
/// </summary>
public static class PackCurve
{
    /// <summary>
    /// The order of puzzles given in score order (gentlest first), as indices into that order:
    /// level n is puzzle result[n]. Without stages in range, the score order itself.
    /// </summary>
    public static int[] Order(IReadOnlyList<PackStage> stages, IReadOnlyList<CurveGrade> byScore)
    {
        var count = byScore.Count;
        var inRange = stages.Where(s => s.FirstLevel <= count).ToList();
        if (inRange.Count == 0) return Enumerable.Range(0, count).ToArray();
        if (inRange[0].FirstLevel != 1) throw new ArgumentException("the first stage begins at level 1", nameof(stages));

        // Each technique's puzzles, gentlest first; the score order breaks ties between equal scores.
        var left = Techniques.All.ToDictionary(t => t, t => new List<int>());
        for (var i = 0; i < count; i++) left[byScore[i].Hardest].Add(i);
        var order = new List<int>(count);
        var brought = new List<Technique>();
        for (var k = 0; k < inRange.Count; k++)
        {
            var size = (k + 1 < inRange.Count ? inRange[k + 1].FirstLevel - 1 : count) - order.Count;
            var opening = new List<int>();
            foreach (var technique in inRange[k].Introduces.OrderBy(t => t.Weight()))
            {
                brought.Add(technique);
                var mine = left[technique];
                if (mine.Count == 0) continue;
                var once = mine.FindIndex(i => byScore[i].HardestSteps == 1);
                var first = once < 0 ? 0 : once;
                opening.Add(mine[first]);
                mine.RemoveAt(first);
            }
            var body = k + 1 < inRange.Count
                ? Shares(brought, left, Math.Max(0, size - opening.Count))
                : left.Values.SelectMany(l => l).ToList();
            order.AddRange(opening);
            order.AddRange(body.OrderBy(i => byScore[i].Hardest.Weight()).ThenBy(i => i));
        }
        return order.ToArray();
    }

    // Takes `size` puzzles, the gentlest of each technique in proportion to what it has left; when
    // the stage's techniques have too few (a small pack), the cheapest of the others fill it.
    private static List<int> Shares(List<Technique> brought, Dictionary<Technique, List<int>> left, int size)
    {
        var taken = new List<int>(size);
        long available = brought.Sum(t => left[t].Count);
        if (available <= size)
        {
            foreach (var technique in brought) Take(technique, left[technique].Count);
            foreach (var technique in Techniques.All)
                if (taken.Count < size) Take(technique, Math.Min(size - taken.Count, left[technique].Count));
            return taken;
        }
        var shares = brought.ToDictionary(t => t, t => (int)(left[t].Count * (long)size / available));
        // The levels the rounding left over go to the largest remainders, the cheaper first on a tie.
        var spare = size - shares.Values.Sum();
        foreach (var technique in brought.OrderByDescending(t => left[t].Count * (long)size % available).ThenBy(t => t.Weight()).Take(spare))
            shares[technique]++;
        foreach (var technique in brought) Take(technique, shares[technique]);
        return taken;

        void Take(Technique technique, int n)
        {
            taken.AddRange(left[technique].Take(n));
            left[technique].RemoveRange(0, n);
        }
    }
}
