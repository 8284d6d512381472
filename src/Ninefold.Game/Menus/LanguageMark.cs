using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Menus;

/// <summary>Ticks the current language's button each time the language panel is shown.</summary>
public class LanguageMark : Component
{
    public GameObject[] marks = new GameObject[3];

    protected override void OnEnable()
    {
        var current = GameState.share.language;
        for (var k = 0; k < marks.Length; k++) marks[k].SetActive(k == current);
    }
}
