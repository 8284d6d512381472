/*
 * Holds the pack check and the game's own loader to the same verdict on whether a record can be
 * read. Each test puts something at the path of Starter level 0 in a temporary Resources folder
 * and runs the check with a tier list cut to that one level. No index or order file is written, so
 * the tests pick out the problems that concern the record and ignore the rest.
 */
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Levels;

namespace Ninefold.Tests.Levels;

public sealed class PackCheckTests : IDisposable
{
    private const string Solution = "[\"123456789\",\"456789123\",\"789123456\",\"234567891\",\"567891234\",\"891234567\",\"345678912\",\"678912345\",\"912345678\"]";
    private const string Givens = "[\"103050709\",\"050709020\",\"700100400\",\"004007001\",\"560000034\",\"000234000\",\"045000910\",\"600010005\",\"010305070\"]";
    private const string Name = "StarterLevel/Starter-00000";

    private static readonly IReadOnlyList<PackTier> OneLevel = [PackTier.All[0] with { Count = 1 }];

    /// <summary>
    /// Created at once, and anew for each test, since xUnit makes an instance for each case.
    /// Dispose can therefore delete it without looking first.
    /// </summary>
    private readonly string assets = Directory.CreateTempSubdirectory("ninefold-check-").FullName;

    public void Dispose() => Directory.Delete(assets, recursive: true);

    /// <summary>
    /// Joins raw text instead of serialising a record, so that malformed rows reach the file
    /// unchanged.
    /// </summary>
    private static string Record(string solution, string givens) => "{\"type\":0,\"solution\":" + solution + ",\"gameData\":" + givens + "}";

    // The record text, and whether the game reads it as a puzzle.
    public static TheoryData<string, bool> Records => new()
    {
        { Record(Solution, Givens), true },
        { Record(Solution, Givens).Replace(",", ", ", StringComparison.Ordinal), true },
        { "{\"type\":0,", false },
        { "null", false },
        { "[]", false },
        { "{\"type\":0,\"solution\":" + Solution + "}", false },
        { Record(Solution, Givens.Replace("\"010305070\"]", "\"01030507\"]", StringComparison.Ordinal)), false },
        { Record(Solution, Givens.Replace(",\"010305070\"]", "]", StringComparison.Ordinal)), false },
        { Record(Solution, Givens.Replace("103050709", "1.3050709", StringComparison.Ordinal)), false },
        { Record(Solution.Replace("123456789", "023456789", StringComparison.Ordinal), Givens), false },
        { Record(Solution.Replace("123456789", "１23456789", StringComparison.Ordinal), Givens), false },
        { Record(Solution, "[\"103050709\",null,\"700100400\",\"004007001\",\"560000034\",\"000234000\",\"045000910\",\"600010005\",\"010305070\"]"), false },
    };

    /// <summary>
    /// A row that is short, missing or null makes a record unreadable, and so does a dot among the
    /// givens, a 0 in the solution or a full-width １, which char.IsDigit would accept. Extra spaces
    /// do not.
    /// </summary>
    [Theory]
    [MemberData(nameof(Records))]
    public void The_check_refuses_a_record_exactly_when_the_game_reads_none(string text, bool readable)
    {
        var file = Path.Combine(assets, "Resources", Name + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
        var log = new DebugLog(null, echoToStandardError: false);
        var store = new RecordStore(null, new TextResources(assets), log, new SaveGuard(log));

        var loaded = BoardData.Load(store, Name);
        var problems = PackCheck.Run(Path.Combine(assets, "Resources"), 1, tiers: OneLevel).Problems;

        Assert.Equal(readable, loaded is not null);
        // Only these two messages mean that the record could not be read. A complaint about the
        // exact text, the tier or the index does not count as a refusal.
        var refused = problems.Any(p => p is Name + ": does not parse" or Name + ": rows are not nine strings of nine digits");
        Assert.True(refused != readable, string.Join("\n", problems));
        // A damaged record is logged once, and a readable one not at all.
        Assert.Equal(readable ? 0 : 1, log.Lines.Count(l => l.StartsWith("Puzzle record " + Name + " is damaged", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_record_that_cannot_be_read_is_named_not_thrown()
    {
        var file = Path.Combine(assets, "Resources", Name + ".json");
        // A folder stands where the record file should be, so it cannot be read as text.
        Directory.CreateDirectory(file);
        var problems = PackCheck.Run(Path.Combine(assets, "Resources"), 1, tiers: OneLevel).Problems;
        Assert.Single(problems, p => p.StartsWith(Name + ": ", StringComparison.Ordinal));
    }
}
