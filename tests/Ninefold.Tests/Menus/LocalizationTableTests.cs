/*
 * Checks the shipped Localization.csv from two sides. One test parses the file and checks its rows
 * for shape, duplicates and blanks; the other opens menu panels and looks up the keys their labels
 * carry.
 */
using Ninefold.Host;

namespace Ninefold.Tests.Menus;

public class LocalizationTableTests
{
    private static readonly string csvPath = Path.Combine(DataFolder.FindAssets(), "Localization.csv");

    [Fact]
    public void EveryKeyHasItsTextInAllThreeLanguagesOnce()
    {
        var lines = Csv.Parse(File.ReadAllText(csvPath));
        Assert.Equal(["KEY", "English", "Chinese-T", "Chinese-S"], lines[0]);
        // Keys are compared ordinally, so two that differ only in case count as different. Add
        // returns false for a repeat.
        var keys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in lines.Skip(1))
        {
            Assert.True(line.Count == 4, $"{line[0]} has {line.Count} fields");
            Assert.True(keys.Add(line[0]), $"{line[0]} appears twice");
            Assert.All(line, text => Assert.False(string.IsNullOrWhiteSpace(text), $"{line[0]} has an empty text"));
        }
        Assert.Superset(new HashSet<string> { "k_starterLevel", "k_normalLevel", "k_masterLevel", "k_number", "k_notes", "k_clear" }, keys);
    }

    [Fact]
    public void EveryKeyTheMainMenuShowsIsInTheTable()
    {
        using var menu = new MenuHarness();
        menu.Tap("MainPanel/Shift/Play");
        menu.Tap("DifficultyPanel/Starter");
        var keys = menu.runtime.FindAll<Label>().Select(l => l.localizationKey).OfType<string>().Distinct().ToArray();
        // Assert.All passes on an empty list, so without this line a menu with no keyed labels
        // would count as a success.
        Assert.NotEmpty(keys);
        Assert.All(keys, key => Assert.True(menu.runtime.Localization.Has(key), key + " is not in Localization.csv"));
    }
}
