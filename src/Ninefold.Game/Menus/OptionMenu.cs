using System.Globalization;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Menus;

/// <summary>The options panel's progress: finished levels over level count, per difficulty.</summary>
public class OptionMenu : Component
{
    public Label[] score = new Label[3];

    // The counts are the stored preferences, not a recount of the progress records.
    protected override void OnEnable()
    {
        var state = GameState.share;
        foreach (var difficulty in Difficulty.All)
            score[difficulty.type].text = Progress(state.GetCompletedCount(difficulty), state.LastLevelOf(difficulty));
    }

    // A count below 0 can only come from a hand-edited store.
    private static string Progress(int completed, int levels) =>
        Math.Max(0, completed).ToString(CultureInfo.InvariantCulture) + "/" + levels.ToString(CultureInfo.InvariantCulture);
}
