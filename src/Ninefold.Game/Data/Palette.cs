using Ninefold.Host;

namespace Ninefold.Data;

/// <summary>The looks the game can wear; every one is a row of <see cref="Palette.All"/>.</summary>
public enum Look
{
    Dark,
    Light,
    HighContrast,
}

/// <summary>The player's choice of look in Options, stored as its number; Dark until one is chosen.</summary>
public enum Appearance
{
    Dark,
    Light,
    HighContrast,
    FollowDesktop,
}

/// <summary>
/// Every colour the game draws, by what it is for: one row per look. The Dark row holds the
/// board's and the pad's own colours exactly (given, selection, player's digit, wrong digit,
/// flash, the keys' highlight); the rest of each row is the game's chrome around them. Scenes
/// read <see cref="Current"/> when they are built, so a new look shows from the next scene on.
/// </summary>
public sealed record Palette
{
    public required Look look { get; init; }

    // The board.
    public required Color givenLabel { get; init; }
    public required Color givenBackground { get; init; }

    /// <summary>The outline of a given's digit: black on the dark looks; on paper, the cell's own grey, so the digit stays crisp.</summary>
    public required Color givenOutline { get; init; }
    public required Color openBackground { get; init; }
    public required Color selectedBackground { get; init; }
    public required Color playerDigit { get; init; }

    /// <summary>The player's digits with "Colour my digits" on; the same as <see cref="playerDigit"/> where that is a colour of its own already.</summary>
    public required Color colouredPlayerDigit { get; init; }

    public required Color wrongDigit { get; init; }
    public required Color flashBackground { get; init; }
    public required Color proofBackground { get; init; }

    /// <summary>A wing's pivot, apart from its pincers.</summary>
    public required Color pivotBackground { get; init; }

    /// <summary>The second group of a step's cells: a colouring's other colour, a fish's fins, the other locked set.</summary>
    public required Color otherProofBackground { get; init; }

    /// <summary>The digits that rule a single's other cells out.</summary>
    public required Color rulingBackground { get; init; }

    /// <summary>A unique rectangle's four corners.</summary>
    public required Color cornerBackground { get; init; }

    /// <summary>The two cells of a strong link a step leans on outside a chain: a W-Wing's, an empty rectangle's line.</summary>
    public required Color linkBackground { get; init; }

    /// <summary>The other cells of the unit a step reasons about: an empty rectangle's box.</summary>
    public required Color unitBackground { get; init; }

    public required Color changedBackground { get; init; }

    /// <summary>Explain's chain: the dots of its links and the discs of their digits, and those digits.</summary>
    public required Color chainLink { get; init; }

    public required Color chainDigit { get; init; }
    public required Color note { get; init; }
    public required Color markedNote { get; init; }
    public required Color struckNote { get; init; }

    /// <summary>The mark under a digit in conflict: it tells a conflict without relying on the digit's colour.</summary>
    public required Color conflictMark { get; init; }

    // The helps are tints over a cell's background, never a change of it, so a given stays
    // apart from an open cell under the same tint.
    public required Color peerTint { get; init; }

    /// <summary>How strongly the accent tints a cell that holds the highlighted digit.</summary>
    public required float sameDigitAlpha { get; init; }

    public Color sameDigitTint => accent.WithAlpha(sameDigitAlpha);

    /// <summary>The box lines and the border; the cell lines are <see cref="cellLine"/>.</summary>
    public required Color boxLine { get; init; }
    public required Color cellLine { get; init; }
    public required Color selectionOutline { get; init; }

    // The pad's digit keys: the upper colour of a key's caption, plain or highlighted.
    public required Color keyNormal { get; init; }
    public required Color keyLight { get; init; }

    // The chrome.
    public required Color background { get; init; }
    public required Color tray { get; init; }
    public required Color surface { get; init; }
    public required Color accent { get; init; }

    /// <summary>The accent as text on the tray and the backdrop: the keys on the keys card, the top of the title's gradient.</summary>
    public required Color accentText { get; init; }

    public required Color text { get; init; }
    public required Color textDim { get; init; }

    /// <summary>Text on an accent button.</summary>
    public required Color textOnAccent { get; init; }

    public required Color problem { get; init; }
    public required Color focusRing { get; init; }
    public required Color focusRingShadow { get; init; }
    public required Color hoverRing { get; init; }

