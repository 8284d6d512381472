using System.Numerics;

namespace Ninefold.Levels;

/// <summary>What the grader found: the hardest technique needed, the score (sum of step weights),
/// whether it solved the puzzle without guessing, and the number of steps.</summary>
public readonly record struct Grade(Technique Hardest, int Score, bool Solved, int Steps);

/// <summary>
/// One step of the grader: a digit placed (Digit 1..9), or candidates struck (Digit 0). What
/// proves it: the cells whose candidates make the pattern (a chain's cells in chain order), the
/// units it reasons about (rows 0..8, columns 9..17, boxes 18..26, numbered from the top left),
/// the digits of the pattern as a mask (bit d - 1 for digit d), and the candidates each proving
/// cell had when the step was taken.
/// </summary>
public sealed record GradeStep(Technique Technique, int Cell, int Digit, IReadOnlyList<(int Cell, int Digit)> Struck)
{
    public IReadOnlyList<int> Proof { get; init; } = [];

    public IReadOnlyList<int> Units { get; init; } = [];

    public int Digits { get; init; }

    public IReadOnlyList<int> Candidates { get; init; } = [];

    /// <summary>
    /// How many of the proving cells, which come first, make the first group: a colouring's first
    /// colour, a finned fish's cells without its fins, the first of two almost locked sets.
    /// </summary>
    public int FirstGroup { get; init; }

    /// <summary>A chain's nodes from one end to the other: links alternate, strong first (either is true) and weak (not both).</summary>
    public IReadOnlyList<ChainNode> Chain { get; init; } = [];
}

/// <summary>One node of a chain: a digit in one cell, or in a group of cells of one box and line (one of them holds it).</summary>
public sealed record ChainNode(IReadOnlyList<int> Cells, int Digit);

/// <summary>
/// Solves a puzzle as a person does: at every step it applies the cheapest technique that
/// makes progress, then starts again from the cheapest. It never guesses, so a puzzle that
/// needs more than the techniques it knows is reported as not solved.
/// </summary>
public sealed partial class Grader
{
    private readonly ushort[] candidates = new ushort[Geometry.Cells];
    private readonly byte[] values = new byte[Geometry.Cells];
    // The open cells that take each digit (index d - 1), kept with the candidates.
    private readonly UInt128[] digitCells = new UInt128[9];
    private int open;
    private bool broken;
    private readonly List<GradeStep>? log;
    private readonly Technique hardest;
    private List<(int, int)>? struck;
    // What proves the step just taken; kept only while steps are logged.
    private int[] proof = [];
    private int[] proofUnits = [];
    private int[] proofCandidates = [];
    private int proofDigits;
    private int proofFirstGroup;
    private ChainNode[] proofChain = [];

    private Grader(List<GradeStep>? log, Technique hardest) => (this.log, this.hardest) = (log, hardest);

    /// <summary>
    /// Grades a puzzle (81 digits, 0 for empty); every step goes to <paramref name="steps"/> when
    /// given. Techniques beyond <paramref name="hardest"/> are not tried: a puzzle that needs one
    /// is reported as not solved, and any other gets the grade it gets with all of them.
    /// </summary>
    public static Grade Run(ReadOnlySpan<byte> puzzle, List<GradeStep>? steps = null, Technique? hardest = null) =>
        new Grader(steps, hardest ?? Techniques.Hardest).Solve(puzzle);

    /// <summary>
    /// The steps from a board of digits (81, 0 for empty) with every candidate its digits leave,
    /// up to and including the first placement: the next step a person takes, then the ones
    /// that lead on to a digit. Empty when the board is full, breaks a rule or needs more than
    /// the techniques known.
    /// </summary>
    public static List<GradeStep> StepsToPlacement(ReadOnlySpan<byte> board)
    {
        var steps = new List<GradeStep>();
        var grader = new Grader(steps, Techniques.Hardest);
        if (!grader.Start(board)) return steps;
        while (grader.open > 0 && !grader.broken && (steps.Count == 0 || steps[^1].Digit == 0))
            if (grader.NextStep() == Technique.None) break;
        return steps;
    }

