using System.Globalization;
using System.Numerics;

namespace Ninefold.Levels;

/// <summary>
/// The words of Explain: a step told as a player reads the board. Rows and columns count from 1
/// at the top left and boxes 1..9 in reading order, whatever the game numbers them inside.
/// Texts come from the localisation table through <c>text</c> (key to the current language).
/// </summary>
public static class StepWords
{
    public static string Describe(GradeStep step, Func<string, string> text)
    {
        var words = new Words(text);
        var name = TechniqueName(step.Technique, text);
        var digit = words.Digits(step.Digits, "k_listOr");
        var struck = words.Cells(StepFinder.Changed(step), "k_listAnd");
        var first = step.Proof.Take(step.FirstGroup);
        var second = step.Proof.Skip(step.FirstGroup);
        switch (step.Technique)
        {
            case Technique.NakedSingle:
                return words.Fill("k_stepNakedSingle", name, words.Cell(step.Cell), Number(step.Digit));
            case Technique.HiddenSingle:
                return words.Fill("k_stepHiddenSingle", name, words.Place(step.Cell, step.Units[0]), Number(step.Digit), words.Unit(step.Units[0]));
            case Technique.Pointing or Technique.Claiming:
                return words.Fill("k_stepLocked", name, words.Unit(step.Units[0]), digit, words.Unit(step.Units[1]));
            case Technique.XWing or Technique.Swordfish or Technique.Jellyfish:
                var lines = step.Units.Count / 2;
                return words.Fill("k_stepLocked", name, words.Lines(step.Units.Take(lines)), digit, words.Lines(step.Units.Skip(lines)));
            case Technique.FinnedXWing or Technique.FinnedSwordfish or Technique.SashimiXWing or Technique.SashimiSwordfish:
                var baseLines = step.Units.Count / 2;
                return words.Fill("k_stepFinnedFish", name, words.Lines(step.Units.Take(baseLines)), digit, words.Lines(step.Units.Skip(baseLines)), words.Cells(second, "k_listAnd"), struck);
            case Technique.NakedPair or Technique.NakedTriple or Technique.NakedQuad:
                return words.Fill("k_stepNakedSubset", name, words.Unit(step.Units[0]), words.Cells(step.Proof, "k_listAnd"), words.Digits(step.Digits, "k_listAnd"), digit);
            case Technique.HiddenPair or Technique.HiddenTriple or Technique.HiddenQuad:
                return words.Fill("k_stepHiddenSubset", name, words.Unit(step.Units[0]), words.Cells(step.Proof, "k_listAnd"), words.Digits(step.Digits, "k_listAnd"));
            case Technique.XYWing:
                // Whatever the pivot takes, one of the pincers is the digit.
                return words.Fill("k_stepWing", name, words.Cell(step.Proof[0]), words.Digits(step.Candidates[0], "k_listOr"), words.Cells(step.Proof.Skip(1), "k_listOr"), digit, struck);
            case Technique.XYZWing:
                // The pivot takes the digit itself, or one of the pincers does.
                return words.Fill("k_stepWingPivot", name, words.Cell(step.Proof[0]), words.Digits(step.Candidates[0], "k_listOr"), words.Cells(step.Proof.Skip(1), "k_listOr"), digit, struck);
            case Technique.SimpleColouring:
                // Struck from its own cells, the first colour met itself; else cells that see both colours lose the digit.
                var clash = step.Struck.All(s => step.Proof.Contains(s.Cell));
                return clash
                    ? words.Fill("k_stepColouringClash", name, digit, words.Cells(first, "k_listAnd"), words.Cells(second, "k_listAnd"))
                    : words.Fill("k_stepColouring", name, digit, words.Cells(first, "k_listAnd"), words.Cells(second, "k_listAnd"), struck);
            case Technique.Skyscraper or Technique.TwoStringKite or Technique.TurbotFish or Technique.XChain or Technique.XYChain or Technique.AlternatingChain:
                var (head, tail) = (step.Chain[0], step.Chain[^1]);
                if (head.Digit == tail.Digit) return words.Fill("k_stepChain", name, words.Chain(step.Chain), digit, struck);
                // Ends of two digits: in one cell, that cell holds one of them; in two cells that
                // see each other, neither holds the other's digit.
                if (head.Cells.SequenceEqual(tail.Cells))
                    return words.Fill("k_stepChainCell", name, words.Chain(step.Chain), words.Cell(head.Cells[0]), head.Digit, tail.Digit, words.Digits(StruckDigits(step), "k_listOr"));
                var clauses = step.Struck.GroupBy(s => s.Cell).Select(cell => words.Fill("k_cellCannotBe", words.Cell(cell.Key), words.Digits(cell.Aggregate(0, (mask, s) => mask | 1 << (s.Digit - 1)), "k_listOr")));
                return words.Fill("k_stepChainEnds", name, words.Chain(step.Chain), words.Cell(head.Cells[0]), head.Digit, words.Cell(tail.Cells[0]), tail.Digit, words.Clauses(clauses));
            case Technique.WWing:
                // Proof: the two cells of a pair with the link between them, a, p, q, b.
                var pair = step.Digits;
                var linkDigit = pair & ~StruckDigits(step);
                return words.Fill("k_stepWWing", name, words.Cell(step.Proof[0]), words.Cell(step.Proof[3]), words.Digits(pair, "k_listAnd"), words.Unit(step.Units[0]),
                    words.Digits(linkDigit, "k_listOr"), words.Cell(step.Proof[1]), words.Cell(step.Proof[2]), words.Digits(StruckDigits(step), "k_listOr"), struck);
            case Technique.EmptyRectangle:
                // Proof: the box's cells of the digit, then the near and the far end of the line's pair.
                var boxCells = step.Proof.Take(step.Proof.Count - 2).ToList();
                var (row, column) = Cross(boxCells);
                return words.Fill("k_stepEmptyRectangle", name, words.Unit(step.Units[0]), digit, words.Unit(row), words.Unit(column), words.Unit(step.Units[1]),
                    words.Cell(step.Proof[^2]), words.Cell(step.Proof[^1]), struck);
            case Technique.UniqueRectangle1 or Technique.UniqueRectangle2 or Technique.UniqueRectangle3 or Technique.UniqueRectangle4:
                return words.Fill("k_stepUniqueRectangle", name, words.Cells(step.Proof, "k_listAnd"), words.Digits(step.Digits, "k_listAnd"), struck, words.Digits(StruckDigits(step), "k_listOr"));
            case Technique.ForcingChain:
                return words.Fill("k_stepForcing", name, words.Cell(step.Proof[0]), words.Digits(step.Candidates[0], "k_listOr"), struck, words.Digits(StruckDigits(step), "k_listOr"));
            case Technique.BugPlusOne:
                return words.Fill("k_stepBug", name, words.Cell(step.Cell), Number(step.Digit));
            case Technique.AlsXz:
                var z = StruckDigits(step);
                return words.Fill("k_stepAlsXz", name, words.Cells(first, "k_listAnd"), words.Digits(Mask(step, first), "k_listAnd"), words.Cells(second, "k_listAnd"),
                    words.Digits(Mask(step, second), "k_listAnd"), words.Digits(step.Digits & ~z, "k_listOr"), words.Digits(z, "k_listOr"), struck);
            default:
                return text("k_stepNone");
        }
    }

