using System.Text;

namespace Ninefold.Host;

/// <summary>Line breaking for labels, which draw the lines they are given and never break them.</summary>
public static class TextWrap
{
    /// <summary>The largest size up to <paramref name="fontSize"/> at which <paramref name="text"/> fits <paramref name="width"/> on one line, by the estimate of <see cref="Lines"/>.</summary>
    public static float FitSize(string text, float width, float fontSize)
    {
        var ems = text.Sum(c => c >= 0x2E80 ? 1f : 0.52f);
        return ems * fontSize <= width ? fontSize : MathF.Floor(width / ems);
    }

    /// <summary>
    /// Breaks text into lines no wider than <paramref name="width"/> at <paramref name="fontSize"/>,
    /// at spaces, or anywhere between Chinese characters. Widths are estimated: an ideograph is an
    /// em wide, any other character about half of one.
    /// </summary>
    public static List<string> Lines(string text, float width, float fontSize)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        var lineWidth = 0f;
        var lastBreak = -1;
        foreach (var c in text)
        {
            var wide = c >= 0x2E80;
            var advance = fontSize * (wide ? 1f : 0.52f);
            if (lineWidth + advance > width && line.Length > 0)
            {
                // Break at the last space or before this ideograph, whichever is later; a mark
                // that closes a phrase ("，", "。") takes the character before it along.
                var at = wide ? (OpensNoLine(c) && line.Length > 1 ? line.Length - 1 : line.Length) : lastBreak >= 0 ? lastBreak : line.Length;
                lines.Add(line.ToString(0, at).TrimEnd());
                var rest = line.ToString(at, line.Length - at).TrimStart();
                line.Clear().Append(rest);
                lineWidth = rest.Sum(r => fontSize * (r >= 0x2E80 ? 1f : 0.52f));
                lastBreak = -1;
            }
            if (c == ' ') lastBreak = line.Length;
            else if (wide) lastBreak = line.Length + 1;
            line.Append(c);
            lineWidth += advance;
        }
        // The estimate errs wide; a last line of a character or two rather joins the one before.
        if (line.Length is > 0 and <= 2 && lines.Count > 0) lines[^1] += (line[0] < 0x2E80 ? " " : "") + line;
        else if (line.Length > 0) lines.Add(line.ToString());
        return lines;
    }

    // Chinese punctuation that never begins a line.
    private static bool OpensNoLine(char c) => "，。、；：！？）」』》".Contains(c);
}