    private void IndexDigits()
    {
        Array.Clear(digitCells);
        for (var cell = 0; cell < Geometry.Cells; cell++)
            for (var rest = (int)candidates[cell]; rest != 0; rest &= rest - 1) digitCells[BitOperations.TrailingZeroCount(rest)] |= CellBit(cell);
    }

    // A pattern of one digit depends on that digit's places alone: where a technique last found
    // nothing for a digit is kept, and the digit is passed over while its places stay so.
    private readonly UInt128[] barrenAt = new UInt128[64 * 9];
    private readonly bool[] barrenKnown = new bool[64 * 9];
    private Technique applying;

    // The same for a pattern within a unit (a single, a subset, a locked candidate): a unit's
    // version counts the changes to its cells' candidates, and a unit is passed over while it
    // stands as it was when the technique found nothing in it. Candidates only go, so nothing
    // found stays nothing found.
    private readonly int[] unitVersion = new int[27];
    private readonly int[] unitBarrenAt = new int[techniqueCount * 27];
    private static readonly int techniqueCount = Enum.GetValues<Technique>().Length;

    private bool UnitBarren(int unit) => unitBarrenAt[(int)applying * 27 + unit] == unitVersion[unit] + 1;

    private void UnitFoundNothing(int unit) => unitBarrenAt[(int)applying * 27 + unit] = unitVersion[unit] + 1;

    private void Touched(int cell)
    {
        unitVersion[Geometry.Row(cell)]++;
        unitVersion[9 + Geometry.Column(cell)]++;
        unitVersion[18 + Geometry.Box(cell)]++;
    }

    private bool Barren(int d) => barrenKnown[(int)applying * 9 + d] && barrenAt[(int)applying * 9 + d] == digitCells[d];

    private void FoundNothing(int d)
    {
        barrenKnown[(int)applying * 9 + d] = true;
        barrenAt[(int)applying * 9 + d] = digitCells[d];
    }

    // Places the digits on a board of full candidates; false when two of them clash.
    private bool Start(ReadOnlySpan<byte> puzzle)
    {
        Array.Fill(candidates, (ushort)Geometry.AllDigits);
        IndexDigits();
        open = Geometry.Cells;
        for (var cell = 0; cell < Geometry.Cells; cell++)
        {
            var digit = puzzle[cell];
            if (digit == 0) continue;
            if (values[cell] != 0 || (candidates[cell] & (1 << (digit - 1))) == 0) return false;
            Place(cell, digit);
        }
        return true;
    }

    private Grade Solve(ReadOnlySpan<byte> puzzle)
    {
        if (!Start(puzzle)) return new Grade(Technique.None, 0, false, 0);

        var hardest = Technique.None;
        int score = 0, steps = 0;
        while (open > 0 && !broken)
        {
            var used = NextStep();
            if (used == Technique.None) break;
            if (used.IsHarderThan(hardest)) hardest = used;
            score += used.Weight();
            steps++;
        }
        return new Grade(hardest, score, open == 0 && !broken, steps);
    }

    private Technique NextStep()
    {
        foreach (var technique in Techniques.All)
        {
            if (technique.IsHarderThan(hardest)) break;
            if (Take(technique)) return technique;
        }
        return Technique.None;
    }

    // Applies one technique, logging its step; false when it makes no progress.
    private bool Take(Technique technique)
    {
        if (log is not null) struck = [];
        applying = technique;
        if (!Apply(technique)) return false;
        if (struck is { Count: > 0 }) log!.Add(new GradeStep(technique, -1, 0, struck) { Proof = proof, Units = proofUnits, Digits = proofDigits, Candidates = proofCandidates, FirstGroup = proofFirstGroup, Chain = proofChain });
        return true;
    }

    /// <summary>
    /// The step one technique takes on a board given as candidates (0 for a filled cell), none
    /// when it finds nothing: a pattern set down as it stands, whatever digits would lead to it.
    /// </summary>
    internal static GradeStep? StepOn(ReadOnlySpan<ushort> board, Technique technique)
    {
        var steps = new List<GradeStep>();
        var grader = new Grader(steps, technique);
        board.CopyTo(grader.candidates);
        grader.IndexDigits();
        for (var cell = 0; cell < Geometry.Cells; cell++)
        {
            grader.values[cell] = (byte)(board[cell] == 0 ? 1 : 0);
            grader.open += board[cell] == 0 ? 0 : 1;
        }
        return grader.Take(technique) ? steps[^1] : null;
    }

