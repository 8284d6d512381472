using System.Collections.Concurrent;
using Ninefold.Host;
using PdfSharp.Drawing;
using PdfSharp.Fonts;
using PdfSharp.Pdf;

namespace Ninefold.Printing;

public enum Paper
{
    A4,
    Letter,
}

/// <summary>One puzzle to print: its givens and solution (81 digits each) and the line above it ("Normal 42").</summary>
public sealed record SheetPuzzle(byte[] Givens, byte[] Solution, string Caption);

/// <summary>How to print: puzzles a page (1, 2, 4 or 6), the paper, and whether a page of solutions follows.</summary>
public sealed record SheetOptions(int PerPage = 1, Paper Paper = Paper.A4, bool Solutions = false)
{
    public static readonly IReadOnlyList<int> PerPageChoices = [1, 2, 4, 6];

    public bool IsValid => PerPageChoices.Contains(PerPage) && Enum.IsDefined(Paper);
}

/// <summary>Where a grid sits on its page, in points from the top left corner.</summary>
public readonly record struct SheetSlot(double X, double Y, double Side, double CaptionSize);

/// <summary>
/// Puzzles on paper, as a PDF: grids of the board's lines (thin between cells, thick round the
/// boxes), each under its caption, in the language's own face of the game's fonts, embedded so
/// that every language prints. Solutions follow on pages of their own, six a page.
/// </summary>
public static class PuzzleSheet
{
    public const int SolutionsPerPage = 6;
    private const double Margin = 42;
    private const double Gap = 26;
    private const double HeadingSize = 18;

    public static (double Width, double Height) PageSize(Paper paper) =>
        paper == Paper.Letter ? (612, 792) : (595.28, 841.89);

    /// <summary>The slots of a page, reading order; a page of solutions keeps room for its heading.</summary>
    public static IReadOnlyList<SheetSlot> Slots(int perPage, Paper paper, bool heading)
    {
        var (width, height) = PageSize(paper);
        var (columns, rows) = perPage switch { 1 => (1, 1), 2 => (1, 2), 4 => (2, 2), _ => (2, 3) };
        var top = Margin + (heading ? HeadingSize * 2 : 0);
        var slotWidth = (width - 2 * Margin - (columns - 1) * Gap) / columns;
        var slotHeight = (height - top - Margin - (rows - 1) * Gap) / rows;
        var captionSize = Math.Min(16, Math.Max(9, slotWidth / 26));
        var side = Math.Min(slotWidth, slotHeight - captionSize * 1.8);
        var slots = new List<SheetSlot>(perPage);
        for (var i = 0; i < perPage; i++)
        {
            var x = Margin + (i % columns) * (slotWidth + Gap) + (slotWidth - side) / 2;
            var y = top + (i / columns) * (slotHeight + Gap) + (slotHeight - side) / 2;
            slots.Add(new SheetSlot(x, y, side, captionSize));
        }
        return slots;
    }

    /// <summary>
    /// The PDF of <paramref name="puzzles"/>: texts in the face of <paramref name="language"/> from
    /// the fonts in <paramref name="assetsFolder"/>, and <paramref name="solutionsHeading"/> over
    /// the solution pages.
    /// </summary>
    public static byte[] Render(IReadOnlyList<SheetPuzzle> puzzles, SheetOptions options, string assetsFolder, string language, string solutionsHeading)
    {
        if (!options.IsValid) throw new ArgumentException($"cannot print {options.PerPage} a page on {options.Paper}", nameof(options));
        var family = EmbeddedFonts.Family(FontFaces.PathFor(assetsFolder, language));
        using var document = new PdfDocument();
        document.Info.Title = puzzles.Count == 1 ? puzzles[0].Caption : "Ninefold";
        document.Info.Creator = "Ninefold";
        AddPages(document, puzzles, options.PerPage, options.Paper, family, null, solutions: false);
        if (options.Solutions) AddPages(document, puzzles, SolutionsPerPage, options.Paper, family, solutionsHeading, solutions: true);
        using var stream = new MemoryStream();
        document.Save(stream, closeStream: false);
        return stream.ToArray();
    }

