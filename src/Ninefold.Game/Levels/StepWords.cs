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
        switch (step.Technique)
        {
            case Technique.NakedSingle:
                return words.Fill("k_stepNakedSingle", name, words.Cell(step.Cell), step.Digit.ToString(CultureInfo.InvariantCulture));
            case Technique.HiddenSingle:
                return words.Fill("k_stepHiddenSingle", name, words.Cell(step.Cell), step.Digit.ToString(CultureInfo.InvariantCulture), words.Unit(step.Units[0]));
            case Technique.Pointing or Technique.Claiming:
                return words.Fill("k_stepLocked", name, words.Unit(step.Units[0]), digit, words.Unit(step.Units[1]));
            case Technique.XWing or Technique.Swordfish:
                var lines = step.Units.Count / 2;
                return words.Fill("k_stepLocked", name, words.Lines(step.Units.Take(lines)), digit, words.Lines(step.Units.Skip(lines)));
            case Technique.NakedPair or Technique.NakedTriple or Technique.NakedQuad:
                return words.Fill("k_stepNakedSubset", name, words.Unit(step.Units[0]), words.Cells(step.Proof, "k_listAnd"), words.Digits(step.Digits, "k_listAnd"), digit);
            case Technique.HiddenPair or Technique.HiddenTriple or Technique.HiddenQuad:
                return words.Fill("k_stepHiddenSubset", name, words.Unit(step.Units[0]), words.Cells(step.Proof, "k_listAnd"), words.Digits(step.Digits, "k_listAnd"));
            case Technique.XYWing or Technique.XYZWing:
                // Whatever the pivot takes, one of the pincers (or the pivot itself, in an XYZ-Wing) is the digit.
                var pivot = step.Proof[0];
                var ends = step.Technique == Technique.XYZWing ? step.Proof : step.Proof.Skip(1);
                return words.Fill("k_stepWing", name, words.Cell(pivot), words.Digits(step.Candidates[0], "k_listOr"), words.Cells(ends, "k_listOr"), digit, struck);
            case Technique.SimpleColouring:
                // Struck from its own cells, the first colour met itself; else cells that see both colours lose the digit.
                var clash = step.Struck.All(s => step.Proof.Contains(s.Cell));
                return words.Fill(clash ? "k_stepColouringClash" : "k_stepColouring", name, digit,
                    words.Cells(step.Proof.Take(step.FirstColour), "k_listAnd"), words.Cells(step.Proof.Skip(step.FirstColour), "k_listAnd"), struck);
            case Technique.XChain or Technique.XYChain:
                return words.Fill("k_stepChain", name, words.Chain(step.Proof), digit, struck);
            default:
                return text("k_stepNone");
        }
    }

    /// <summary>What Explain says of a digit that disagrees with the solution.</summary>
    public static string WrongDigit(int cell, Func<string, string> text)
    {
        var words = new Words(text);
        return words.Fill("k_stepWrong", words.Cell(cell));
    }

    public static string TechniqueName(Technique technique, Func<string, string> text) => text("k_tech" + technique);

    /// <summary>"row 3, column 5": a cell in the words of the board (cell = 9 * row + column from the top left).</summary>
    public static string CellName(int cell, Func<string, string> text) => new Words(text).Cell(cell);

    private sealed class Words(Func<string, string> text)
    {
        public string Fill(string key, params object[] values) => string.Format(CultureInfo.InvariantCulture, text(key), values);

        public string Cell(int cell) => Fill("k_cell", Geometry.Row(cell) + 1, Geometry.Column(cell) + 1);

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

        public string Chain(IEnumerable<int> cells) => cells.Select(Cell).Aggregate((a, b) => Fill("k_chainLink", a, b));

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
