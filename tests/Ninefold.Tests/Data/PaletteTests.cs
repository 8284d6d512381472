/*
 * Checks the colour tables behind the looks by arithmetic, without drawing anything. Palette.Of
 * gives the colours of a look; translucent tints are first flattened onto their background by
 * Over, then Ratio compares the luminances of the two colours. The two contrast tests run once per
 * Look and share ExplainMarks, while the other tests pin exact Dark values, the colouring of the
 * player's digits and the mapping from setting and desktop to a look. The helpers are pure and the
 * tests share no changing state, so their order does not matter.
 */
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Tests.Data;

/// <summary>
/// Every look read at a glance: contrast ratios (as WCAG defines them) computed from the colour
/// table, 4.5:1 for text and digits, 3:1 for marks and lines, 1.3:1 for the shading of the helps
/// and the selection against an open cell.
/// </summary>
public class PaletteTests
{
    /// <summary>
    /// Built from the enum itself, so a new Look member enters both contrast tests without an edit
    /// here; Palette.Of must then have an answer for it.
    /// </summary>
    public static TheoryData<Look> Looks => [.. Enum.GetValues<Look>()];

    [Theory]
    [MemberData(nameof(Looks))]
    public void Every_text_digit_mark_and_line_stands_out_from_what_it_is_drawn_on(Look look)
    {
        var p = Palette.Of(look);
        var open = p.openBackground;
        // Luminance ignores alpha, so a translucent tint must be blended with the cell beneath it
        // before it is measured. A given has its own background, hence its separate shaded colour.
        var peer = Over(p.peerTint, open);
        var same = Over(p.sameDigitTint, open);
        var shadedGiven = Over(p.peerTint, p.givenBackground);
        // Each entry names a foreground, the background it lies on and the least ratio accepted.
        // The names do more than label failures: the Dark exemption further down removes entries
        // by their exact text, so renaming a wrong digit entry in one place alone brings that pair
        // back into the check.
        List<(string what, Color fore, Color back, double least)> pairs =
        [
            ("given on its cell", p.givenLabel, p.givenBackground, 4.5),
            ("given, shaded", p.givenLabel, shadedGiven, 4.5),
            ("given, same digit", p.givenLabel, Over(p.sameDigitTint, p.givenBackground), 4.5),
            ("given, proving a step", p.givenLabel, p.proofBackground, 4.5),
            ("wrong digit", p.wrongDigit, open, 4.5),
            ("wrong digit, shaded", p.wrongDigit, peer, 4.5),
            ("wrong digit, selected", p.wrongDigit, p.selectedBackground, 4.5),
            ("struck note", p.struckNote, open, 4.5),
            ("struck note, changed by a step", p.struckNote, p.changedBackground, 3),
            ("conflict mark", p.conflictMark, open, 3),
            ("conflict mark, selected", p.conflictMark, p.selectedBackground, 3),
            ("conflict mark under a given", p.conflictMark, p.givenBackground, 3),
            ("box line", p.boxLine, open, 3),
            ("box line by a given", p.boxLine, p.givenBackground, 3),
            ("cell line", p.cellLine, open, 3),
            ("text", p.text, p.background, 4.5),
            ("text on the tray", p.text, p.tray, 4.5),
            ("text on a button", p.text, p.surface, 4.5),
            ("dim text", p.textDim, p.background, 4.5),
            ("dim text on the tray", p.textDim, p.tray, 4.5),
            ("dim text on a button", p.textDim, p.surface, 4.5),
            ("text on the accent", p.textOnAccent, p.accent, 4.5),
            ("accent text on the tray", p.accentText, p.tray, 4.5),
            ("a problem", p.problem, p.tray, 4.5),
            ("a digit key", p.keyNormal, p.surface, 4.5),
            ("a digit key lit", p.keyLight, p.surface, 4.5),
            ("a tick on a button", p.accentText, p.surface, 3),
            ("a box on a button", p.textDim, p.surface, 3),
            ("focus ring", p.focusRing, p.background, 3),
            ("focus ring on a button", p.focusRing, p.surface, 3),
        ];
        // Either colour can be on the board, depending on the look and the colouring help, so both
        // must pass on the same five backgrounds.
        foreach (var (name, digit) in new[] { ("player's digit", p.playerDigit), ("coloured digit", p.colouredPlayerDigit) })
        {
            pairs.Add((name, digit, open, 4.5));
            pairs.Add((name + ", selected", digit, p.selectedBackground, 4.5));
            pairs.Add((name + ", shaded", digit, peer, 4.5));
            pairs.Add((name + ", same digit", digit, same, 4.5));
            pairs.Add((name + ", proving a step", digit, p.proofBackground, 4.5));
        }
        // Notes are held to the 4.5 of text, not the 3 of marks, since they are digits to be read.
        foreach (var (name, note) in new[] { ("note", p.note), ("marked note", p.markedNote) })
        {
            pairs.Add((name, note, open, 4.5));
            pairs.Add((name + ", shaded", note, peer, 4.5));
            pairs.Add((name + ", selected", note, p.selectedBackground, 4.5));
        }
        // Every mark of Explain carries digits, the candidates a step reasons with and the struck ones.
        foreach (var (mark, back) in ExplainMarks(p))
            foreach (var (name, fore) in new[] { ("given", p.givenLabel), ("player's digit", p.playerDigit), ("coloured digit", p.colouredPlayerDigit), ("note", p.note), ("marked note", p.markedNote), ("struck note", p.struckNote) })
                pairs.Add(($"{name} on {mark}", fore, back, 4.5));
        // The board's own red in the Dark look, kept as it is, cannot reach 4.5:1 on the navy of the
        // selection (2.9:1) nor on a shading that shows (at 1.3:1 the most it can get is 3.9:1):
        // there the conflict mark under the digit tells it.
        if (look == Look.Dark) pairs.RemoveAll(x => x.what is "wrong digit, selected" or "wrong digit, shaded");

        // Collects the failing pairs before asserting, so one run reports them all. A ratio equal
        // to its minimum passes, and the invariant format keeps a decimal point whatever the
        // machine's culture.
        var failures = pairs.Where(x => Ratio(x.fore, x.back) < x.least)
            .Select(x => FormattableString.Invariant($"{x.what}: {Ratio(x.fore, x.back):0.00}:1 < {x.least}:1")).ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Theory]
    [MemberData(nameof(Looks))]
    public void The_shading_of_the_helps_and_the_selection_shows_against_an_open_cell(Look look)
    {
        var p = Palette.Of(look);
        // The floor for areas is far under the 3 asked of lines. On a black cell, whose luminance
        // is 0, a shading needs a luminance of at least 0.015, since (0.015 + 0.05) / 0.05 = 1.3.
        Assert.True(Ratio(Over(p.peerTint, p.openBackground), p.openBackground) >= 1.3, "row, column and box");
        Assert.True(Ratio(Over(p.sameDigitTint, p.openBackground), p.openBackground) >= 1.3, "same digit");
        Assert.True(Ratio(p.selectedBackground, p.openBackground) >= 1.3, "selection");
        foreach (var (mark, back) in ExplainMarks(p)) Assert.True(Ratio(back, p.openBackground) >= 1.3, mark);
    }

