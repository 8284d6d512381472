using Ninefold.Host;
using Ninefold.Menus;

namespace Ninefold.Board;

/// <summary>The hint panel: its offer part, with the hint button and the back button.</summary>
public class RewardMenu : Component
{
    public MenuEffect showMenu = null!;
    public BoardControl control = null!;

    protected override void OnEnable() => showMenu.gameObject.SetActive(true);

    public void ShowHint() => control.OnClickShowHint();

    public void BackToPreviousMenu() => control.OnClickBackFromHintMenu();
}
