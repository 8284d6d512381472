using System.CommandLine;
using System.Globalization;
using Ninefold.Host;
using Ninefold.Levels;
using Ninefold.Printing;

namespace Ninefold;

/// <summary>`ninefold new`: fresh puzzles of a tier, or the puzzle of the day, as 81 characters a line.</summary>
public static class NewCommand
{
    public static Command Create()
    {
        var tier = new Option<string?>("--tier") { Description = "The tier: starter, normal or master.", HelpName = "TIER" };
        var seed = new Option<string?>("--seed") { Description = "Seed: the same seed gives the same puzzles. A fresh one each run unless given.", HelpName = "N" };
        var count = new Option<int>("--count") { Description = $"How many puzzles, 1 to {SheetPuzzles.MaxPuzzles}.", DefaultValueFactory = _ => 1, HelpName = "N" };
        var daily = new Option<string?>("--daily") { Description = "Print the puzzle of the day of this date (YYYY-MM-DD): the same Normal puzzle for everyone, never a shipped level.", HelpName = "DATE" };
        var command = new Command("new", "Make puzzles on the spot, fitted to a tier as the shipped levels are: one solution, symmetric under a half turn, the tier's givens and techniques. Each is printed as 81 characters (. for an empty cell), one a line.")
        {
            tier, seed, count, daily,
        };
        command.SetAction(result => Run(new NewRequest(result.GetValue(tier), result.GetValue(seed), result.GetValue(count), result.GetValue(daily)),
            Console.Out, Console.Error, Tools.ShippedStore));
        return command;
    }

    /// <summary>Prints the puzzles asked for; a request that cannot be met is one line on <paramref name="error"/> and status 2.</summary>
    public static int Run(NewRequest request, TextWriter output, TextWriter error, Func<RecordStore> shipped)
    {
        if (request.daily is not null)
        {
            if (request.tier is not null || request.seed is not null) return Tools.Refuse(error, "--daily takes no --tier or --seed: the date alone makes the puzzle");
            if (Tools.ParseDate(request.daily) is not { } date) return Tools.Refuse(error, $"not a date: {request.daily} (give it as YYYY-MM-DD)");
            var puzzle = FreshPuzzles.Daily(date, FreshPuzzles.ShippedCanonicals(shipped(), FreshPuzzles.DailyTier));
            output.WriteLine(PuzzleImport.Export(puzzle.Givens));
            return 0;
        }
        if (request.tier is null) return Tools.Refuse(error, "new needs --tier starter|normal|master or --daily DATE");
        if (Tools.ParseTier(request.tier, error) is not { } tier) return Program.StartFailed;
        if (Tools.CheckCount(request.count, error) is not { } count) return Program.StartFailed;
        if (Tools.ParseSeed(request.seed, error) is not { } seed) return Program.StartFailed;
        foreach (var puzzle in FreshPuzzles.Make(tier, seed).Take(count))
            output.WriteLine(PuzzleImport.Export(puzzle.Givens));
        return 0;
    }
}

public sealed record NewRequest(string? tier, string? seed = null, int count = 1, string? daily = null);

/// <summary>What the tool commands share: their one-line refusals, the checks of their options and the shipped records.</summary>
internal static class Tools
{
    public static int Refuse(TextWriter error, string line)
    {
        Program.ErrorLine(error, line);
        return Program.StartFailed;
    }

    public static PackTier? ParseTier(string word, TextWriter error)
    {
        var tier = PackTier.Named(word);
        if (tier is null) Refuse(error, $"no tier named {word}: starter, normal or master");
        return tier;
    }

    public static int? CheckCount(int count, TextWriter error)
    {
        if (count is >= 1 and <= SheetPuzzles.MaxPuzzles) return count;
        Refuse(error, string.Create(CultureInfo.InvariantCulture, $"--count must be 1 to {SheetPuzzles.MaxPuzzles}, not {count}"));
        return null;
    }

    /// <summary>The seed given, or a fresh one when none was; none after a refusal.</summary>
    public static ulong? ParseSeed(string? text, TextWriter error)
    {
        if (text is null) return FreshPuzzles.RandomSeed();
        if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var seed)) return seed;
        Refuse(error, $"--seed must be a whole number from 0 to {ulong.MaxValue}, not {text}");
        return null;
    }

    /// <summary>
    /// Whether a PDF can be written at <paramref name="path"/>: its folder must already be there
    /// (a mistyped folder is the player's to fix, not ours to make).
    /// </summary>
    public static bool CheckOutput(string path, TextWriter error)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder is null || Directory.Exists(folder)) return true;
        Refuse(error, $"cannot write {path}: there is no folder {folder}");
        return false;
    }

    public static DateOnly? ParseDate(string text) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var date) ? date : null;

    /// <summary>The shipped records and texts, read as the game reads them; nothing is written.</summary>
    public static RecordStore ShippedStore()
    {
        var log = new DebugLog(null);
        return new RecordStore(null, new TextResources(DataFolder.FindAssets()), log, new SaveGuard(log));
    }
}