    /// <summary>
    /// Pairs each background with the wording used in failure messages. Both contrast tests read
    /// this list, so a mark added here is checked for legible digits and for showing against an
    /// open cell.
    /// </summary>
    private static (string, Color)[] ExplainMarks(Palette p) =>
    [
        ("a proving cell", p.proofBackground), ("a pivot", p.pivotBackground), ("the second group", p.otherProofBackground),
        ("a ruling digit", p.rulingBackground), ("a rectangle's corner", p.cornerBackground), ("a strong link", p.linkBackground),
        ("the unit reasoned about", p.unitBackground), ("a changed cell", p.changedBackground),
    ];

    /// <summary>
    /// Pins literal values instead of ratios, so a changed colour fails here even when it would
    /// still be legible.
    /// </summary>
    [Fact]
    public void The_dark_look_keeps_the_board_and_pad_colours_exactly()
    {
        var p = Palette.Dark;
        Assert.Equal(new Color(0.9f, 0.9f, 0.9f, 1), p.givenLabel);
        Assert.Equal(new Color(0.11f, 0.11f, 0.11f, 1), p.givenBackground);
        Assert.Equal(new Color(0.2f, 0.2f, 0.4f, 1), p.selectedBackground);
        Assert.Equal(Color.black, p.openBackground);
        Assert.Equal(Color.white, p.playerDigit);
        Assert.Equal(new Color(1, 0, 0, 1), p.wrongDigit);
        Assert.Equal(new Color(0, 0, 0.3f, 1), p.flashBackground);
        Assert.Equal(new Color(0.1f, 0.65f, 0.65f, 1), p.keyLight);
        Assert.Equal(new Color(0.6f, 0.6f, 0.6f, 1), p.keyNormal);
    }

