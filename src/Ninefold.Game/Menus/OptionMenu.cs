using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Menus;

/// <summary>
/// The options panel's progress: finished levels over level count per difficulty, and beneath each
/// the best and average time of the timed finishes and the hints taken; under them the puzzle of
/// the day's streak.
/// </summary>
public class OptionMenu : Component
{
    public Label[] score = new Label[3];
    public Label[] times = new Label[3];
    /// <summary>The puzzle of the day's streak, from its own record.</summary>
    public Label daily = null!;

    // The counts are the stored preferences, not a recount of the progress records.
    protected override void OnEnable()
    {
        var state = GameState.share;
        foreach (var difficulty in Difficulty.All)
            score[difficulty.type].text = Progress(state.GetCompletedCount(difficulty), difficulty.levelCount);
        var statistics = Statistics.Load(runtime.Records);
        foreach (var difficulty in Difficulty.All)
            times[difficulty.type].text = Times(statistics.Of(difficulty));
        var streak = DailyStreak.Load(runtime.Records);
        daily.text = runtime.Localization.Format("k_dailyStreak", NumberText.Of(streak.Current(runtime.Today())), NumberText.Of(streak.Best()));
    }

    // "Best 3:05 · Average 4:12 · Hints 2"; a time not yet measured is a dash.
    private string Times(DifficultyStatistics s)
    {
        string Time(long? seconds) => seconds is { } t ? NumberText.Time(t) : "–";
        var text = runtime.Localization;
        return text.Get("k_bestTime") + " " + Time(s.best) + "  ·  " + text.Get("k_averageTime") + " " + Time(s.average)
            + "  ·  " + text.Get("k_hintsUsed") + " " + NumberText.Of(s.hints);
    }

    // A count below 0 can only come from a hand-edited store.
    private static string Progress(int completed, int levels) =>
        NumberText.Of(Math.Max(0, completed)) + "/" + NumberText.Of(levels);
}
