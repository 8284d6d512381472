namespace Ninefold.Menus;

/// <summary>The game's keys as the help panel lists them: the keys, then the localisation key of what they do.</summary>
public static class HelpKeys
{
    public static readonly IReadOnlyList<(string keys, string action)> Rows =
    [
        ("1 – 9", "k_helpDigits"),
        ("Space, N", "k_helpMode"),
        ("← ↑ → ↓", "k_helpArrows"),
        ("Backspace, Delete", "k_helpClear"),
        ("Esc", "k_helpEscape"),
        ("Tab, Enter", "k_helpTab"),
        ("PgUp, PgDn, Home, End", "k_helpPages"),
        ("0 – 9, Enter", "k_helpGoTo"),
        ("F11", "k_helpFullScreen"),
        ("F1", "k_helpHelp"),
    ];
}
