using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Menus;

/// <summary>
/// The appearance panel: one button per choice of <see cref="Palette.Choices"/>, the current one
/// ticked. A choice that changes the look builds the main menu again in it, back on this panel,
/// since every scene wears the look it was built in.
/// </summary>
public class AppearanceMenu : Component
{
    /// <summary>The tick of each choice, entry i for <see cref="Palette.Choices"/>[i].</summary>
    public GameObject[] marks = [];

    protected override void OnEnable() => ShowMarks();

    public void Choose(int index)
    {
        var state = GameState.share;
        var before = Palette.Current;
        state.SetAppearance(Palette.Choices[index].appearance);
        ShowMarks();
        if (Palette.Current == before) return;
        state.showAppearance = true;
        Device.DeviceCallManager.share.ChangeScene(Scenes.MainMenuScene.Name);
    }

    private void ShowMarks()
    {
        var current = GameState.share.appearance;
        for (var i = 0; i < marks.Length; i++) marks[i].SetActive(Palette.Choices[i].appearance == current);
    }
}
