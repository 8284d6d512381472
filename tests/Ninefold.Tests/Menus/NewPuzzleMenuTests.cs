/*
 * Drives the two ways of getting a generated puzzle from the difficulty panel, then checks both
 * the board and the stored records. The constructor pins the runtime's date to a fixed day, so the
 * daily puzzle and its streak do not depend on when the tests run. Each test gets its own harness
 * and data folder, which Dispose removes.
 */
using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Levels;
using Ninefold.Scenes;

namespace Ninefold.Tests.Menus;

/// <summary>New puzzle and the puzzle of the day, from the difficulty panel to the board.</summary>
public sealed class NewPuzzleMenuTests : IDisposable
{
    private static readonly DateOnly christmas = new(2026, 12, 25);
    private readonly MenuHarness menu = new();

    /// <summary>
    /// The date is replaced after the harness has already loaded the menu and run a frame, so only
    /// code that asks for the day later sees this one.
    /// </summary>
    public NewPuzzleMenuTests() => menu.runtime.Today = () => christmas;

    public void Dispose() => menu.Dispose();

    private void ToDifficulties() => menu.Tap("MainPanel/Shift/Play");

    /// <summary>
    /// Usable only once the game scene is loaded; before that the lookup finds no object.
    /// </summary>
    private BoardControl Board => menu.runtime.Find(GameScene.Name)!.GetComponent<BoardControl>()!;

    [Fact]
    public void ANewPuzzleOfTheTierChosenJoinsYourPuzzlesAndIsPlayed()
    {
        ToDifficulties();
        menu.Tap("DifficultyPanel/NewPuzzle");
        Assert.True(menu.Shown("NewPuzzlePanel"));
        menu.Press(Key.Escape);
        Assert.True(menu.Shown("DifficultyPanel"));

        menu.Tap("DifficultyPanel/NewPuzzle");
        // Two frames are enough here because the tap leads to a scene change and not to a panel
        // transition.
        menu.Tap("NewPuzzlePanel/Master", frames: 2);
        Assert.Equal(GameScene.Name, menu.runtime.activeScene);
        var own = Assert.Single(YourPuzzles.Load(menu.runtime.Records).puzzles);
        Assert.Equal(own.givens, Board.OwnPuzzle!.givens);
        // The stored givens are graded afresh, so the puzzle has to meet the chosen tier's rule by
        // itself.
        Assert.True(PackTier.All[2].Accepts(Puzzle.Givens(own.Givens), Grader.Run(own.Givens)));
        Assert.Empty(DailyStreak.Load(menu.runtime.Records).days);
    }

    [Fact]
    public void ThePuzzleOfTheDayIsTheDatesAndItsDayIsNoted()
    {
        ToDifficulties();
        menu.Tap("DifficultyPanel/Daily", frames: 2);
        Assert.Equal(GameScene.Name, menu.runtime.activeScene);
        var expected = FreshPuzzles.Daily(christmas, FreshPuzzles.ShippedCanonicals(menu.runtime.Records, FreshPuzzles.DailyTier));
        Assert.Equal(YourPuzzles.Text(expected.Givens), Board.OwnPuzzle!.givens);
        var day = Assert.Single(DailyStreak.Load(menu.runtime.Records).days);
        Assert.Equal(("2026-12-25", false), (day.date, day.done));
    }

    [Fact]
    public void TheOptionsPanelShowsTheStreak()
    {
        // Notes 24 December, then 23 December, and finishes both. Finished receives only the
        // givens, so each day needs its own: padding 0 and 1 to 81 digits gives two distinct
        // strings. The pinned day itself has no entry, yet the streak still reads 2.
        for (var back = 0; back < 2; back++)
        {
            var givens = back.ToString("D81", System.Globalization.CultureInfo.InvariantCulture);
            DailyStreak.Opened(menu.runtime.Records, christmas.AddDays(-back - 1), givens);
            DailyStreak.Finished(menu.runtime.Records, givens);
        }
        menu.Tap("MainPanel/Shift/Options");
        Assert.Equal("Puzzle of the day: 2 days in a row, best 2", menu.Text("OptionsPanel/DailyStreak"));
    }
}