    // Light and high contrast give the player's digits a colour of their own; Dark does only with the help.
    [Theory]
    [InlineData(Look.Light)]
    [InlineData(Look.HighContrast)]
    public void The_other_looks_tell_the_players_digits_from_the_givens_by_colour(Look look)
    {
        var p = Palette.Of(look);
        // Equal fields mean that choosing between plain and coloured digits changes nothing in
        // these looks. In Dark the plain digit is white, with a Hue of 0, so the last check asks
        // for colour in its coloured variant instead.
        Assert.Equal(p.playerDigit, p.colouredPlayerDigit);
        Assert.True(Hue(p.playerDigit) > 0.2, "the player's digits are coloured");
        Assert.True(Hue(p.givenLabel) < 0.1, "the givens are not");
        Assert.True(Hue(Palette.Dark.colouredPlayerDigit) > 0.2);
    }

    /// <summary>
    /// An explicit choice wins over what the desktop reports, as the first two rows show with
    /// contrary values. When following the desktop, high contrast is decided before the scheme: a
    /// light preference with high contrast gives HighContrast, not Light. Without a preference the
    /// result is Dark.
    /// </summary>
    [Theory]
    [InlineData(Appearance.Dark, DesktopColorScheme.PreferLight, false, Look.Dark)]
    [InlineData(Appearance.Light, DesktopColorScheme.PreferDark, true, Look.Light)]
    [InlineData(Appearance.HighContrast, DesktopColorScheme.NoPreference, false, Look.HighContrast)]
    [InlineData(Appearance.FollowDesktop, DesktopColorScheme.PreferLight, false, Look.Light)]
    [InlineData(Appearance.FollowDesktop, DesktopColorScheme.PreferDark, false, Look.Dark)]
    [InlineData(Appearance.FollowDesktop, DesktopColorScheme.NoPreference, false, Look.Dark)]  // no portal
    [InlineData(Appearance.FollowDesktop, DesktopColorScheme.PreferLight, true, Look.HighContrast)]
    public void A_choice_of_appearance_means_one_look(Appearance choice, DesktopColorScheme scheme, bool highContrast, Look look) =>
        Assert.Equal(look, Palette.LookFor(choice, new DesktopLook(scheme, highContrast)));

    /// <summary>
    /// Blends channel by channel: the tint counts by its alpha, the background by the rest. White
    /// at alpha 0.2 over black gives 0.2 in each channel. The background is taken as opaque, and so
    /// the result gets alpha 1.
    /// </summary>
    private static Color Over(Color tint, Color back) => new(
        tint.r * tint.a + back.r * (1 - tint.a), tint.g * tint.a + back.g * (1 - tint.a), tint.b * tint.a + back.b * (1 - tint.a), 1);

    private static double Ratio(Color a, Color b)
    {
        // Dividing the lighter by the darker makes the order of the arguments irrelevant and the
        // result at least 1. White on black gives 1.05 / 0.05 = 21; the added 0.05 also keeps
        // black from causing a division by zero.
        var (la, lb) = (Luminance(a), Luminance(b));
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    private static double Luminance(Color c)
    {
        // Undoes the sRGB curve before weighting, because channel values are not proportional to
        // light: 0.5 becomes about 0.214. The weights sum to 1, so white has luminance 1, with
        // green counting most.
        static double Linear(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Linear(c.r) + 0.7152 * Linear(c.g) + 0.0722 * Linear(c.b);
    }

    // How far a colour is from grey: its largest channel less its smallest.
    private static float Hue(Color c) => Math.Max(c.r, Math.Max(c.g, c.b)) - Math.Min(c.r, Math.Min(c.g, c.b));
}
