using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Tests.Menus;

public class YourPuzzlesMenuTests
{
    private const string XYWing = "050602013000000000091450060020070000600000002000080070060023580000000000140509020";

    private static void PasteWithCtrlV(MenuHarness menu, string text)
    {
        menu.backend.ClipboardText = text;
        menu.runtime.Chord(Key.LeftControl, Key.V);
        menu.Frames(MenuHarness.TransitionFrames);
    }

    private static string Message(MenuHarness menu) => menu.Text("YourPuzzlesPanel/Message").Replace('\n', ' ');

    [Fact]
    public void A_bad_paste_only_says_why_and_a_good_one_is_graded_and_listed_to_play()
    {
        using var menu = new MenuHarness();
        menu.Tap("MainPanel/Shift/Play");
        menu.Tap("DifficultyPanel/YourPuzzle");
        Assert.False(menu.Shown("YourPuzzlesPanel/Puzzle0"));

        PasteWithCtrlV(menu, new string('.', 81));
        Assert.Equal("This puzzle has more than one solution, so it cannot be played", Message(menu));
        Assert.False(menu.Shown("YourPuzzlesPanel/Puzzle0"));
        Assert.False(File.Exists(Path.Combine(menu.dataFolder, YourPuzzles.FileName)));

        menu.backend.ClipboardText = XYWing;
        menu.Tap("YourPuzzlesPanel/Paste");
        Assert.Equal("Master, hardest step: XY-Wing", Message(menu));
        Assert.Equal("Master · XY-Wing · 0/55", menu.Text("YourPuzzlesPanel/Puzzle0/Label"));
        Assert.False(menu.Shown("YourPuzzlesPanel/Puzzle1"));

        menu.Tap("YourPuzzlesPanel/Puzzle0", frames: 2);
        var board = menu.runtime.Find("GameScene")!.GetComponent<Ninefold.Board.BoardControl>()!;
        Assert.Equal(XYWing, YourPuzzles.Text(board.board.Digits()));
    }

    [Fact]
    public void Ctrl_V_in_the_level_chooser_brings_the_pasted_puzzle_to_Your_puzzles()
    {
        using var menu = new MenuHarness();
        menu.Tap("MainPanel/Shift/Play");
        menu.Tap("DifficultyPanel/Master");
        PasteWithCtrlV(menu, XYWing);
        Assert.True(menu.Shown("YourPuzzlesPanel"));
        Assert.False(menu.Shown("LevelPanel"));
        Assert.Equal("Master, hardest step: XY-Wing", Message(menu));
        Assert.Single(YourPuzzles.Load(menu.runtime.Records).puzzles);

        menu.Tap("YourPuzzlesPanel/Back");
        Assert.Equal("DifficultyPanel", menu.ShownPanel());
        Assert.True(menu.Shown("Titles"));
    }
}
