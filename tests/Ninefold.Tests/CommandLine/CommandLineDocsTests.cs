/*
 * Keeps the packaged documentation in step with the command line: Names walks the real command
 * tree, and the theory looks for each name it yields in both the manual page and the bash
 * completion.
 */
using System.CommandLine;
using System.Text.RegularExpressions;

namespace Ninefold.Tests.CommandLine;

/// <summary>The manual page and the bash completion name every command and option the program shows in its help.</summary>
public partial class CommandLineDocsTests
{
    private static readonly string Packaging = Path.Combine(Path.GetDirectoryName(TestRuntime.RepoAssets)!, "packaging");

    public static TheoryData<string, string> Names()
    {
        var names = new TheoryData<string, string>();
        // Recurses through the visible commands; a hidden one is skipped together with everything
        // below it.
        void Visit(Command command)
        {
            // The name is put in front of the aliases so that it is checked too. Only the long
            // forms starting with two dashes are kept.
            foreach (var option in command.Options.Where(o => !o.Hidden && o.Name is not "--help" and not "--version"))
                foreach (var alias in option.Aliases.Prepend(option.Name).Where(a => a.StartsWith("--", StringComparison.Ordinal)))
                    names.Add(command.Name, alias);
            foreach (var sub in command.Subcommands.Where(c => !c.Hidden))
            {
                names.Add("ninefold", sub.Name);
                Visit(sub);
            }
        }
        Visit(Program.CreateCommands().root);
        return names;
    }

    /// <summary>
    /// Roff source writes a literal dash as \-, so --seed stands there as \-\-seed until this is
    /// replaced.
    /// </summary>
    [GeneratedRegex(@"\\-")]
    private static partial Regex RoffDash();

    [Theory]
    [MemberData(nameof(Names))]
    public void The_manual_page_and_the_completion_name_every_command_and_option(string command, string name)
    {
        var manual = RoffDash().Replace(File.ReadAllText(Path.Combine(Packaging, "ninefold.6")), "-");
        var completion = File.ReadAllText(Path.Combine(Packaging, "bash-completion", "ninefold"));
        // No letter, digit, underscore or dash may touch the name, so --seeds does not count as
        // --seed.
        var word = new Regex($@"(?<![\w-]){Regex.Escape(name)}(?![\w-])");
        Assert.True(word.IsMatch(manual), $"the manual page does not name {name} (of {command})");
        Assert.True(word.IsMatch(completion), $"the completion does not name {name} (of {command})");
    }
}