    public static readonly Palette Dark = new()
    {
        look = Look.Dark,
        givenLabel = new(0.9f, 0.9f, 0.9f, 1),
        givenBackground = new(0.11f, 0.11f, 0.11f, 1),
        givenOutline = Color.black,
        openBackground = Color.black,
        selectedBackground = new(0.2f, 0.2f, 0.4f, 1),
        playerDigit = Color.white,
        colouredPlayerDigit = new(0.35f, 0.85f, 0.88f, 1),
        wrongDigit = new(1, 0, 0, 1),
        flashBackground = new(0, 0, 0.3f, 1),
        proofBackground = new(0.09f, 0.23f, 0.39f, 1),
        pivotBackground = new(0.32f, 0.16f, 0.44f, 1),
        otherProofBackground = new(0.06f, 0.27f, 0.16f, 1),
        rulingBackground = new(0.21f, 0.21f, 0.39f, 1),
        cornerBackground = new(0.02f, 0.27f, 0.27f, 1),
        linkBackground = new(0.42f, 0.08f, 0.21f, 1),
        unitBackground = new(0.15f, 0.17f, 0.24f, 1),
        changedBackground = new(0.33f, 0.2f, 0.02f, 1),
        chainLink = new(0.98f, 0.8f, 0.25f, 1),
        chainDigit = Color.black,
        note = new(0.62f, 0.66f, 0.72f, 1),
        markedNote = new(0.45f, 0.92f, 0.95f, 1),
        struckNote = new(1, 0.8f, 0.8f, 1),
        conflictMark = new(1, 0.36f, 0.36f, 1),
        peerTint = new(0.45f, 0.52f, 0.8f, 0.27f),
        sameDigitAlpha = 0.42f,
        boxLine = new(0.5f, 0.53f, 0.6f, 1),
        cellLine = new(0.36f, 0.37f, 0.42f, 1),
        selectionOutline = new(0.35f, 0.75f, 1f, 1),
        keyNormal = new(0.6f, 0.6f, 0.6f, 1),
        keyLight = new(0.1f, 0.65f, 0.65f, 1),
        background = new(0.07f, 0.075f, 0.09f, 1),
        tray = new(0.12f, 0.13f, 0.16f, 1),
        surface = new(0.17f, 0.18f, 0.22f, 1),
        accent = new(0.05f, 0.45f, 0.47f, 1),
        accentText = new(0.595f, 0.811f, 0.82f, 1),
        text = new(0.94f, 0.95f, 0.97f, 1),
        textDim = new(0.68f, 0.71f, 0.76f, 1),
        textOnAccent = new(0.94f, 0.95f, 0.97f, 1),
        problem = new(1, 0.55f, 0.5f, 1),
        focusRing = new(0.35f, 0.75f, 1f, 1),
        focusRingShadow = new(0.02f, 0.03f, 0.05f, 1),
        hoverRing = new(0.62f, 0.67f, 0.78f, 1),
    };

    // Paper: dark givens on grey, the player's digits in blue, as most peers draw them.
    public static readonly Palette Light = new()
    {
        look = Look.Light,
        givenLabel = new(0.1f, 0.11f, 0.13f, 1),
        givenBackground = new(0.87f, 0.88f, 0.9f, 1),
        givenOutline = new(0.87f, 0.88f, 0.9f, 1),
        openBackground = Color.white,
        selectedBackground = new(0.62f, 0.76f, 0.98f, 1),
        playerDigit = new(0.08f, 0.25f, 0.68f, 1),
        colouredPlayerDigit = new(0.08f, 0.25f, 0.68f, 1),
        wrongDigit = new(0.6f, 0, 0, 1),
        flashBackground = new(0.75f, 0.85f, 1f, 1),
        proofBackground = new(0.62f, 0.8f, 0.97f, 1),
        pivotBackground = new(0.85f, 0.75f, 0.98f, 1),
        otherProofBackground = new(0.72f, 0.93f, 0.76f, 1),
        rulingBackground = new(0.93f, 0.88f, 0.66f, 1),
        cornerBackground = new(0.62f, 0.9f, 0.88f, 1),
        linkBackground = new(0.98f, 0.78f, 0.86f, 1),
        unitBackground = new(0.86f, 0.88f, 0.94f, 1),
        changedBackground = new(1f, 0.82f, 0.5f, 1),
        chainLink = new(0.72f, 0.3f, 0f, 1),
        chainDigit = Color.white,
        note = new(0.28f, 0.3f, 0.36f, 1),
        markedNote = new(0, 0.3f, 0.34f, 1),
        struckNote = new(0.65f, 0f, 0f, 1),
        conflictMark = new(0.6f, 0, 0, 1),
        peerTint = new(0.2f, 0.35f, 0.7f, 0.24f),
        sameDigitAlpha = 0.3f,
        boxLine = new(0.16f, 0.18f, 0.24f, 1),
        cellLine = new(0.55f, 0.57f, 0.62f, 1),
        selectionOutline = new(0.1f, 0.4f, 0.85f, 1),
        keyNormal = new(0.35f, 0.37f, 0.42f, 1),
        keyLight = new(0, 0.42f, 0.45f, 1),
        background = new(0.95f, 0.95f, 0.96f, 1),
        tray = new(0.88f, 0.89f, 0.91f, 1),
        surface = Color.white,
        accent = new(0, 0.42f, 0.45f, 1),
        accentText = new(0, 0.38f, 0.4f, 1),
        text = new(0.1f, 0.11f, 0.13f, 1),
        textDim = new(0.3f, 0.32f, 0.37f, 1),
        textOnAccent = Color.white,
        problem = new(0.75f, 0.1f, 0.05f, 1),
        focusRing = new(0.1f, 0.4f, 0.85f, 1),
        focusRingShadow = Color.white,
        hoverRing = new(0.3f, 0.35f, 0.45f, 1),
    };

