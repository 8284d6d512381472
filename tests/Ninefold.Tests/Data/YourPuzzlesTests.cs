/*
 * Checks the player's list of imported puzzles by saving it through a TestRuntime's records and
 * loading it again. Grade, solution and progress must survive the round trip. A list that cannot
 * be parsed, or whose entries contradict themselves, must load as empty while its file moves to a
 * name ending in ".damaged".
 */
using Ninefold.Data;
using Ninefold.Levels;

namespace Ninefold.Tests.Data;

public class YourPuzzlesTests
{
    private const string XYWing = "050602013000000000091450060020070000600000002000080070060023580000000000140509020";

    [Fact]
    public void AnImportedPuzzleIsListedOnceWithItsGradeAndProgress()
    {
        using var host = new TestRuntime();
        Assert.Empty(YourPuzzles.Load(host.Records).puzzles);
        var list = new YourPuzzles();
        var entry = list.Add(PuzzleImport.Parse(XYWing));
        // Zeros and dots both mean an open cell, so this parses to the same puzzle and Add hands
        // back the entry already listed.
        Assert.Same(entry, list.Add(PuzzleImport.Parse(XYWing.Replace('0', '.'))));
        entry.done = true;
        entry.bestSeconds = 75;
        Assert.True(list.Save(host.Records));

        var loaded = YourPuzzles.Load(host.Records).puzzles.Single();
        Assert.Equal(XYWing, loaded.givens);
        Assert.Equal((Technique.XYWing, true, true, 75L), (loaded.Grade.Hardest, loaded.Grade.Solved, loaded.done, loaded.bestSeconds));
        Assert.Equal(Levels.LevelFixtures.SolutionOf(loaded.Givens), loaded.Solution);
        // The string has 26 givens, and 81 - 26 = 55.
        Assert.Equal(55, loaded.OpenCells);
    }

    [Theory]
    [InlineData("{\"puzzles\":[{\"givens\":\"123\",\"solution\":\"\"}]}")]
    [InlineData("{\"puzzles\":null}")]
    [InlineData("not json")]
    public void ADamagedListIsMovedAsideAndReadAsEmpty(string text)
    {
        using var host = new TestRuntime();
        var path = Path.Combine(host.DataFolder, YourPuzzles.FileName);
        File.WriteAllText(path, text);
        Assert.Empty(YourPuzzles.Load(host.Records).puzzles);
        Assert.False(File.Exists(path));
        Assert.Equal(text, File.ReadAllText(path + ".damaged"));
    }

    [Fact]
    public void ASolutionThatDoesNotFitItsGivensIsDamage()
    {
        using var host = new TestRuntime();
        var list = new YourPuzzles();
        // Eighty-one ones have the right length, so only a comparison with the givens can reveal
        // the damage. Save writes the entry as it is, and the check falls to Load.
        list.Add(PuzzleImport.Parse(XYWing)).solution = new string('1', 81);
        list.Save(host.Records);
        Assert.Empty(YourPuzzles.Load(host.Records).puzzles);
        Assert.True(File.Exists(Path.Combine(host.DataFolder, YourPuzzles.FileName + ".damaged")));
    }
}