    private bool Apply(Technique technique) => technique switch
    {
        Technique.NakedSingle => NakedSingle(),
        Technique.HiddenSingle => HiddenSingle(),
        Technique.Pointing => Pointing(),
        Technique.Claiming => Claiming(),
        Technique.NakedPair => NakedSubset(2),
        Technique.HiddenPair => HiddenSubset(2),
        Technique.NakedTriple => NakedSubset(3),
        Technique.HiddenTriple => HiddenSubset(3),
        Technique.NakedQuad => NakedSubset(4),
        Technique.HiddenQuad => HiddenSubset(4),
        Technique.XWing => Fish(2),
        Technique.Swordfish => Fish(3),
        Technique.XYWing => XYWing(),
        Technique.XYZWing => XYZWing(),
        Technique.SimpleColouring => SimpleColouring(),
        Technique.Skyscraper or Technique.TwoStringKite or Technique.TurbotFish => ShortChain(technique),
        Technique.XChain => Chain(ChainKind.X),
        Technique.XYChain => Chain(ChainKind.XY),
        Technique.WWing => WWing(),
        Technique.EmptyRectangle => EmptyRectangle(),
        Technique.FinnedXWing => FinnedFish(2, sashimi: false),
        Technique.SashimiXWing => FinnedFish(2, sashimi: true),
        Technique.FinnedSwordfish => FinnedFish(3, sashimi: false),
        Technique.SashimiSwordfish => FinnedFish(3, sashimi: true),
        Technique.Jellyfish => Fish(4),
        Technique.UniqueRectangle1 => UniqueRectangle(1),
        Technique.UniqueRectangle2 => UniqueRectangle(2),
        Technique.UniqueRectangle3 => UniqueRectangle(3),
        Technique.UniqueRectangle4 => UniqueRectangle(4),
        Technique.BugPlusOne => BugPlusOne(),
        Technique.AlternatingChain => Chain(ChainKind.Alternating),
        Technique.AlsXz => AlsXz(),
        Technique.ForcingChain => ForcingChain(),
        _ => false,
    };

    private void Place(int cell, int digit)
    {
        values[cell] = (byte)digit;
        for (var rest = (int)candidates[cell]; rest != 0; rest &= rest - 1) digitCells[BitOperations.TrailingZeroCount(rest)] &= ~CellBit(cell);
        candidates[cell] = 0;
        open--;
        // A digit placed changes candidates in nearly every unit (its peers lie in 23 of them).
        for (var unit = 0; unit < 27; unit++) unitVersion[unit]++;
        var bit = 1 << (digit - 1);
        foreach (var peer in Geometry.PeersOf(cell))
            if ((candidates[peer] & bit) != 0)
            {
                candidates[peer] &= (ushort)~bit;
                digitCells[digit - 1] &= ~CellBit(peer);
                if (candidates[peer] == 0 && values[peer] == 0) broken = true;
            }
    }

    private void Place(Technique technique, int cell, int digit)
    {
        Place(cell, digit);
        log?.Add(new GradeStep(technique, cell, digit, []) { Proof = proof, Units = proofUnits, Digits = 1 << (digit - 1), Candidates = proofCandidates });
    }

    // Notes what proves the step about to be logged; true, so that a technique can end with
    // `return log is null || Proved(...)` and build the proof only while steps are logged.
    private bool Proved(ReadOnlySpan<int> cells, ReadOnlySpan<int> units, int digits)
    {
        proof = cells.ToArray();
        proofCandidates = proof.Select(cell => (int)candidates[cell]).ToArray();
        proofUnits = units.ToArray();
        proofDigits = digits;
        proofFirstGroup = 0;
        proofChain = [];
        return true;
    }

    // The cells of a unit whose positions (0..8) are set in a mask.
    private static int[] CellsAt(int unit, int positions)
    {
        var cells = new int[Count(positions)];
        var n = 0;
        for (var rest = positions; rest != 0; rest &= rest - 1) cells[n++] = Geometry.Unit(unit)[BitOperations.TrailingZeroCount(rest)];
        return cells;
    }

