/*
 * Checks that the fonts shipped in the assets folder can draw the texts they are meant for, and
 * that the font reader refuses bad data. The tests find a language's file through FontFaces, load
 * it with OpenTypeFont and ask it for glyphs by code point. They read the real localization table
 * and fonts, so a new translation can fail here until its characters are added to the font.
 */
using Ninefold.Host;

namespace Ninefold.Tests.Host;

public class FontCoverageTests
{
    private static readonly string Assets = DataFolder.FindAssets();

    [Fact]
    public void Every_character_of_every_language_is_in_the_font_shipped_for_it()
    {
        var table = Localization.FromFile(Path.Combine(Assets, "Localization.csv"), null);
        var missing = new List<string>();
        for (var column = 0; column < table.Languages.Count; column++)
        {
            var language = table.Languages[column];
            var font = OpenTypeFont.Load(FontFaces.PathFor(Assets, language));
            // Texts are indexed by the same column as Languages. Runes keep a surrogate pair
            // together as one code point, control characters such as line breaks need no glyph,
            // and gaps are collected so that one failure names them all.
            foreach (var (key, texts) in table.Rows)
                foreach (var rune in texts[column].EnumerateRunes())
                    if (rune.Value >= 32 && !font.HasGlyph(rune.Value))
                        missing.Add($"{key} [{language}] '{rune}' U+{rune.Value:X4}");
        }
        Assert.Empty(missing);
    }

    [Theory]
    [InlineData("English", "Ninefold English 0123456789 !?.,:;()[]+-*/")]
    [InlineData("Chinese-T", "繁體中文 九宮")]
    [InlineData("Chinese-S", "简体中文 九宫")]
    public void The_fixed_texts_and_printable_ASCII_are_covered(string language, string text)
    {
        var font = OpenTypeFont.Load(FontFaces.PathFor(Assets, language));
        Assert.All(text.EnumerateRunes(), r => Assert.True(font.HasGlyph(r.Value), $"U+{r.Value:X4}"));
        // Range takes a start and a count, so this covers 32 to 126.
        Assert.All(Enumerable.Range(32, 95), c => Assert.True(font.HasGlyph(c), $"U+{c:X4}"));
    }

    [Fact]
    public void A_subset_maps_only_what_was_cut_into_it_and_gives_its_metrics()
    {
        var font = OpenTypeFont.Load(FontFaces.PathFor(Assets, "Chinese-S"));
        Assert.False(font.HasGlyph('龘'));
        Assert.Equal(1000, font.unitsPerEm);
        Assert.True(font.ascent > 0 && font.descent < 0);
        Assert.Equal(FontFaces.FileFor("English"), FontFaces.FileFor("Chinese-S"));
        Assert.NotEqual(FontFaces.FileFor("Chinese-T"), FontFaces.FileFor("Chinese-S"));
    }

    /// <summary>
    /// Throws accepts the exact exception type alone, so an index error from reading past the end
    /// of short data would fail the test.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x00, 0x01, 0x00, 0x00, 0x00, 0x05 })]
    [InlineData(new byte[] { 0x74, 0x74, 0x63, 0x66, 0, 0, 0, 0, 0, 0, 0, 0 })]
    public void A_file_that_is_not_one_whole_font_is_refused(byte[] data) =>
        Assert.Throws<InvalidDataException>(() => OpenTypeFont.Parse(data));
}
