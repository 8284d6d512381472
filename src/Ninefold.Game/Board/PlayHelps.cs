using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Board;

/// <summary>The helps while playing that the player can switch on and off.</summary>
public enum Help
{
    SameDigit,
    ShadeLines,
    DigitsLeft,
    AutoNotes,
    Candidates,
    ColourDigits,
}

/// <summary>
/// One help: its preference key, its caption in the help panel, and whether it is on before the
/// player chooses. The defaults follow what players know from other sudoku games: looks on,
/// notes removed only when asked for.
/// </summary>
public readonly record struct HelpEntry(Help help, string prefKey, string captionKey, bool byDefault);

/// <summary>The table of helps and the player's choice of them, read from and written to the preferences.</summary>
public readonly struct PlayHelps
{
    public static readonly HelpEntry[] All =
    [
        new(Help.SameDigit, PrefKeys.HelpSameDigit, "k_playHelpSameDigit", true),
        new(Help.ShadeLines, PrefKeys.HelpShadeLines, "k_playHelpShadeLines", true),
        new(Help.DigitsLeft, PrefKeys.HelpDigitsLeft, "k_playHelpDigitsLeft", true),
        new(Help.AutoNotes, PrefKeys.HelpAutoNotes, "k_playHelpAutoNotes", false),
        new(Help.Candidates, PrefKeys.HelpCandidates, "k_playHelpCandidates", true),
        // The Dark look draws the player's digits white like the givens; this gives them the accent.
        new(Help.ColourDigits, PrefKeys.HelpColourDigits, "k_playHelpColourDigits", false),
    ];

    private readonly bool[] on;

    private PlayHelps(bool[] on) => this.on = on;

    public bool this[Help help] => on[(int)help];

    /// <summary>The helps as the preferences hold them; an absent key is the help's default.</summary>
    public static PlayHelps Load(Prefs prefs) =>
        new(All.Select(e => prefs.HasKey(e.prefKey) ? prefs.GetInt(e.prefKey) != 0 : e.byDefault).ToArray());

    /// <summary>Stores the player's choice of one help and writes the preferences out.</summary>
    public static void Set(Prefs prefs, Help help, bool value)
    {
        prefs.SetInt(All[(int)help].prefKey, value ? 1 : 0);
        prefs.Save();
    }
}
