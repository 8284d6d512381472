namespace Ninefold.Data;

/// <summary>Every preference key of the game. Each holds an integer; a key never written reads as 0.</summary>
public static class PrefKeys
{
    /// <summary>1 once the language has been chosen the first time.</summary>
    public const string GameInitialized = "GameInitialized";

    /// <summary>The chosen language, 0..2; anything else reads as English.</summary>
    public const string GameLanguage = "GameLanguage";

    /// <summary>101 while an unfinished game can be resumed; any other value means none. The spelling is the stored one.</summary>
    public const string isNotCompletd = "isNotCompletd";

    /// <summary>The value of <see cref="isNotCompletd"/> that means a game can be resumed.</summary>
    public const int ResumableGame = 101;

    /// <summary>1 while the main menu's Continue offers the player's own puzzle (YourPuzzleSave) rather than the level of lastSave.</summary>
    public const string ContinueYourPuzzle = "ContinueYourPuzzle";

    /// <summary>The technique the latest level was chosen to practise (its <see cref="Levels.Technique"/> number, 0 none), so Continue practises it again.</summary>
    public const string Practise = "Practise";

    /// <summary>1 once the window shape has been corrected the first time.</summary>
    public const string InitialResetResolution = "InitialResetResolution";

    /// <summary>The helps while playing, each 1 (on) or 0 (off); a key never written takes the help's default (<see cref="Board.PlayHelps"/>).</summary>
    public const string HelpSameDigit = "HelpSameDigit";
    public const string HelpShadeLines = "HelpShadeLines";
    public const string HelpDigitsLeft = "HelpDigitsLeft";
    public const string HelpAutoNotes = "HelpAutoNotes";
    public const string HelpCandidates = "HelpCandidates";
    public const string HelpColourDigits = "HelpColourDigits";

    /// <summary>The look chosen in Options (<see cref="Data.Appearance"/>); absent or unknown is Dark.</summary>
    public const string Appearance = "Appearance";

    /// <summary>
    /// The print choices, kept from one print-out to the next: puzzles a page (1, 2, 4 or 6; 0 is 4),
    /// the paper (1 A4, 2 Letter; 0 follows the desktop's locale) and the solutions page (1 with).
    /// </summary>
    public const string PrintPerPage = "PrintPerPage";
    public const string PrintPaper = "PrintPaper";
    public const string PrintSolutions = "PrintSolutions";

    /// <summary>Number of the next picture of the transparent view capture.</summary>
    public const string Capture = "Capture-";

    /// <summary>Number of finished levels of a difficulty: "StarterCompleted".</summary>
    public static string Completed(Difficulty difficulty) => difficulty.completedKey;

    /// <summary>The last page the level chooser showed for a difficulty type: "CurrentPage-1".</summary>
    public static string CurrentPage(int difficultType) =>
        "CurrentPage-" + difficultType.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Number of the next store screenshot of a screen type: "ScreenCapture-iPad".</summary>
    public static string ScreenCapture(string screenTypeName) => "ScreenCapture-" + screenTypeName;
}
