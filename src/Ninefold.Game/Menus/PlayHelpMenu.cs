using Ninefold.Board;
using Ninefold.Host;

namespace Ninefold.Menus;

/// <summary>The "Help while playing" panel: one switch per help, each kept in the preferences the moment it is pressed.</summary>
public class PlayHelpMenu : Component
{
    /// <summary>The tick of each switch (entry i for <see cref="PlayHelps.All"/>[i]), shown while that help is on.</summary>
    public GameObject[] marks = [];

    protected override void OnEnable() => ShowMarks();

    /// <summary>Turns help number <paramref name="index"/> of the table over.</summary>
    public void Toggle(int index)
    {
        var help = PlayHelps.All[index].help;
        PlayHelps.Set(runtime.Prefs, help, !PlayHelps.Load(runtime.Prefs)[help]);
        ShowMarks();
    }

    private void ShowMarks()
    {
        var helps = PlayHelps.Load(runtime.Prefs);
        for (var i = 0; i < marks.Length; i++) marks[i].SetActive(helps[PlayHelps.All[i].help]);
    }
}
