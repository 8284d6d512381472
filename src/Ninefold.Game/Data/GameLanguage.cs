using System.Globalization;

namespace Ninefold.Data;

/// <summary>The three languages: 0 English, 1 Chinese in traditional characters, 2 in simplified.</summary>
public static class GameLanguage
{
    public const int English = 0;
    public const int ChineseTraditional = 1;
    public const int ChineseSimplified = 2;

    /// <summary>The localisation table's column of each language, indexed by number.</summary>
    public static readonly IReadOnlyList<string> LocalizationNames = ["English", "Chinese-T", "Chinese-S"];

    private static readonly string[] simplifiedCultures = ["zh-Hans", "zh-CN", "zh-SG", "zh-CHS"];
    private static readonly string[] traditionalCultures = ["zh-Hant", "zh-TW", "zh-HK", "zh-MO", "zh-CHT"];

    /// <summary>The localisation name of a language number; a number outside 0..2 reads as English.</summary>
    public static string LocalizationName(int number) =>
        number is >= 0 and < 3 ? LocalizationNames[number] : LocalizationNames[English];

    /// <summary>
    /// The game's language for a system culture. Parents are followed, so "zh-Hans-HK" is
    /// simplified and "zh-Hant-CN" traditional: the script decides before the region does.
    /// </summary>
    public static int FromCulture(CultureInfo culture)
    {
        for (var c = culture; !string.IsNullOrEmpty(c.Name); c = c.Parent)
        {
            if (IsOneOf(c.Name, simplifiedCultures)) return ChineseSimplified;
            if (IsOneOf(c.Name, traditionalCultures)) return ChineseTraditional;
            if (ReferenceEquals(c, c.Parent)) break;
        }
        return English;
    }

    /// <summary>
    /// The language the environment asks for, as gettext reads it: the locale is the first of
    /// LC_ALL, LC_MESSAGES and LANG that is set; unless it is C or POSIX, LANGUAGE's list comes
    /// first, and its first entry in a language the game has wins. None when no locale is set.
    /// The build runs with invariant globalisation, so the system culture is always empty and the
    /// environment is where a desktop says its language.
    /// </summary>
    public static int? FromEnvironment(Func<string, string?> variable)
    {
        var locale = ((string[])["LC_ALL", "LC_MESSAGES", "LANG"]).Select(variable).FirstOrDefault(v => v is { Length: > 0 });
        if (locale is null) return null;
        if (!IsPlainC(locale) && variable("LANGUAGE") is { Length: > 0 } list)
        {
            foreach (var entry in list.Split(':', StringSplitOptions.RemoveEmptyEntries))
                if (Known(entry) is { } language) return language;
        }
        return FromLocaleName(locale);
    }

    /// <summary>
    /// The language of a POSIX locale name such as "zh_TW.UTF-8" or "zh_CN.GB18030@stroke": the
    /// encoding and modifier are dropped and the name is read as a culture name, shortened from the
    /// right as a culture's parents are ("zh-Hant-HK", "zh-Hant", "zh").
    /// </summary>
    public static int FromLocaleName(string locale) => Known(locale) ?? English;

    // One of the game's languages, or none for a language it does not have (English is its own).
    private static int? Known(string locale)
    {
        var name = locale.Split('.', '@')[0].Replace('_', '-');
        if (name.StartsWith("en", StringComparison.OrdinalIgnoreCase) && (name.Length == 2 || name[2] == '-')) return English;
        while (name.Length > 0)
        {
            if (IsOneOf(name, simplifiedCultures)) return ChineseSimplified;
            if (IsOneOf(name, traditionalCultures)) return ChineseTraditional;
            var dash = name.LastIndexOf('-');
            name = dash > 0 ? name[..dash] : "";
        }
        return null;
    }

    private static bool IsPlainC(string locale) => locale.Split('.')[0] is "C" or "POSIX";

    private static bool IsOneOf(string name, string[] names) =>
        names.Any(n => string.Equals(n, name, StringComparison.OrdinalIgnoreCase));
}
