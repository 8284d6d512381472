/*
 * Checks the button that advertises another game: which row it draws, what it shows and which link
 * a click opens. Some tests build the component by hand on a bare runtime to control its table and
 * name; the others use the real menu. A scripted random source fixes the draws, and the harness's
 * recording link opener captures clicks, so no browser is started.
 */
using Ninefold.Device;
using Ninefold.Host;

namespace Ninefold.Tests.Menus;

public class OtherGamesButtonTests
{
    private const string Icon = "MainPanel/Shift/OtherGames/Icon";

    // A table of this game alone would never end the draw; it is treated as an empty one.
    public static TheoryData<OtherGame[]> TablesWithoutAnotherGame => new() { Array.Empty<OtherGame>(), OtherGames.All.Where(g => g.Badge.Name == OtherGames.ThisGame).ToArray() };

    /// <summary>
    /// Runs once with no rows and once with only this game's row; both must behave alike.
    /// </summary>
    [Theory]
    [MemberData(nameof(TablesWithoutAnotherGame))]
    public void ATableWithoutAnotherGameHidesTheButtonButShowsTheCaption(OtherGame[] table)
    {
        using var rt = new Runtime(new HeadlessBackend(), new RuntimeOptions { echoLog = false });
        var ui = new GameObject(rt, "UI");
        var caption = new GameObject(rt, "Caption", ui);
        // The caption starts hidden so that the later check proves the component switched it on.
        caption.SetActive(false);
        var holder = new GameObject(rt, "OtherGames", ui);
        var icon = new GameObject(rt, "Icon", holder).AddComponent<Sprite>();
        // The fields are set before the component is attached, because attaching it is what
        // triggers the draw checked just below.
        holder.AddComponent(new OtherGamesButton { label = caption, button = icon, games = table, currentGameName = "icon-ninefold" });
        Assert.False(holder.activeSelf);
        Assert.True(caption.activeSelf);
        // Showing the holder again from outside must not bring back an icon with no game behind
        // it, so the icon itself has to be inactive too.
        holder.SetActive(true);
        Assert.False(icon.gameObject.activeSelf);
    }

    [Fact]
    public void TheDrawSkipsThisGameAndShowsTheDrawnIcon()
    {
        // The first draw, 4, lands on this game's own row and is rejected; the second, 2, is kept.
        // That is why two draws are counted and the index ends at 2.
        var random = new ScriptedRandom(4, 2);
        using var menu = new MenuHarness(random: random);
        var button = menu.Find("MainPanel/Shift/OtherGames").GetComponent<OtherGamesButton>()!;
        Assert.Equal("icon-ninefold", button.games[4].Badge.Name);
        Assert.Equal("icon-ninefold", button.currentGameName);
        Assert.Equal(2, random.Draws);
        Assert.Equal(2, button.index);
        Assert.Equal("icon-mosaicmind", menu.Find(Icon).GetComponent<Sprite>()!.spriteName);
        // The button's normal sprite must follow the drawn icon as well as the sprite itself.
        Assert.Equal("icon-mosaicmind", menu.Find(Icon).GetComponent<Button>()!.normalSprite);
        Assert.True(menu.Shown("MainPanel/Shift/OtherGamesCaption"));
    }

    [Fact]
    public void ANameMatchingNoRowLeavesEveryRowEligible()
    {
        // A single scripted value suffices: the name differs from the row's only in case, the
        // comparison is exact, so row 4 is not recognised as this game and the first draw stands.
        using var rt = new Runtime(new HeadlessBackend(), new RuntimeOptions { echoLog = false, random = new ScriptedRandom(4) });
        var caption = new GameObject(rt, "Caption");
        var holder = new GameObject(rt, "OtherGames");
        var icon = new GameObject(rt, "Icon", holder).AddComponent<Sprite>();
        var button = holder.AddComponent(new OtherGamesButton { label = caption, button = icon, currentGameName = "Icon-Ninefold" });
        Assert.Equal(4, button.index);
        Assert.Equal("icon-ninefold", icon.spriteName);
    }

    [Fact]
    public void TheIconIsRedrawnOnEachShowingAndClicksOpenTheShownGame()
    {
        // One value per showing: 0 when the menu opens, 7 when the player returns from the
        // options. The two taps in between must not use up a draw, or the second showing would not
        // get row 7.
        using var menu = new MenuHarness(random: new ScriptedRandom(0, 7));
        // With no frames run afterwards, the link has to be opened by the tap itself.
        menu.Tap(Icon, frames: 0);
        menu.Tap(Icon, frames: 0);
        Assert.Equal(2, menu.links.opened.Count);
        Assert.All(menu.links.opened, link => Assert.Contains("com.corvane.lanternfall", link, StringComparison.Ordinal));

        menu.Tap("MainPanel/Shift/Options");
        Assert.False(menu.Shown(Icon));
        menu.Tap("OptionsPanel/Back");
        Assert.Equal("icon-wordgarden", menu.Find(Icon).GetComponent<Sprite>()!.spriteName);
        menu.Tap(Icon, frames: 0);
        Assert.Contains("com.corvane.wordgarden", menu.links.opened[2], StringComparison.Ordinal);
    }

    [Fact]
    public void TheTableHasTenDistinctGamesIncludingThisOne()
    {
        var table = OtherGames.All;
        Assert.Equal(10, table.Count);
        Assert.Equal(10, table.Select(g => g.Badge.Name).Distinct().Count());
        Assert.Contains(table, g => g.Badge.Name == OtherGames.ThisGame);
        Assert.Equal(10, table.Select(g => g.Package).Distinct().Count());
        // A new button without a table of its own shares the static list and does not copy it.
        Assert.Same(table, new OtherGamesButton().games);
        // The table as rows of sprite name and package, 10 by 2.
        var links = new OtherGamesButton().gameLink;
        // The two-dimensional view must keep the same row order as the list; row 3 is sampled to
        // show it.
        Assert.Equal((10, 2), (links.GetLength(0), links.GetLength(1)));
        Assert.Equal((table[3].Badge.Name, table[3].Package), (links[3, 0], links[3, 1]));
    }
}