    private static string Number(int digit) => digit.ToString(CultureInfo.InvariantCulture);

    // The digits a step strikes, as a mask.
    private static int StruckDigits(GradeStep step) => step.Struck.Aggregate(0, (mask, s) => mask | 1 << (s.Digit - 1));

    // The candidates that some of a step's proving cells had between them.
    private static int Mask(GradeStep step, IEnumerable<int> cells) =>
        cells.Aggregate(0, (mask, cell) => mask | step.Candidates[step.Proof.ToList().IndexOf(cell)]);

    // The row and the column of a box that hold all of its cells of the digit (an empty rectangle's cross).
    private static (int Row, int Column) Cross(List<int> cells)
    {
        foreach (var row in cells.Select(Geometry.Row).Distinct())
            foreach (var column in cells.Select(Geometry.Column).Distinct())
                if (cells.All(cell => Geometry.Row(cell) == row || Geometry.Column(cell) == column)) return (row, 9 + column);
        return (Geometry.Row(cells[0]), 9 + Geometry.Column(cells[0]));
    }

    /// <summary>What Explain says of a digit that disagrees with the solution.</summary>
    public static string WrongDigit(int cell, Func<string, string> text)
    {
        var words = new Words(text);
        return words.Fill("k_stepWrong", words.Cell(cell));
    }

