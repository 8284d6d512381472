using Ninefold.Board;

namespace Ninefold.Scenes;

/// <summary>
/// The rows of the keys card: the keys of the scenes' binding tables, one row per help text in
/// table order, then the keys that code reads directly. A binding with a Help text shows up here
/// by itself; a key read directly is added to <see cref="Direct"/>.
/// </summary>
public static class HelpKeys
{
    /// <summary>Keys read by code rather than a binding table: focus, the level chooser, the window, pasting.</summary>
    public static readonly IReadOnlyList<(string keys, string action)> Direct =
    [
        ("Tab, Enter", "k_helpTab"),
        ("PgUp, PgDn, Home, End", "k_helpPages"),
        ("0 – 9, Enter", "k_helpGoTo"),
        ("Ctrl+V", "k_helpPaste"),
        ("F11", "k_helpFullScreen"),
    ];

    /// <summary>Each row: the keys as the card writes them, and the localisation key of what they do.</summary>
    public static IReadOnlyList<(string keys, string action)> Rows { get; } = Build(GameScene.Bindings(withCandidates: true).Concat(MainMenuScene.Bindings));

    /// <summary>The rows of the given bindings, then the direct ones.</summary>
    public static List<(string keys, string action)> Build(IEnumerable<KeyBinding> bindings)
    {
        var rows = new List<(string action, List<string> chords)>();
        foreach (var binding in bindings)
        {
            if (binding.Help is not { } action) continue;
            var row = rows.Find(r => r.action == action);
            if (row.chords is null)
            {
                row = (action, []);
                rows.Add(row);
            }
            foreach (var chord in binding.Chords())
                if (!row.chords.Contains(chord)) row.chords.Add(chord);
        }
        return [.. rows.Where(r => r.chords.Count > 0).Select(r => (Join(r.chords), r.action)), .. Direct];
    }

    // "1, 2, ..., 9" reads as "1 – 9" and "Ctrl+1, ..., Ctrl+9" as "Ctrl+1 – 9": a run of three or
    // more digits in a row under the same modifiers is written as its ends. Arrows stand side by
    // side ("↑ → ↓ ←").
    private static string Join(List<string> chords)
    {
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < chords.Count; i++)
        {
            var end = i;
            while (end + 1 < chords.Count && FollowsOn(chords[end], chords[end + 1])) end++;
            if (i > 0) text.Append(IsArrow(chords[i - 1]) && IsArrow(chords[i]) ? " " : ", ");
            text.Append(end - i >= 2 ? chords[i] + " – " + chords[end][^1] : chords[i]);
            if (end - i >= 2) i = end;
        }
        return text.ToString();
    }

    private static bool FollowsOn(string chord, string next) =>
        EndsInDigit(chord) && EndsInDigit(next) && chord.Length == next.Length && chord[..^1] == next[..^1] && next[^1] == chord[^1] + 1;

    private static bool EndsInDigit(string chord) => chord.Length > 0 && char.IsAsciiDigit(chord[^1]) && (chord.Length == 1 || chord[^2] == '+');

    private static bool IsArrow(string chord) => chord is "↑" or "→" or "↓" or "←";
}
