/*
 * Plays levels through GameSceneHost and checks what reaches the saved game on leaving, pausing or
 * quitting, and what comes back on opening. A test usually registers a puzzle, may write a
 * lastSave record, opens the scene, taps cells and presses keys, then reads the file, the board or
 * the game state. Two records are involved: the latest game, with isNotCompleted telling whether a
 * resume is offered, and the list of started games. Puzzles must be added and records written
 * before Open, which loads them. Cells are numbered y * 9 + x in the records.
 */
using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Scenes;

namespace Ninefold.Tests.Board;

/// <summary>What leaving, pausing and resuming store and restore.</summary>
public sealed class SaveAndResumeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no test sees another's files or
    /// state.
    /// </summary>
    private readonly GameSceneHost game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Writes the JSON by hand instead of serializing GameTmpData, so the key names on disk are
    /// pinned by these tests. Doubled braces give literal ones in the interpolated string.
    /// </summary>
    private static string Resume(int difficult, int level, int[] data, int[] notes) =>
        $"{{\"difficult\":{difficult},\"level\":{level},\"yourData\":[{string.Join(",", data)}],\"yourNotes\":[{string.Join(",", notes)}]}}";

    /// <summary>
    /// A full 81-entry array that is 0 except at the given indexes; it serves for digits and for
    /// note masks alike.
    /// </summary>
    private static int[] Cells(params (int index, int value)[] set)
    {
        var cells = new int[81];
        foreach (var (i, v) in set) cells[i] = v;
        return cells;
    }

    [Fact]
    public void Leaving_an_unfinished_board_writes_lastsave_and_keeps_the_resume_offer()
    {
        // The arguments of Givens are the cells left open, here (0,0) and (1,0); the others are
        // givens.
        game.AddPuzzle("StarterLevel/Starter-00007", GameSceneHost.Givens(0, 1));
        game.Open(level: 7);
        game.Tap(0, 0);
        game.Press(Key.Alpha4);
        game.Tap(1, 0);
        // Space turns the digit keys to notes, so 6 and 8 become notes in (1,0) instead of
        // replacing each other as digits.
        game.Press(Key.Space);
        game.Press(Key.Alpha6);
        game.Press(Key.Alpha8);
        game.ClickAndSettle("keyMenu/MenuButton");
        game.Click("mainMenu/MainMenuButton");

        var record = Json.Deserialize<GameTmpData>(File.ReadAllText(game.DataFile("lastSave")));
        Assert.Equal((0, 7), (record.difficult, record.level));
        Assert.Equal(4, record.yourData[0]);
        Assert.Equal(3, record.yourData[2]); // givens are stored too
        // A note for digit d is bit d - 1: 6 gives 32 and 8 gives 128, together 160.
        Assert.Equal(160, record.yourNotes[1]);
        Assert.True(game.State.isNotCompleted);
        game.Frames(1);
        Assert.Equal(MainMenuScene.Name, game.Runtime.activeScene);
    }

    [Fact]
    public void Leaving_a_completed_board_writes_nothing_and_withdraws_the_offer_but_a_pause_still_saves()
    {
        // Only the centre cell, index 40, is open, so a single 9 completes the board.
        game.AddPuzzle("StarterLevel/Starter-00000", GameSceneHost.Givens(40));
        game.Open();
        game.Tap(4, 4);
        game.Press(Key.Alpha9);
        game.Frames(30 * 9);
        Assert.True(game.Shown("completedMenu"));

        game.Runtime.SetPaused(true);
        Assert.True(File.Exists(game.DataFile("lastSave")));
        Assert.False(game.State.isNotCompleted);
        // Removed so that the later check sees only what leaving writes, not the file left by the
        // pause.
        File.Delete(game.DataFile("lastSave"));
        game.Runtime.SetPaused(false);

        game.PressAndSettle(Key.Escape); // the completion panel's main-menu button
        Assert.False(File.Exists(game.DataFile("lastSave")));
        Assert.False(game.State.isNotCompleted);
        Assert.Equal(MainMenuScene.Name, game.Runtime.activeScene);
    }

    [Fact]
    public void Resuming_restores_digits_and_notes_and_marks_conflicts()
    {
        // (0,0) and (1,0) are open. Saved: a 2 in (0,0), repeating the given 2 of column 0, notes 6 and 8
        // in (1,0), and 0 over the given 3 at (2,0).
        game.AddPuzzle("NormalLevel/Normal-00041", GameSceneHost.Givens(0, 1));
        game.WriteDataFile("lastSave", Resume(1, 41, Cells((0, 2)), Cells((1, 160))));
        // Opened as difficulty 0, level 0 on purpose: the record's own 1 and 41 must win.
        game.Open(difficulty: 0, level: 0, resume: true);

        Assert.Equal((1, 41, true), (game.State.difficultType, game.State.currentLevel, game.State.isResume));
        Assert.Equal("2", game.Cell(0, 0).realNumber.text);
        Assert.Equal(Palette.Dark.wrongDigit, game.Cell(0, 0).realNumber.color);
        // The saved 0 does not blank the given.
        Assert.Equal("3", game.Cell(2, 0).realNumber.text);
        Assert.Equal([6, 8], game.ShownNotes(1, 0));
        // The row comes first and notes count from 0, so this is digit 6 in cell (1,0).
        Assert.True(game.Control.groups[0, 1].notes[5]);
        Assert.True(game.State.isNotCompleted);
    }

    // Keys it does not know are skipped, a missing one takes its default, and a digit over a given
    // gives way to the given: none of these takes the player's game away.
    [Theory]
    [InlineData("{\"difficult\":0,\"level\":0,\"yourData\":[4,0,7],\"yourNotes\":[]}", false)]
    [InlineData("{\"difficult\":0,\"levek\":5,\"yourData\":[4,0,7],\"yourNotes\":[],\"extra\":[1]}", true)]
    [InlineData("{\"yourData\":[4,0,7],\"yourNotes\":[]}", true)]
    public void A_resume_record_with_odd_keys_or_a_digit_over_a_given_is_resumed_not_moved_aside(string shape, bool fullNotes)
    {
        // The shape's short arrays stand for 81 entries: (0,0) holds 4, the given 3 at (2,0) is saved as 7.
        var text = shape.Replace("[4,0,7]", "[" + string.Join(",", Cells((0, 4), (2, 7))) + "]", StringComparison.Ordinal)
            .Replace("\"yourNotes\":[]", fullNotes ? "\"yourNotes\":[" + string.Join(",", Cells((1, 160))) + "]" : "\"zz\":0", StringComparison.Ordinal);
        game.AddPuzzle("StarterLevel/Starter-00000", GameSceneHost.Givens(0, 1));
        game.WriteDataFile("lastSave", text);
        // Level 3 is asked for, yet level 0 is expected. The misspelt "levek":5 is an unknown key,
        // so level falls back to 0 and not to 5.
        game.Open(level: 3, resume: true);
        Assert.Equal((0, 0, true), (game.State.difficultType, game.State.currentLevel, game.State.isResume));
        Assert.Equal("4", game.Cell(0, 0).realNumber.text);
        Assert.Equal("3", game.Cell(2, 0).realNumber.text);
        // When fullNotes is false the text has no yourNotes key at all, and the board opens
        // without notes.
        Assert.Equal(fullNotes ? [6, 8] : [], game.ShownNotes(1, 0));
        Assert.False(File.Exists(game.DataFile("lastSave.damaged")));
    }

    /// <summary>
    /// Level 3999 is still accepted for difficulty 2 and 4000 is one too many; difficulty 5 does
    /// not exist. In the refused cases the saved digit 1 must not be carried over to the starter
    /// level.
    /// </summary>
    [Theory]
    [InlineData(2, 3999, "MasterLevel/Master-03999", 2, 3999, true)]
    [InlineData(2, 4000, "StarterLevel/Starter-00000", 0, 0, false)]
    [InlineData(5, 0, "StarterLevel/Starter-00000", 0, 0, false)]
    public void A_resume_record_naming_no_level_falls_back_to_starter_level_0(int difficult, int level, string loaded,
        int difficulty, int currentLevel, bool resumed)
    {
        game.AddPuzzle(loaded, GameSceneHost.Givens(0));
        game.WriteDataFile("lastSave", Resume(difficult, level, Cells((0, 1)), new int[81]));
        game.Open(resume: true);
        Assert.Equal((difficulty, currentLevel, resumed), (game.State.difficultType, game.State.currentLevel, game.State.isResume));
        Assert.Equal(resumed ? "1" : "", game.Cell(0, 0).realNumber.text);
    }

    /// <summary>
    /// The records fail in different ways: absent, a digit array of 2 entries, a digit of 10 where
    /// 9 is the highest, and text that does not parse.
    /// </summary>
    [Theory]
    [InlineData(null)] // no record at all
    [InlineData("{\"difficult\":0,\"level\":3,\"yourData\":[1,2],\"yourNotes\":[]}")]
    [InlineData("{\"difficult\":0,\"level\":3,\"yourData\":[" + "10,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0" + "],\"yourNotes\":[" + "0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0" + "]}")]
    [InlineData("not json")]
    public void A_missing_or_damaged_resume_record_plays_starter_level_0_from_scratch(string? text)
    {
        game.AddPuzzle("StarterLevel/Starter-00000", GameSceneHost.Givens(0));
        game.AddPuzzle("StarterLevel/Starter-00003", GameSceneHost.Givens(1));
        if (text is not null) game.WriteDataFile("lastSave", text);
        game.Open(level: 3, resume: true);
        Assert.Equal((0, 0, false), (game.State.difficultType, game.State.currentLevel, game.State.isResume));
        // Tells the two puzzles apart: (0,0) is open in level 0 but a given in level 3, the level
        // asked for.
        Assert.True(game.Cell(0, 0).isSelectable);
        Assert.True(game.Shown("keyMenu"));
    }

    // The started games cannot be written (a folder stands where their temporary file goes).
    [Fact]
    public void A_latest_game_that_cannot_join_the_started_games_is_never_overwritten_by_the_level_chosen()
    {
        game.AddPuzzle("NormalLevel/Normal-00041", GameSceneHost.Givens(0, 1));
        game.AddPuzzle("StarterLevel/Starter-00003", GameSceneHost.Givens(0));
        var latest = Resume(1, 41, Cells((0, 2)), new int[81]);
        game.WriteDataFile(GameTmpData.FileName, latest);
        game.State.isNotCompleted = true;
        // The name must match the temporary file of this process exactly, hence the process id;
        // with a folder there the write fails.
        Directory.CreateDirectory(game.DataFile($".{StartedGames.FileName}.{Environment.ProcessId}.tmp"));

        game.Open(level: 3);
        game.Tap(0, 0);
        game.Press(Key.Alpha5);
        game.Frames(2);
        // A pause normally saves the board, so this is where the waiting Normal game could be
        // lost.
        game.Runtime.SetPaused(true);

        // The new level is still playable; only its saving is held back, as the unchanged file
        // below shows.
        Assert.Equal(5, game.Control.board.Digit(0));
        Assert.Equal(latest, File.ReadAllText(game.DataFile(GameTmpData.FileName)));
        Assert.True(game.State.isNotCompleted);
        Assert.Contains(game.Runtime.Log.Lines, l => l.Contains("could not join the started games", StringComparison.Ordinal));
    }

    [Fact]
    public void A_waiting_game_goes_on_when_its_level_is_chosen_and_none_is_left_once_the_level_is_finished()
    {
        game.AddPuzzle("StarterLevel/Starter-00000", GameSceneHost.Givens(40, 41));
        var waiting = new StartedGames();
        // Index 41 is cell (5,4), holding a 1, and 256 is bit 8, a note 9 in the centre cell. The
        // digit that is missing is that same 9.
        waiting.Put(new StartedGame { level = 0, yourData = Cells((41, 1)), yourNotes = Cells((40, 256)), seconds = 12 });
        // A second game that must survive, showing that finishing level 0 removes its own entry
        // and not the whole list.
        waiting.Put(new StartedGame { level = 1, yourData = new int[81], yourNotes = new int[81] });
        waiting.Save(game.host.Records);

        game.Open(level: 0);
        Assert.Equal("1", game.Cell(5, 4).realNumber.text);
        Assert.Equal([9], game.ShownNotes(4, 4));
        // The clock goes on from the stored 12 seconds, compared to one decimal place.
        Assert.Equal(12, game.Control.timer!.seconds, 1);
        game.Tap(4, 4);
        game.Press(Key.Alpha9);
        Assert.True(game.Control.isGameCompleted);
        game.Frames(2);

        Assert.Equal([1], StartedGames.Load(game.host.Records).games.Select(g => g.level));
        Assert.DoesNotContain(0, game.State.StartedLevels(Difficulty.Starter));
    }

    [Fact]
    public void A_restored_board_that_is_already_complete_ends_at_once_without_offering_a_resume()
    {
        game.AddPuzzle("StarterLevel/Starter-00000", GameSceneHost.Givens(40));
        // The saved 9 fills the only open cell, so the board is complete on loading, before a key
        // is pressed.
        game.WriteDataFile("lastSave", Resume(0, 0, Cells((40, 9)), new int[81]));
        game.Open(resume: true);
        Assert.True(game.Control.isGameCompleted);
        Assert.False(game.State.isNotCompleted);
        Assert.False(game.Shown("keyMenu"));
        Assert.True(game.Shown("checkingMessage"));
    }

    [Fact]
    public void A_missing_puzzle_record_logs_and_returns_to_the_main_menu_without_touching_the_saved_game()
    {
        var unfinished = Resume(0, 3, Cells((1, 2)), new int[81]);
        game.WriteDataFile("lastSave", unfinished);
        game.State.isNotCompleted = true;
        // No puzzle was added for level 12, so loading it fails.
        game.Open(level: 12);
        // Pausing before the next frame tries the save path while the failed level is still being
        // left; the unfinished level 3 record must come through unchanged.
        game.Runtime.SetPaused(true);
        game.Frames(1);
        Assert.Equal(MainMenuScene.Name, game.Runtime.activeScene);
        Assert.Equal(unfinished, File.ReadAllText(game.DataFile("lastSave")));
        Assert.True(game.State.isNotCompleted);
        Assert.Contains("StarterLevel/Starter-00012", File.ReadAllText(game.DataFile("ninefold.log")));
    }

    [Fact]
    public void Quitting_saves_the_board()
    {
        game.AddPuzzle("StarterLevel/Starter-00000", GameSceneHost.Givens(0));
        game.Open();
        game.Tap(0, 0);
        game.Press(Key.Alpha7);
        // The save has to happen within this one tick, as the file is read straight after it.
        game.Runtime.Tick(input => input.closeRequested = true);
        var record = Json.Deserialize<GameTmpData>(File.ReadAllText(game.DataFile("lastSave")));
        Assert.Equal(7, record.yourData[0]);
    }

    [Fact]
    public void A_window_that_loses_focus_or_is_minimised_pauses_the_app_and_the_board_is_saved()
    {
        game.AddPuzzle("StarterLevel/Starter-00000", GameSceneHost.Givens(0));
        game.Open();
        game.Tap(0, 0);
        game.Press(Key.Alpha7);
        game.Runtime.Tick(input => input.windowInactive = true);
        Assert.True(game.Runtime.isPaused);
        Assert.Equal(7, Json.Deserialize<GameTmpData>(File.ReadAllText(game.DataFile("lastSave"))).yourData[0]);

        game.Runtime.Tick(input => input.windowInactive = true); // still away: no second pause
        game.Runtime.Tick(input => input.windowInactive = false);
        Assert.False(game.Runtime.isPaused);
        // One more frame shows that the app stays running once the window is back.
        game.Frames(1);
        Assert.False(game.Runtime.isPaused);
    }
}