    // Strikes candidate bits from an open cell; true when any was there.
    private bool Strike(int cell, int bits)
    {
        bits &= candidates[cell];
        if (bits == 0) return false;
        candidates[cell] &= (ushort)~bits;
        Touched(cell);
        for (var rest = bits; rest != 0; rest &= rest - 1) digitCells[BitOperations.TrailingZeroCount(rest)] &= ~CellBit(cell);
        if (candidates[cell] == 0) broken = true;
        if (struck is not null)
            for (var rest = bits; rest != 0; rest &= rest - 1)
                struck.Add((cell, BitOperations.TrailingZeroCount(rest) + 1));
        return true;
    }

    private static int Count(int mask) => BitOperations.PopCount((uint)mask);

    private static int DigitOf(int bit) => BitOperations.TrailingZeroCount(bit) + 1;

    // The positions (0..8) within a unit of the open cells that still take a digit.
    private int Positions(int unit, int bit)
    {
        var positions = 0;
        var cells = Geometry.Unit(unit);
        for (var k = 0; k < 9; k++)
            if ((candidates[cells[k]] & bit) != 0) positions |= 1 << k;
        return positions;
    }

    // ---- Singles ----

    private bool NakedSingle()
    {
        for (var cell = 0; cell < Geometry.Cells; cell++)
            if (values[cell] == 0 && Count(candidates[cell]) == 1)
            {
                // Proved by the peers whose digits leave it one candidate.
                if (log is not null) Proved(Geometry.PeersOf(cell).ToArray().Where(peer => values[peer] != 0).Select(peer => (int)peer).ToArray(), [], 0);
                Place(Technique.NakedSingle, cell, DigitOf(candidates[cell]));
                return true;
            }
        return false;
    }

    // Box first, then row, then column: the order in which players look.
    private static readonly int[] singleUnits = [.. Enumerable.Range(18, 9), .. Enumerable.Range(0, 18)];

    private bool HiddenSingle()
    {
        foreach (var unit in singleUnits)
        {
            if (UnitBarren(unit)) continue;
            for (var d = 0; d < 9; d++)
            {
                var positions = Positions(unit, 1 << d);
                if (Count(positions) != 1) continue;
                var cell = Geometry.Unit(unit)[BitOperations.TrailingZeroCount(positions)];
                if (log is not null) Proved(Ruling(unit, cell, d + 1), [unit], 0);
                Place(Technique.HiddenSingle, cell, d + 1);
                return true;
            }
            UnitFoundNothing(unit);
        }
        return false;
    }

    // The digits that keep a hidden single's digit out of the other open cells of its unit: for
    // each such cell, the first peer (in the order of its row, column and box) that holds it.
    private int[] Ruling(int unit, int single, int digit)
    {
        var rulers = new List<int>();
        foreach (var cell in Geometry.Unit(unit))
        {
            if (cell == single || values[cell] != 0) continue;
            foreach (var peer in Geometry.PeersOf(cell))
                if (values[peer] == digit)
                {
                    if (!rulers.Contains(peer)) rulers.Add(peer);
                    break;
                }
        }
        return rulers.ToArray();
    }

    // ---- Locked candidates ----

    // A digit that a box holds on one line only cannot stand elsewhere on that line.
    private bool Pointing()
    {
        for (var box = 18; box < 27; box++)
        {
            if (UnitBarren(box)) continue;
            for (var d = 0; d < 9; d++)
            {
                var bit = 1 << d;
                var positions = Positions(box, bit);
                if (Count(positions) < 2) continue;
                var first = Geometry.Unit(box)[BitOperations.TrailingZeroCount(positions)];
                bool sameRow = true, sameColumn = true;
                for (var rest = positions; rest != 0; rest &= rest - 1)
                {
                    var cell = Geometry.Unit(box)[BitOperations.TrailingZeroCount(rest)];
                    sameRow &= Geometry.Row(cell) == Geometry.Row(first);
                    sameColumn &= Geometry.Column(cell) == Geometry.Column(first);
                }
                if (sameRow && StrikeOutside(Geometry.Row(first), box, bit)) return log is null || Proved(CellsAt(box, positions), [box, Geometry.Row(first)], bit);
                if (sameColumn && StrikeOutside(9 + Geometry.Column(first), box, bit)) return log is null || Proved(CellsAt(box, positions), [box, 9 + Geometry.Column(first)], bit);
            }
            UnitFoundNothing(box);
        }
        return false;
    }

