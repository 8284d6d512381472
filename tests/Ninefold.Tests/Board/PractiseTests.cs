using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Levels;
using Ninefold.Scenes;

namespace Ninefold.Tests.Board;

/// <summary>A level played to practise a technique: Explain offered when its step comes, and Next to the technique's next level.</summary>
public sealed class PractiseTests : IDisposable
{
    // Shipped Master level 3: its hardest step is an X-Wing, which comes after 22 placements.
    private const string Level = "MasterLevel/Master-00002";

    private readonly GameSceneHost game = new();
    private readonly BoardData record = Json.Deserialize<BoardData>(File.ReadAllText(Path.Combine(TestRuntime.RepoAssets, "Resources", Level + ".json")));

    public PractiseTests() => game.AddPuzzle(Level, string.Concat(record.gameData), string.Concat(record.solution));

    public void Dispose() => game.Dispose();

    private bool Offered(string path) => game.Find(path).GetComponent<Sprite>()!.color == UiKit.Accent;

    // The placements the grader takes, each through a tap on its cell and its digit key, until the next step is an X-Wing.
    private void PlayUpToTheXWing()
    {
        var solution = Puzzle.Cells(record.solution)!;
        while (StepFinder.Find(game.Control.board.Digits(), solution).Steps is { Count: > 0 } steps && steps[0].Technique != Technique.XWing)
        {
            Assert.False(Offered("keyMenu/MenuButton"));
            game.Tap(steps[^1].Cell % 9, steps[^1].Cell / 9);
            game.Press(Keys.Digit(steps[^1].Digit));
        }
    }

    [Fact]
    public void Explain_is_offered_when_the_practised_step_comes_and_withdrawn_once_it_is_past()
    {
        game.State.practise = Technique.XWing;
        game.Open(difficulty: 2, level: 2);
        Assert.Null(game.Runtime.Notices.text);

        PlayUpToTheXWing();
        game.Frames(1);
        Assert.True(game.Control.PractisedStepIsNext);
        Assert.True(Offered("keyMenu/MenuButton"));
        Assert.True(Offered("mainMenu/ExplainButton"));
        Assert.Equal("Your step to practise is next, E explains it: X-Wing", game.Runtime.Notices.text);
        // Offered, not opened: the pad is still the player's.
        Assert.True(game.Shown("keyMenu"));
        Assert.False(game.Shown("explainMenu"));

        game.PressAndSettle(Key.E);
        Assert.StartsWith("X-Wing:", game.Find("explainMenu/Text").GetComponent<Label>()!.text, StringComparison.Ordinal);
        // The X-Wing strikes candidates; the placement it leads to puts the step behind the board.
        while (game.Control.PractisedStepIsNext)
        {
            game.PressAndSettle(Key.Enter);
            if (!game.Shown("explainMenu")) break;
        }
        Assert.False(game.Control.PractisedStepIsNext);
        Assert.False(Offered("keyMenu/MenuButton"));
        Assert.False(Offered("mainMenu/ExplainButton"));
    }

    [Fact]
    public void Without_a_technique_to_practise_nothing_is_offered()
    {
        game.Open(difficulty: 2, level: 2);
        PlayUpToTheXWing();
        game.Frames(1);
        Assert.False(game.Control.PractisedStepIsNext);
        Assert.False(Offered("keyMenu/MenuButton"));
        Assert.Null(game.Runtime.Notices.text);
    }

    // An index in which only levels 3 and 7 need an X-Wing.
    [Theory]
    [InlineData(Technique.XWing, 3, 7)]
    [InlineData(Technique.XWing, 7, 3)]
    [InlineData(Technique.None, 7, 8)]
    [InlineData(Technique.None, 3999, 0)]
    public void Next_goes_on_to_the_next_level_of_the_technique_practised(Technique practise, int level, int next)
    {
        var hardest = Enumerable.Repeat((int)Technique.XYWing, Difficulty.Master.levelCount).ToArray();
        hardest[3] = hardest[7] = (int)Technique.XWing;
        var file = Path.Combine(game.Runtime.Resources.Folder, "LevelIndex", "Master.json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, new LevelIndex { hardest = hardest }.Text());
        game.Open(difficulty: 2, level: 2);
        game.State.practise = practise;
        game.State.currentLevel = level;

        game.Runtime.FindFirst<CompletedMenu>(_ => true)!.OnClickNextLevel(null!);
        Assert.Equal(next, game.State.currentLevel);
        Assert.Equal(practise, game.State.practise);
    }
}
