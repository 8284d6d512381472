using Ninefold.Host;

namespace Ninefold.Device;

/// <summary>Promotes one of the maker's other games, drawn at random each time the button is shown.</summary>
public class OtherGamesButton : Component
{
    public GameObject label = null!;
    public Sprite button = null!;
    public string currentGameName = "";

    /// <summary>The games as rows of two: the badge's sprite name and the store package, a view of <see cref="games"/>.</summary>
    public string[,] gameLink
    {
        get
        {
            var rows = new string[games.Count, 2];
            for (var i = 0; i < games.Count; i++) (rows[i, 0], rows[i, 1]) = (games[i].Badge.Name, games[i].Package);
            return rows;
        }
    }

    public int index;

    /// <summary>The games it draws from (<see cref="OtherGames.All"/>).</summary>
    public IReadOnlyList<OtherGame> games = OtherGames.All;

    private bool hasOtherGame => games.Any(g => !IsThisGame(g));

    private bool IsThisGame(OtherGame game) => string.Equals(game.Badge.Name, currentGameName, StringComparison.Ordinal);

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

    public void OpenLink(int linkIndex) => DeviceCallManager.share.OpenOtherGameLink(games[linkIndex].Package);

    internal void UpdateButton()
    {
        if (!hasOtherGame)
        {
            button.gameObject.SetActive(false);
            return;
        }
        do index = runtime.Random.Range(0, games.Count);
        while (IsThisGame(games[index]));
        button.gameObject.SetActive(true);
        var sprite = games[index].Badge.Name;
        button.spriteName = sprite;
        var clickable = button.gameObject.GetComponent<Button>();
        if (clickable is not null) clickable.normalSprite = sprite;
    }
}