    // A digit that a line holds inside one box only cannot stand elsewhere in that box.
    private bool Claiming()
    {
        for (var line = 0; line < 18; line++)
        {
            if (UnitBarren(line)) continue;
            for (var d = 0; d < 9; d++)
            {
                var bit = 1 << d;
                var positions = Positions(line, bit);
                if (Count(positions) < 2) continue;
                var box = -1;
                for (var rest = positions; rest != 0; rest &= rest - 1)
                {
                    var cellBox = Geometry.Box(Geometry.Unit(line)[BitOperations.TrailingZeroCount(rest)]);
                    box = box == -1 || box == cellBox ? cellBox : -2;
                }
                if (box >= 0 && StrikeOutside(18 + box, line, bit)) return log is null || Proved(CellsAt(line, positions), [line, 18 + box], bit);
            }
            UnitFoundNothing(line);
        }
        return false;
    }

    // Strikes bits from the cells of one unit that are not in another.
    private bool StrikeOutside(int unit, int keep, int bits)
    {
        var any = false;
        foreach (var cell in Geometry.Unit(unit))
            if (!Geometry.Unit(keep).Contains(cell)) any |= Strike(cell, bits);
        return any;
    }

    // ---- Subsets and fish ----
    // Each finds n items (cells, digits or lines) whose masks together cover exactly n
    // values, then strikes what that rules out. The search over items is shared.

    private enum SubsetKind { Naked, Hidden, RowFish, ColumnFish }

    private SubsetKind subsetKind;
    private int subsetOwner;

    private bool NakedSubset(int n)
    {
        Span<int> masks = stackalloc int[9];
        for (var unit = 0; unit < 27; unit++)
        {
            if (UnitBarren(unit)) continue;
            var cells = Geometry.Unit(unit);
            var openCells = 0;
            for (var k = 0; k < 9; k++)
            {
                masks[k] = candidates[cells[k]];
                if (masks[k] != 0) openCells++;
            }
            if (openCells <= n) continue;
            subsetKind = SubsetKind.Naked;
            subsetOwner = unit;
            if (FindSubset(masks, n, 0, 0, 0, 0)) return true;
            UnitFoundNothing(unit);
        }
        return false;
    }

    private bool HiddenSubset(int n)
    {
        Span<int> masks = stackalloc int[9];
        for (var unit = 0; unit < 27; unit++)
        {
            if (UnitBarren(unit)) continue;
            var openDigits = 0;
            for (var d = 0; d < 9; d++)
            {
                masks[d] = Positions(unit, 1 << d);
                if (masks[d] != 0) openDigits++;
            }
            if (openDigits <= n) continue;
            subsetKind = SubsetKind.Hidden;
            subsetOwner = unit;
            if (FindSubset(masks, n, 0, 0, 0, 0)) return true;
            UnitFoundNothing(unit);
        }
        return false;
    }

    private bool Fish(int n)
    {
        Span<int> masks = stackalloc int[9];
        for (var d = 0; d < 9; d++)
        {
            if (Barren(d)) continue;
            subsetOwner = d;
            foreach (var kind in (ReadOnlySpan<SubsetKind>)[SubsetKind.RowFish, SubsetKind.ColumnFish])
            {
                var lines = 0;
                for (var line = 0; line < 9; line++)
                {
                    masks[line] = Positions(kind == SubsetKind.RowFish ? line : 9 + line, 1 << d);
                    if (masks[line] != 0) lines++;
                }
                if (lines <= n) continue;
                subsetKind = kind;
                if (FindSubset(masks, n, 0, 0, 0, 0)) return true;
            }
            FoundNothing(d);
        }
        return false;
    }

    private bool FindSubset(ReadOnlySpan<int> masks, int n, int start, int depth, int chosen, int union)
    {
        if (depth == n) return Count(union) == n && StrikeSubset(chosen, union);
        for (var i = start; i < 9; i++)
        {
            var size = Count(masks[i]);
            if (size < 2 || size > n) continue;
            var next = union | masks[i];
            if (Count(next) > n) continue;
            if (FindSubset(masks, n, i + 1, depth + 1, chosen | 1 << i, next)) return true;
        }
        return false;
    }

