/*
 * Checks the translation table of the command line help from both sides: its rows must match
 * commands or options that exist, and translating a command tree must replace the descriptions it
 * has rows for while leaving the rest in English.
 */
using System.CommandLine;
using Ninefold.Host;

namespace Ninefold.Tests.CommandLine;

public class CommandLineTextTests
{
    private static readonly string TablePath = Path.Combine(TestRuntime.RepoAssets, CommandLineText.FileName);

    [Fact]
    public void Every_row_of_the_table_names_a_command_or_option_and_has_both_chinese_texts()
    {
        var table = Localization.FromFile(TablePath, null);
        // The check runs one way only: a row without a command or option fails, while a command
        // without a row is allowed and keeps its English text.
        var keys = CommandLineText.Keys(Program.CreateCommands().root);
        Assert.NotEmpty(table.Rows);
        Assert.All(table.Rows, row =>
        {
            Assert.True(keys.Contains(row.Key), $"{row.Key} names nothing on the command line");
            // Columns 1 and 2 of a row hold the two Chinese texts, and neither may be empty.
            Assert.True(row.Value[1].Length > 0 && row.Value[2].Length > 0, $"{row.Key} lacks a Chinese text");
        });
    }

    [Theory]
    [InlineData("Chinese-T", "九宮數獨：數獨遊戲。", "建立用的種子", "顯示說明與用法")]
    [InlineData("Chinese-S", "九宫数独：数独游戏。", "构建用的种子", "显示帮助与用法")]
    [InlineData("English", "Ninefold: a sudoku game.", "Seed of the build", "Show help and usage information")]
    public void Help_reads_in_the_players_language_and_what_the_table_lacks_stays_english(string language, string root, string seed, string help)
    {
        var commands = Program.CreateCommands().root;
        // A command the table has no row for keeps its own words.
        commands.Subcommands.Add(new Command("later", "Something added later.") { new Option<bool>("--flag") { Description = "A flag." } });
        // Changes the descriptions in the given tree itself, so the extra command has to be added
        // before this call.
        CommandLineText.Translate(commands, language, TablePath);
        var pack = commands.Subcommands.Single(c => c.Name == "pack");
        var later = commands.Subcommands.Single(c => c.Name == "later");
        Assert.Equal(root, commands.Description);
        // Only the start is compared, since the description may go on after these words.
        Assert.StartsWith(seed, pack.Options.Single(o => o.Name == "--seed").Description, StringComparison.Ordinal);
        Assert.Equal(help, commands.Options.Single(o => o.Name == "--help").Description);
        Assert.Equal("Something added later.", later.Description);
        Assert.Equal("A flag.", later.Options.Single(o => o.Name == "--flag").Description);
    }
}
