using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Menus;

/// <summary>One level button of the chooser: the level's number, large, or small beside the finished mark.</summary>
public class SelectButton : Component
{
    public GameObject completed = null!;

    /// <summary>The mark of a level with a started, unfinished game; optional.</summary>
    public GameObject? unfinished;
    public Label smalNumber = null!;
    public Label largeNumber = null!;
    public GameObject? target;
    public string functionName = "";
    public int index;

    public void ConfigNumber(int number, bool isCompleted)
    {
        index = number;
        var shown = NumberText.Of(number + 1);
        if (isCompleted)
        {
            completed.SetActive(true);
            smalNumber.text = shown;
            largeNumber.gameObject.SetActive(false);
        }
        else
        {
            completed.SetActive(false);
            largeNumber.text = shown;
            largeNumber.gameObject.SetActive(true);
        }
    }

    public void ConfigUnfinished(bool isUnfinished) => unfinished?.SetActive(isUnfinished);

    /// <summary>Hands the level to the target by name; a target without that method is left alone.</summary>
    public void OnClickButton()
    {
        if (target is not null) Messages.Send(target, functionName, index, requireReceiver: false);
    }
}
