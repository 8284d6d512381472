using System.CommandLine;
using System.Globalization;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold;

/// <summary>
/// The command line in the player's language, which the environment names as gettext reads it
/// (see <see cref="GameLanguage.FromEnvironment"/>). Its help texts are written in English where
/// each command and option is made; Assets/CommandLine.csv (the localisation table's layout, its
/// English column left empty) holds their other languages, keyed by the option or argument's name,
/// with its command's name before it where another command has one of the same name ("pack --seed",
/// "--scene", "solve PUZZLE"), or by the command's name. What the table lacks stays English.
/// </summary>
internal static class CommandLineText
{
    public const string FileName = "CommandLine.csv";

    public static string LanguageName => GameLanguage.LocalizationName(
        GameLanguage.FromEnvironment(Environment.GetEnvironmentVariable) ?? GameLanguage.FromCulture(CultureInfo.CurrentUICulture));

    /// <summary>The game's own table in the player's language: solve's steps and a puzzle's faults.</summary>
    public static Func<string, string> GameText()
    {
        var table = Localization.FromFile(Path.Combine(DataFolder.FindAssets(), "Localization.csv"), null);
        var language = LanguageName;
        return key => table.Get(key, language);
    }

    /// <summary>Gives every command, argument and option under <paramref name="root"/> its description in <paramref name="language"/> where the table has one.</summary>
    public static void Translate(RootCommand root, string language, string? tablePath = null)
    {
        var table = Localization.FromFile(tablePath ?? Path.Combine(DataFolder.FindAssets(), FileName), null);
        var column = table.Languages.ToList().IndexOf(language);
        if (column <= 0) return;
        string? Text(string key) => table.Rows.TryGetValue(key, out var texts) && texts[column].Length > 0 ? texts[column] : null;

        void Visit(Command command, string name)
        {
            if (Text(name) is { } description) command.Description = description;
            foreach (var option in command.Options)
                if ((Text($"{name} {option.Name}") ?? Text(option.Name)) is { } text) option.Description = text;
            foreach (var argument in command.Arguments)
                if ((Text($"{name} {argument.Name}") ?? Text(argument.Name)) is { } text) argument.Description = text;
            foreach (var sub in command.Subcommands) Visit(sub, sub.Name);
        }
        Visit(root, "ninefold");
    }

    /// <summary>Every key the table may use for the tree under <paramref name="root"/> (tests check the table against it).</summary>
    public static IReadOnlySet<string> Keys(RootCommand root)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        void Visit(Command command, string name)
        {
            keys.Add(name);
            foreach (var option in command.Options) keys.UnionWith([$"{name} {option.Name}", option.Name]);
            foreach (var argument in command.Arguments) keys.UnionWith([$"{name} {argument.Name}", argument.Name]);
            foreach (var sub in command.Subcommands) Visit(sub, sub.Name);
        }
        Visit(root, "ninefold");
        return keys;
    }
}
