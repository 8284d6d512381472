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
        score[0].text = Progress(state.StarterCompletedCount, state.StarterLastLevel);
        score[1].text = Progress(state.NormalCompletedCount, state.NormalLastLevel);
        score[2].text = Progress(state.MasterCompletedCount, state.MasterLastLevel);
    }

    private static string Progress(int completed, int levels) =>
        completed.ToString(CultureInfo.InvariantCulture) + "/" + levels.ToString(CultureInfo.InvariantCulture);
}
