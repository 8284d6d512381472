/*
 * Checks the clock of a level by ticking the game frame by frame and comparing the seconds it
 * gained with the frames it should have counted. Further tests read and write the lastTime data
 * file to see when the time is saved, which game may take it up again and what happens to a value
 * that cannot be used. The last ones finish a level by a hint and follow the time into the
 * statistics and the player on to the next level. Tests that plant a file first pause and unpause,
 * so that the game's own save comes before theirs and does not overwrite it.
 */
using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Tests.Board;

/// <summary>The level's timer: when it runs, what it keeps across quit and resume, and what a finish records.</summary>
public sealed class LevelTimerTests : IDisposable
{
    /// <summary>
    /// The length of one frame at the game's 30 frames a second, in seconds.
    /// </summary>
    private const double Frame = 1.0 / 30;
    private readonly GameSceneHost game = new(random: new ScriptedRandom());

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Read anew at each use, so after another Open it follows the control the game has then, not
    /// the one before.
    /// </summary>
    private LevelTimer Timer => game.Control.timer!;

    private static string Starter(int level) => $"StarterLevel/Starter-{level:00000}";

    // The fixtures leave one cell open, so a hint finishes the level.
    private void FinishWithAHint()
    {
        game.ClickAndSettle("keyMenu/MenuButton");
        game.ClickAndSettle("mainMenu/HintButton");
        // Not settled: the level finishes in this click, and callers read the clock straight after
        // it.
        game.Click("loadHintMenu/showMenu/HintButton");
    }

    // Each case: what the player does, then how many of the next 30 frames the clock runs.
    [Theory]
    [InlineData("playing", 30)]
    [InlineData("in-game menu", 0)]
    [InlineData("keys panel", 0)]
    [InlineData("keys panel closed", 30)]
    [InlineData("app paused", 0)]
    [InlineData("window inactive", 0)]
    [InlineData("back from the menu", 30)]
    public void The_clock_runs_only_while_the_pad_is_in_play(string situation, int runningFrames)
    {
        game.AddPuzzle(Starter(0), GameSceneHost.Givens(0, 40));
        game.Open();
        // A few frames pass first, so that the measuring starts in a running game and not in its
        // opening.
        game.Frames(5);
        switch (situation)
        {
            case "in-game menu": game.ClickAndSettle("keyMenu/MenuButton"); break;
            case "keys panel": game.PressAndSettle(Key.F1); break;
            case "keys panel closed":
                // Opens the panel by its button, where the case above uses F1. Escape must then
                // close only the panel and not go on to the in-game menu.
                game.ClickAndSettle("Timer/HelpButton");
                Assert.True(game.Shown("helpMenu"));
                game.PressAndSettle(Key.Escape);
                Assert.False(game.Shown("mainMenu"));
                break;
            case "app paused": game.Runtime.SetPaused(true); break;
            case "back from the menu":
                game.ClickAndSettle("keyMenu/MenuButton");
                game.ClickAndSettle("mainMenu/BackButton");
                break;
        }
        // Makes sure the panel is up in the one case that measures under it and gone in the rest.
        Assert.Equal(situation == "keys panel", game.Shown("helpMenu"));
        var before = Timer.seconds;
        // The inactive flag is part of each frame's input, so it is set on every tick; that is why
        // this case has no branch above. Thirty running frames add exactly one second.
        for (var i = 0; i < 30; i++)
            game.Runtime.Tick(input => input.windowInactive = situation == "window inactive");
        Assert.Equal(runningFrames * Frame, Timer.seconds - before, 6);
    }

    // A window at rest wakes for the clock at most half a second ahead and a little late: such a
    // frame counts whole; one that is longer than a second was a stall and counts one second.
    [Theory]
    [InlineData(0.52, 0.52)]
    [InlineData(0.9, 0.9)]
    [InlineData(4.0, 1.0)]
    public void A_long_frame_counts_whole_up_to_a_second(double frameLength, double counted)
    {
        game.AddPuzzle(Starter(0), GameSceneHost.Givens(0, 40));
        game.Open();
        game.Frames(5);
        var before = Timer.seconds;
        // One frame of the wanted length is forced on the runtime. The cast to float costs some
        // precision, so the comparison uses five decimals.
        game.Runtime.Time.deltaTime = (float)frameLength;
        game.Runtime.Tick();
        Assert.Equal(counted, Timer.seconds - before, 5);
    }