    private static void AddPages(PdfDocument document, IReadOnlyList<SheetPuzzle> puzzles, int perPage, Paper paper, string family, string? heading, bool solutions)
    {
        var slots = Slots(perPage, paper, heading is not null);
        var (width, height) = PageSize(paper);
        for (var first = 0; first < puzzles.Count; first += perPage)
        {
            var page = document.AddPage();
            page.Width = XUnit.FromPoint(width);
            page.Height = XUnit.FromPoint(height);
            using var graphics = XGraphics.FromPdfPage(page);
            if (heading is not null)
                graphics.DrawString(heading, Font(family, HeadingSize), XBrushes.Black, new XRect(Margin, Margin, width - 2 * Margin, HeadingSize * 1.4), XStringFormats.TopLeft);
            for (var i = 0; i < perPage && first + i < puzzles.Count; i++)
                DrawPuzzle(graphics, slots[i], puzzles[first + i], family, solutions);
        }
    }

    // Always Unicode: with the ANSI encoding PDFsharp embeds a CFF face without its glyphs.
    private static XFont Font(string family, double size) => new(family, size, XFontStyleEx.Regular, new XPdfFontOptions(PdfFontEncoding.Unicode));

    // Givens in black; on a solutions page the digits the player finds in grey beside them.
    private static void DrawPuzzle(XGraphics graphics, SheetSlot slot, SheetPuzzle puzzle, string family, bool solution)
    {
        var caption = Font(family, slot.CaptionSize);
        graphics.DrawString(puzzle.Caption, caption, XBrushes.Black, new XRect(slot.X, slot.Y - slot.CaptionSize * 1.7, slot.Side, slot.CaptionSize * 1.4), XStringFormats.TopLeft);
        var cell = slot.Side / 9;
        var digits = Font(family, cell * 0.62);
        var found = new XSolidBrush(XColor.FromArgb(110, 110, 110));
        for (var index = 0; index < 81; index++)
        {
            var given = puzzle.Givens[index];
            var digit = solution ? puzzle.Solution[index] : given;
            if (digit == 0) continue;
            var box = new XRect(slot.X + index % 9 * cell, slot.Y + index / 9 * cell, cell, cell);
            graphics.DrawString(((char)('0' + digit)).ToString(), digits, given != 0 ? XBrushes.Black : found, box, XStringFormats.Center);
        }
        var thin = new XPen(XColors.Black, Math.Max(0.3, slot.Side / 900));
        var thick = new XPen(XColors.Black, Math.Max(1, slot.Side / 220));
        for (var line = 0; line <= 9; line++)
        {
            var pen = line % 3 == 0 ? thick : thin;
            var at = line * cell;
            graphics.DrawLine(pen, slot.X + at, slot.Y, slot.X + at, slot.Y + slot.Side);
            graphics.DrawLine(pen, slot.X, slot.Y + at, slot.X + slot.Side, slot.Y + at);
        }
    }
}

/// <summary>
/// Hands PDFsharp the game's own font files, by a family name made for each file: the library
/// finds no fonts of its own on Linux, and the player's system may lack Chinese ones.
/// </summary>
internal sealed class EmbeddedFonts : IFontResolver
{
    private static readonly ConcurrentDictionary<string, string> files = new();
    private static readonly Lock gate = new();

    /// <summary>The family name that draws with the font file at <paramref name="path"/>.</summary>
    public static string Family(string path)
    {
        lock (gate) GlobalFontSettings.FontResolver ??= new EmbeddedFonts();
        var family = "Ninefold " + Path.GetFileNameWithoutExtension(path);
        files[family] = path;
        return family;
    }

    public FontResolverInfo? ResolveTypeface(string familyName, bool bold, bool italic) =>
        files.ContainsKey(familyName) ? new FontResolverInfo(familyName) : null;

    public byte[]? GetFont(string faceName) => files.TryGetValue(faceName, out var path) ? File.ReadAllBytes(path) : null;
}