    // Black and white, with the player's digits in yellow and every line and mark at full strength.
    public static readonly Palette HighContrast = new()
    {
        look = Look.HighContrast,
        givenLabel = Color.white,
        givenBackground = new(0.16f, 0.16f, 0.16f, 1),
        givenOutline = Color.black,
        openBackground = Color.black,
        selectedBackground = new(0, 0.15f, 0.45f, 1),
        playerDigit = new(1f, 0.86f, 0.1f, 1),
        colouredPlayerDigit = new(1f, 0.86f, 0.1f, 1),
        wrongDigit = new(1f, 0.45f, 0.45f, 1),
        flashBackground = new(0, 0.15f, 0.45f, 1),
        proofBackground = new(0, 0.3f, 0.6f, 1),
        pivotBackground = new(0.35f, 0f, 0.5f, 1),
        otherProofBackground = new(0f, 0.33f, 0.14f, 1),
        rulingBackground = new(0.3f, 0.3f, 0f, 1),
        cornerBackground = new(0, 0.3f, 0.3f, 1),
        linkBackground = new(0.45f, 0, 0.22f, 1),
        unitBackground = new(0.12f, 0.12f, 0.3f, 1),
        changedBackground = new(0.45f, 0.25f, 0, 1),
        chainLink = new(1f, 0.86f, 0.1f, 1),
        chainDigit = Color.black,
        note = Color.white,
        markedNote = new(0.4f, 1f, 1f, 1),
        struckNote = new(1f, 0.75f, 0.75f, 1),
        conflictMark = new(1f, 0.45f, 0.45f, 1),
        peerTint = new(0.35f, 0.55f, 1f, 0.3f),
        sameDigitAlpha = 0.6f,
        boxLine = Color.white,
        cellLine = new(0.6f, 0.6f, 0.6f, 1),
        selectionOutline = new(1f, 0.86f, 0.1f, 1),
        keyNormal = Color.white,
        keyLight = new(1f, 0.86f, 0.1f, 1),
        background = Color.black,
        tray = new(0.1f, 0.1f, 0.1f, 1),
        surface = new(0.2f, 0.2f, 0.2f, 1),
        accent = new(0, 0.35f, 0.4f, 1),
        accentText = new(0.4f, 1f, 1f, 1),
        text = Color.white,
        textDim = new(0.85f, 0.85f, 0.85f, 1),
        textOnAccent = Color.white,
        problem = new(1f, 0.55f, 0.5f, 1),
        focusRing = new(1f, 0.86f, 0.1f, 1),
        focusRingShadow = Color.black,
        hoverRing = Color.white,
    };

    /// <summary>Every look, in the order of <see cref="Look"/>.</summary>
    public static readonly IReadOnlyList<Palette> All = [Dark, Light, HighContrast];

    public static Palette Of(Look look) => All[(int)look];

    /// <summary>Each choice of the appearance panel, in its order, with its caption.</summary>
    public static readonly IReadOnlyList<(Appearance appearance, string captionKey)> Choices =
    [
        (Appearance.Dark, "k_lookDark"),
        (Appearance.Light, "k_lookLight"),
        (Appearance.HighContrast, "k_lookHighContrast"),
        (Appearance.FollowDesktop, "k_lookDesktop"),
    ];

    /// <summary>The look a choice means on a desktop that asks for <paramref name="desktop"/>: following it, high contrast wins, then light; anything else is Dark.</summary>
    public static Look LookFor(Appearance appearance, DesktopLook desktop) => appearance switch
    {
        Appearance.Light => Look.Light,
        Appearance.HighContrast => Look.HighContrast,
        Appearance.FollowDesktop when desktop.highContrast => Look.HighContrast,
        Appearance.FollowDesktop when desktop.colorScheme == DesktopColorScheme.PreferLight => Look.Light,
        _ => Look.Dark,
    };

    // One runtime per thread, so one current look per thread, and only for the runtime that chose it.
    [ThreadStatic] private static (Runtime runtime, Palette palette)? current;

    /// <summary>The look that scenes built from now on wear; Dark until the current runtime chooses one.</summary>
    public static Palette Current => current is var (runtime, palette) && runtime == Runtime.CurrentOrNone ? palette : Dark;

    /// <summary>Makes <paramref name="palette"/> the look of what <paramref name="runtime"/> builds from now on.</summary>
    public static void Wear(Runtime runtime, Palette palette) => current = (runtime, palette);
}