    [Fact]
    public void The_time_is_kept_beside_the_resume_record_and_resumed_only_for_its_level()
    {
        game.AddPuzzle(Starter(0), GameSceneHost.Givens(0, 40));
        game.AddPuzzle(Starter(1), GameSceneHost.Givens(0, 40));
        game.Open();
        game.Frames(60);
        // The pause is what writes the file; unpausing lets the game go on.
        game.Runtime.SetPaused(true);
        game.Runtime.SetPaused(false);
        var kept = Json.Deserialize<LevelTime>(File.ReadAllText(game.DataFile("lastTime")));
        Assert.Equal((0, 0), (kept.difficult, kept.level));
        // Sixty frames are 2 seconds; one frame either way is allowed for the opening and the
        // pause.
        Assert.InRange(kept.seconds, 59 * Frame, 61 * Frame);

        game.Open(resume: true);
        Assert.Equal(kept.seconds, Timer.seconds);
        Assert.Equal("0:02", game.Find("Timer/Clock").GetComponent<Label>()!.text);
        // Levels are stored from 0 and shown from 1.
        Assert.Equal("Starter 1", game.Find("Timer/Level").GetComponent<Label>()!.text);

        // A time kept for another level is not this game's.
        game.WriteDataFile("lastTime", "{\"difficult\":0,\"level\":1,\"seconds\":500}");
        game.Open(resume: true);
        Assert.Equal(0, Timer.seconds);
        // The same level chosen in the chooser goes on with its game and its time; another starts at 0.
        game.WriteDataFile("lastTime", "{\"difficult\":0,\"level\":0,\"seconds\":500}");
        game.Open(level: 0);
        Assert.Equal(500, Timer.seconds);
        game.Open(level: 1);
        Assert.Equal(0, Timer.seconds);
    }

    [Fact]
    public void Moves_keep_the_stored_time_within_a_second_of_the_clock_and_a_pause_keeps_it_exactly()
    {
        game.AddPuzzle(Starter(0), GameSceneHost.Givens(0, 40));
        game.Open();
        // The answer of this cell is 1, so neither 4 nor 5 is right, and a second cell stays open:
        // the level cannot finish during the moves. Switching between the two digits makes each
        // press a real change.
        game.Tap(0, 0);
        var writes = 0;
        string? last = null;
        // A digit a frame for four seconds of play.
        for (var move = 0; move < 120; move++)
        {
            game.Press(move % 2 == 0 ? Key.Alpha5 : Key.Alpha4);
            var text = File.ReadAllText(game.DataFile("lastTime"));
            // The stored time may lag behind the clock by no more than the save interval, and
            // never runs ahead of it.
            Assert.InRange(Timer.seconds - Json.Deserialize<LevelTime>(text).seconds, 0, LevelTimer.MoveSaveEvery);
            // Counts a save only when the text differs from the one read before; the first read
            // counts too, as there is nothing to compare it with.
            if (text != last) writes++;
            last = text;
        }
        // About one save a second over four seconds and one at the start, instead of 120.
        Assert.InRange(writes, 4, 6);
        game.Runtime.SetPaused(true);
        Assert.Equal(Timer.seconds, Json.Deserialize<LevelTime>(File.ReadAllText(game.DataFile("lastTime"))).seconds);
    }

    [Fact]
    public void The_clock_stops_at_its_longest_time_and_that_time_is_kept_and_resumed()
    {
        game.AddPuzzle(Starter(0), GameSceneHost.Givens(0, 40));
        game.Open();
        game.Runtime.SetPaused(true);
        game.Runtime.SetPaused(false);
        // Half a second below the limit, so the 60 frames after resuming run 1.5 seconds past it.
        game.WriteDataFile("lastTime", $"{{\"difficult\":0,\"level\":0,\"seconds\":{LevelTime.MaxSeconds - 0.5}}}");
        game.Open(resume: true);
        game.Frames(60);
        Assert.Equal(LevelTime.MaxSeconds, Timer.seconds);
        Assert.Equal("9999:59:59", game.Find("Timer/Clock").GetComponent<Label>()!.text);
        game.Runtime.SetPaused(true);
        game.Runtime.SetPaused(false);
        game.Open(resume: true);
        Assert.Equal(LevelTime.MaxSeconds, Timer.seconds);
        // The limit itself is a valid stored time; it must not be taken for a damaged one, as a
        // larger value is.
        Assert.False(File.Exists(game.DataFile("lastTime.damaged")));
    }