    private bool StrikeSubset(int chosen, int union)
    {
        var any = false;
        switch (subsetKind)
        {
            case SubsetKind.Naked:
                // chosen: positions in the unit; union: the digits they share out.
                for (var k = 0; k < 9; k++)
                    if ((chosen & 1 << k) == 0) any |= Strike(Geometry.Unit(subsetOwner)[k], union);
                if (any && log is not null) Proved(CellsAt(subsetOwner, chosen), [subsetOwner], union);
                break;
            case SubsetKind.Hidden:
                // chosen: digits; union: the only positions that take them.
                for (var rest = union; rest != 0; rest &= rest - 1)
                    any |= Strike(Geometry.Unit(subsetOwner)[BitOperations.TrailingZeroCount(rest)], Geometry.AllDigits & ~chosen);
                if (any && log is not null) Proved(CellsAt(subsetOwner, union), [subsetOwner], chosen);
                break;
            default:
                // chosen: base lines; union: the cover lines, cleared outside the base.
                var rows = subsetKind == SubsetKind.RowFish;
                for (var line = 0; line < 9; line++)
                {
                    if ((chosen & 1 << line) != 0) continue;
                    for (var rest = union; rest != 0; rest &= rest - 1)
                    {
                        var cover = BitOperations.TrailingZeroCount(rest);
                        any |= Strike(rows ? line * 9 + cover : cover * 9 + line, 1 << subsetOwner);
                    }
                }
                if (any && log is not null) ProveFish(rows, chosen, union);
                break;
        }
        return any;
    }

    // The base lines' cells that hold the fish's digit; units: the base lines, then the cover lines.
    private void ProveFish(bool rows, int baseLines, int coverLines)
    {
        var bit = 1 << subsetOwner;
        var cells = new List<int>();
        var units = new List<int>();
        for (var rest = baseLines; rest != 0; rest &= rest - 1)
        {
            var line = BitOperations.TrailingZeroCount(rest);
            units.Add(rows ? line : 9 + line);
            for (var cover = 0; cover < 9; cover++)
            {
                var cell = rows ? line * 9 + cover : cover * 9 + line;
                if ((coverLines & 1 << cover) != 0 && (candidates[cell] & bit) != 0) cells.Add(cell);
            }
        }
        for (var rest = coverLines; rest != 0; rest &= rest - 1)
            units.Add((rows ? 9 : 0) + BitOperations.TrailingZeroCount(rest));
        Proved(cells.ToArray(), units.ToArray(), bit);
    }

    // ---- Wings ----

    // A pivot {x,y} with pincers {x,z} and {y,z}: one pincer is z, so whatever sees both is not z.
    private bool XYWing()
    {
        for (var pivot = 0; pivot < Geometry.Cells; pivot++)
        {
            int p = candidates[pivot];
            if (Count(p) != 2) continue;
            foreach (var a in Geometry.PeersOf(pivot))
            {
                int ca = candidates[a];
                if (Count(ca) != 2 || Count(ca & p) != 1) continue;
                var z = ca & ~p;
                var wanted = (p & ~ca) | z;
                foreach (var b in Geometry.PeersOf(pivot))
                    if (candidates[b] == wanted && StrikeSeenBy(z, a, b, -1)) return log is null || Proved([pivot, a, b], [], z);
            }
        }
        return false;
    }

    // A pivot {x,y,z} with pincers {x,z} and {y,z}: one of the three is z.
    private bool XYZWing()
    {
        for (var pivot = 0; pivot < Geometry.Cells; pivot++)
        {
            int p = candidates[pivot];
            if (Count(p) != 3) continue;
            foreach (var a in Geometry.PeersOf(pivot))
            {
                int ca = candidates[a];
                if (Count(ca) != 2 || (ca & ~p) != 0) continue;
                foreach (var b in Geometry.PeersOf(pivot))
                {
                    int cb = candidates[b];
                    if (b <= a || Count(cb) != 2 || (cb & ~p) != 0 || cb == ca) continue;
                    if (StrikeSeenBy(ca & cb, a, b, pivot)) return log is null || Proved([pivot, a, b], [], ca & cb);
                }
            }
        }
        return false;
    }