    public static string TechniqueName(Technique technique, Func<string, string> text) => text("k_tech" + technique);

    /// <summary>"R3C5": a cell in the words of the board (cell = 9 * row + column from the top left).</summary>
    public static string CellName(int cell, Func<string, string> text) => new Words(text).Cell(cell);

    private sealed class Words(Func<string, string> text)
    {
        public string Fill(string key, params object[] values) => string.Format(CultureInfo.InvariantCulture, text(key), values);

        public string Cell(int cell) => Fill("k_cellName", Geometry.Row(cell) + 1, Geometry.Column(cell) + 1);

        public string Unit(int unit) => unit switch
        {
            < 9 => Fill("k_row", unit + 1),
            < 18 => Fill("k_column", unit - 9 + 1),
            _ => Fill("k_box", unit - 18 + 1),
        };

        // "rows 2 and 7": base or cover lines of a fish, all rows or all columns.
        public string Lines(IEnumerable<int> units)
        {
            var list = units.ToList();
            var columns = list[0] >= 9;
            var numbers = List(list.Select(u => (u % 9 + 1).ToString(CultureInfo.InvariantCulture)).ToList(), "k_listSep", "k_listAnd");
            return Fill(columns ? "k_columns" : "k_rows", numbers);
        }

        public string Cells(IEnumerable<int> cells, string last) => List(cells.Select(Cell).ToList(), "k_cellSep", last);

        // "R1C1 cannot be 7 and R1C5 cannot be 3": whole clauses, one after the other.
        public string Clauses(IEnumerable<string> clauses) => List(clauses.ToList(), "k_clauseAnd", "k_clauseAnd");

        // "R4C3 (2→5) → R4C6 (5)": each cell of a chain with the digit its links carry, both
        // digits where the chain passes within the cell.
        public string Chain(IReadOnlyList<ChainNode> nodes)
        {
            var parts = new List<string>();
            for (var i = 0; i < nodes.Count; i++)
            {
                var cells = nodes[i].Cells.Select(Cell).Aggregate((a, b) => Fill("k_cellGroup", a, b));
                if (i + 1 < nodes.Count && nodes[i + 1].Cells.SequenceEqual(nodes[i].Cells))
                {
                    parts.Add(Fill("k_chainNodeTwo", cells, nodes[i].Digit, nodes[i + 1].Digit));
                    i++;
                }
                else parts.Add(Fill("k_chainNode", cells, nodes[i].Digit));
            }
            return parts.Aggregate((a, b) => Fill("k_chainLink", a, b));
        }

        // Where a cell lies in a unit: its column in a row, its row in a column, itself in a box.
        public string Place(int cell, int unit) => unit switch
        {
            < 9 => Fill("k_unitPlaceRow", Geometry.Column(cell) + 1),
            < 18 => Fill("k_unitPlaceColumn", Geometry.Row(cell) + 1),
            _ => Cell(cell),
        };

        public string Digits(int mask, string last)
        {
            var digits = new List<string>();
            for (var rest = mask; rest != 0; rest &= rest - 1) digits.Add((BitOperations.TrailingZeroCount(rest) + 1).ToString(CultureInfo.InvariantCulture));
            return List(digits, "k_listSep", last);
        }

        // "a, b and c": the separator between all but the last two, the last joiner before the last.
        private string List(List<string> items, string separator, string last)
        {
            if (items.Count == 0) return "";
            var result = items[^1];
            if (items.Count > 1) result = Fill(last, items[^2], result);
            for (var i = items.Count - 3; i >= 0; i--) result = Fill(separator, items[i], result);
            return result;
        }
    }
}