    /// <summary>
    /// Four ways to be unusable: too large, negative, text in place of a number, and no JSON at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("{\"difficult\":0,\"level\":0,\"seconds\":9.2e18}")]
    [InlineData("{\"difficult\":0,\"level\":0,\"seconds\":-4}")]
    [InlineData("{\"difficult\":0,\"level\":0,\"seconds\":\"x\"}")]
    [InlineData("not json")]
    public void A_damaged_time_is_moved_aside_and_the_clock_starts_at_0(string text)
    {
        game.AddPuzzle(Starter(0), GameSceneHost.Givens(0, 40));
        game.Open();
        game.Runtime.SetPaused(true);
        game.Runtime.SetPaused(false);
        game.WriteDataFile("lastTime", text);
        game.Open(resume: true);
        Assert.Equal(0, Timer.seconds);
        // The text is kept unchanged under the new name, so nothing of the player's file is lost.
        Assert.Equal(text, File.ReadAllText(game.DataFile("lastTime.damaged")));
    }

    [Fact]
    public void A_finish_stops_the_clock_and_adds_the_time_and_the_hints_to_the_statistics()
    {
        game.AddPuzzle(Starter(0), GameSceneHost.Givens(40));
        game.WriteDataFile("StarterSave", "{\"state\":[" + string.Join(",", new int[161]) + "]}");
        // Starts from known totals, so the test can tell adding from overwriting: 2 finished, 300
        // seconds, best 100, 1 hint.
        game.WriteDataFile("Statistics", Json.Serialize(new Statistics
        {
            difficulties = [new() { finished = 2, totalSeconds = 300, bestSeconds = 100, hints = 1 }, new(), new()],
        }));
        game.Open();
        // 89 frames are just short of 3 seconds; the other frames played bring the time to 3 whole
        // seconds, the best time expected below.
        game.Frames(89);
        FinishWithAHint();
        var atFinish = Timer.seconds;
        // Ten seconds pass, through the whole end sequence, and must not add to the clock.
        game.Frames(300);
        Assert.Equal(atFinish, Timer.seconds);
        Assert.True(game.Shown("completedMenu"));
        Assert.Equal("Time " + NumberText.Time(atFinish), game.Find("completedMenu/Time").GetComponent<Label>()!.text);

        var starter = Statistics.Load(game.host.Records).Of(Difficulty.Starter);
        // Finished goes from 2 to 3 and hints from 1 to 2; the fraction of the time is dropped
        // before it is added, and 3 seconds beat the old best of 100.
        Assert.Equal((3, 300 + (long)atFinish, 3L, 2), (starter.finished, starter.totalSeconds, starter.bestSeconds, starter.hints));
        // The new total spread over three games: (300 + 3) / 3 = 101, the same as 100 + 3 / 3.
        Assert.Equal(100 + (long)atFinish / 3, starter.average);
    }

    [Fact]
    public void Next_level_opens_the_following_level_afresh_and_the_last_leads_to_the_first()
    {
        game.AddPuzzle(Starter(159), GameSceneHost.Givens(40));
        // Two cells are open here, so the level that follows cannot already be complete when it
        // opens.
        game.AddPuzzle(Starter(0), GameSceneHost.Givens(0, 40));
        game.WriteDataFile("StarterSave", "{\"state\":[" + string.Join(",", new int[161]) + "]}");
        game.Open(level: 159);
        FinishWithAHint();
        game.Frames(300);
        game.Click("completedMenu/NextButton");
        game.Frames(2);
        // Level 159 is the last one to play, so the next is level 0, shown as Starter 1.
        Assert.Equal(0, game.State.currentLevel);
        Assert.False(game.Control.isGameCompleted);
        Assert.True(game.Shown("keyMenu"));
        Assert.Equal("Starter 1", game.Find("Timer/Level").GetComponent<Label>()!.text);
    }
}