    // Strikes bits from every cell that sees a and b (and c, when c is a cell).
    private bool StrikeSeenBy(int bits, int a, int b, int c)
    {
        var any = false;
        foreach (var cell in Geometry.PeersOf(a))
            if (cell != b && cell != c && Geometry.Sees(cell, b) && (c < 0 || Geometry.Sees(cell, c)))
                any |= Strike(cell, bits);
        return any;
    }

    // ---- Colouring and chains ----

    // The cells that share a unit with cell and are the only other place of the digit there.
    private int StrongLinks(int cell, int bit, Span<int> links)
    {
        var n = 0;
        for (var kind = 0; kind < 3; kind++)
        {
            var unit = kind switch { 0 => Geometry.Row(cell), 1 => 9 + Geometry.Column(cell), _ => 18 + Geometry.Box(cell) };
            var positions = Positions(unit, bit);
            if (Count(positions) != 2) continue;
            foreach (var k in (ReadOnlySpan<int>)[BitOperations.TrailingZeroCount(positions), 31 - BitOperations.LeadingZeroCount((uint)positions)])
            {
                var other = Geometry.Unit(unit)[k];
                if (other != cell && !links[..n].Contains(other)) links[n++] = other;
            }
        }
        return n;
    }

    // Conjugate pairs of one digit are two-coloured; a colour that meets itself is false, and a
    // cell that sees both colours cannot hold the digit.
    private bool SimpleColouring()
    {
        Span<int> colour = stackalloc int[Geometry.Cells];
        Span<int> component = stackalloc int[Geometry.Cells];
        Span<int> links = stackalloc int[6];
        for (var d = 0; d < 9; d++)
        {
            if (Barren(d)) continue;
            var bit = 1 << d;
            colour.Fill(-1);
            for (var root = 0; root < Geometry.Cells; root++)
            {
                if (colour[root] >= 0 || (candidates[root] & bit) == 0 || StrongLinks(root, bit, links) == 0) continue;
                var size = 0;
                component[size++] = root;
                colour[root] = 0;
                for (var head = 0; head < size; head++)
                {
                    var cell = component[head];
                    var n = StrongLinks(cell, bit, links);
                    for (var i = 0; i < n; i++)
                        if (colour[links[i]] < 0)
                        {
                            colour[links[i]] = 1 - colour[cell];
                            component[size++] = links[i];
                        }
                }
                if (size < 3) continue;
                var members = component[..size];

                for (var side = 0; side < 2; side++)
                {
                    var clash = false;
                    foreach (var a in members)
                        foreach (var b in members)
                            clash |= a < b && colour[a] == side && colour[b] == side && Geometry.Sees(a, b);
                    if (!clash) continue;
                    var any = false;
                    foreach (var cell in members)
                        if (colour[cell] == side) any |= Strike(cell, bit);
                    return any && (log is null || ProveColouring(members, colour, side, bit));
                }

                var trapped = false;
                for (var cell = 0; cell < Geometry.Cells; cell++)
                {
                    if ((candidates[cell] & bit) == 0 || members.Contains(cell)) continue;
                    bool sees0 = false, sees1 = false;
                    foreach (var m in members)
                        if (Geometry.Sees(cell, m))
                        {
                            sees0 |= colour[m] == 0;
                            sees1 |= colour[m] == 1;
                        }
                    if (sees0 && sees1) trapped |= Strike(cell, bit);
                }
                if (trapped) return log is null || ProveColouring(members, colour, 0, bit);
            }
            FoundNothing(d);
        }
        return false;
    }

    // The linked cells, one colour before the other: a colour that meets itself comes first.
    private bool ProveColouring(ReadOnlySpan<int> members, ReadOnlySpan<int> colour, int firstSide, int bit)
    {
        var cells = new List<int>();
        var first = 0;
        foreach (var side in (ReadOnlySpan<int>)[firstSide, 1 - firstSide])
            foreach (var cell in members)
                if (colour[cell] == side) cells.Add(cell);
        foreach (var cell in members) first += colour[cell] == firstSide ? 1 : 0;
        Proved(cells.ToArray(), [], bit);
        proofFirstGroup = first;
        return true;
    }
}
