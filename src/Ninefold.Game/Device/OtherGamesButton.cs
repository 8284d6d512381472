using Ninefold.Host;

namespace Ninefold.Device;

/// <summary>Promotes one of the maker's other games, drawn at random each time the button is shown.</summary>
public class OtherGamesButton : Component
{
    public GameObject label = null!;
    public Sprite button = null!;
    public string currentGameName = "";

    /// <summary>Rows of icon sprite name and store package identifier.</summary>
    public string[,] gameLink =
    {
        { "icon-lanternfall", "com.corvane.lanternfall" },
        { "icon-tidewright", "com.corvane.tidewright" },
        { "icon-mosaicmind", "com.corvane.mosaicmind" },
        { "icon-kakurolane", "com.corvane.kakurolane" },
        { "icon-ninefold", "com.corvane.ninefold" },
        { "icon-orbitknot", "com.corvane.orbitknot" },
        { "icon-pebblepath", "com.corvane.pebblepath" },
        { "icon-wordgarden", "com.corvane.wordgarden" },
        { "icon-hexharbor", "com.corvane.hexharbor" },
        { "icon-starloom", "com.corvane.starloom" },
    };

    public int index;

    private int rows => gameLink.Length / 2;

    private bool hasOtherGame =>
        Enumerable.Range(0, rows).Any(r => !string.Equals(gameLink[r, 0], currentGameName, StringComparison.Ordinal));

    // A table holding nothing but this game would make the draw below repeat forever, so it
    // hides the button just as an empty table does.
    protected override void Awake()
    {
        if (!hasOtherGame) gameObject.SetActive(false);
        label.SetActive(true);
    }

    protected override void OnEnable() => UpdateButton();

    protected override void OnDisable() => button.gameObject.SetActive(false);

    public void OnClickButton() => OpenLink(index);

    public void OpenLink(int linkIndex) => DeviceCallManager.share.OpenOtherGameLink(gameLink[linkIndex, 1]);

    internal void UpdateButton()
    {
        if (!hasOtherGame)
        {
            button.gameObject.SetActive(false);
            return;
        }
        do index = runtime.Random.Range(0, rows);
        while (string.Equals(gameLink[index, 0], currentGameName, StringComparison.Ordinal));
        button.gameObject.SetActive(true);
        var sprite = gameLink[index, 0];
        button.spriteName = sprite;
        var clickable = button.gameObject.GetComponent<Button>();
        if (clickable is not null) clickable.normalSprite = sprite;
    }
}
