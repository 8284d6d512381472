namespace Ninefold.Host;

/// <summary>
/// The localisation table (Assets/Localization.csv, header KEY,English,Chinese-T,Chinese-S).
/// Setting the language re-texts every label that carries a key.
/// </summary>
public sealed class Localization
{
    private readonly Dictionary<string, string[]> rows = new(StringComparer.Ordinal);
    private string[] languages = ["English"];
    private int current;

    public event Action? LanguageChanged;

    public IReadOnlyList<string> Languages => languages;

    public IReadOnlyDictionary<string, string[]> Rows => rows;

    public string language => languages[current];

    public static Localization FromFile(string csvPath, DebugLog? log)
    {
        var table = new Localization();
        try
        {
            if (StoredFile.ReadTextBounded(csvPath) is { } text) table.Load(text, log);
            else log?.Write($"Localization table missing: {csvPath}");
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
            log?.Write($"Localization table unreadable: {e.Message}");
        }
        return table;
    }

    public void Load(string csv, DebugLog? log = null)
    {
        var lines = Csv.Parse(csv);
        if (lines.Count == 0) return;
        var header = lines[0];
        if (header.Count < 2 || header[0] != "KEY")
        {
            log?.Write("Localization.csv: header must start with KEY");
            return;
        }
        languages = header.Skip(1).ToArray();
        for (var i = 1; i < lines.Count; i++)
        {
            var line = lines[i];
            if (line.Count == 0 || string.IsNullOrEmpty(line[0])) continue;
            if (line.Count != header.Count) log?.Write($"Localization.csv: line {i + 1} has {line.Count} fields, expected {header.Count}");
            var texts = new string[languages.Length];
            for (var k = 0; k < texts.Length; k++) texts[k] = k + 1 < line.Count ? line[k + 1] : "";
            rows[line[0]] = texts;
        }
    }

    /// <summary>Selects a language by its column name; an unknown name keeps the current one.</summary>
    public void SetLanguage(string name)
    {
        var index = Array.IndexOf(languages, name);
        if (index < 0) return;
        current = index;
        LanguageChanged?.Invoke();
    }

    /// <summary>The text for <paramref name="key"/> in the current language; the key itself when missing.</summary>
    public string Get(string key) => Get(key, language);

    public string Get(string key, string languageName)
    {
        var index = Array.IndexOf(languages, languageName);
        if (!rows.TryGetValue(key, out var texts) || index < 0) return key;
        var text = texts[index];
        return text.Length > 0 ? text : texts[0];
    }

    public bool Has(string key) => rows.ContainsKey(key);

    /// <summary>The text for <paramref name="key"/> with its {0}, {1}... filled in (see <see cref="Fill"/>).</summary>
    public string Format(string key, params object[] values) => Fill(Get(key), values);

    /// <summary>
    /// <paramref name="format"/> with its {0}, {1}... filled in; a text whose placeholders are
    /// broken (a damaged table) shows the values after it rather than failing.
    /// </summary>
    public static string Fill(string format, params object[] values)
    {
        try
        {
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, values);
        }
        catch (FormatException)
        {
            return format + " " + string.Join(" ", values);
        }
    }
}

/// <summary>RFC 4180 fields: commas, double quotes with "" escapes, line breaks inside quotes.</summary>
public static class Csv
{
    public static List<List<string>> Parse(string text)
    {
        var result = new List<List<string>>();
        var row = new List<string>();
        var field = new System.Text.StringBuilder();
        var quoted = false;
        var i = 0;
        if (text.Length > 0 && text[0] == '\uFEFF') i = 1;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                if (c == '"')
                {
                    if (i + 1 < text.Length && text[i + 1] == '"') { field.Append('"'); i++; }
                    else quoted = false;
                }
                else field.Append(c);
                continue;
            }
            switch (c)
            {
                case '"': quoted = true; break;
                case ',': row.Add(field.ToString()); field.Clear(); break;
                case '\r': break;
                case '\n':
                    row.Add(field.ToString()); field.Clear();
                    result.Add(row); row = [];
                    break;
                default: field.Append(c); break;
            }
        }
        if (field.Length > 0 || row.Count > 0)
        {
            row.Add(field.ToString());
            result.Add(row);
        }
        return result;
    }
}
