/*
 * Covers the file of started games, which holds one JSON record per line, the most recently played
 * last. Put moves a game to the end of the list, Save trims from the front to stay under the
 * budget, and Load judges each line separately so that one bad line does not cost the others.
 * Tests build games with Level, then check the list in memory, the file and the log.
 */
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Tests.Data;

public class StartedGamesTests
{
    /// <summary>
    /// The clock is set to the level number, which lets a test find and alter "seconds":9 in the
    /// text of level 9. Each step takes seven integers in undo.
    /// </summary>
    private static StartedGame Level(int difficult, int level, int steps = 0) => new()
    {
        difficult = difficult,
        level = level,
        yourData = new int[81],
        yourNotes = new int[81],
        seconds = level,
        // Steps of one cell each: kind, count, then cell, digit and notes before and after.
        undo = Enumerable.Range(0, steps).SelectMany(k => new[] { 2, 1, k % 81, 0, 0, 0, 1 }).ToArray(),
    };

    [Fact]
    public void A_damaged_line_is_dropped_alone_with_a_log_line_and_the_file_as_it_was_is_kept()
    {
        using var host = new TestRuntime();
        var path = Path.Combine(host.DataFolder, StartedGames.FileName);
        string[] lines =
        [
            Json.Serialize(Level(0, 3)),
            "{\"difficult\":0,\"level\":3,\"yourData\":[1,2",     // cut short
            Json.Serialize(Level(1, 10000)),                        // no such level
            Json.Serialize(Level(2, 7)).Replace("\"yourNotes\":[0,", "\"yourNotes\":[512,", StringComparison.Ordinal),
            Json.Serialize(Level(1, 41)) + "\r",                    // written on another system
            "{\"level\":5,\"unknown\":true}",                       // a key it does not know, the rest at their defaults
            Json.Serialize(Level(0, 9)).Replace("\"seconds\":9", "\"seconds\":9.2e18", StringComparison.Ordinal), // beyond the clock's longest
        ];
        var text = string.Join('\n', lines) + "\n";
        File.WriteAllText(path, text);

        var games = StartedGames.Load(host.Records).games;
        Assert.Equal([(0, 3), (1, 41), (0, 5)], games.Select(g => (g.difficult, g.level)));
        Assert.Equal(4, host.Runtime.Log.Lines.Count(l => l.StartsWith("StartedGames line ", StringComparison.Ordinal) && l.Contains("that game is dropped", StringComparison.Ordinal)));
        Assert.Contains(host.Runtime.Log.Lines, l => l.Contains("line 2 is damaged", StringComparison.Ordinal));
        Assert.Equal(text, File.ReadAllText(path + ".damaged"));
        // Unlike a damaged progress record, this file is copied and stays in place, since its good
        // lines are still in use. Load itself does not rewrite it.
        Assert.Equal(text, File.ReadAllText(path));
    }

    [Fact]
    public void The_file_stays_under_its_budget_the_least_recently_played_losing_their_steps_first_then_going()
    {
        using var host = new TestRuntime();
        var record = new StartedGames();
        // About 14 KB a game with its 1500 steps, about 400 bytes without.
        for (var k = 0; k < 150; k++) record.Put(Level(1, k, steps: 1500));
        Assert.True(record.Save(host.Records));
        var path = Path.Combine(host.DataFolder, StartedGames.FileName);
        Assert.InRange(new FileInfo(path).Length, 1, StartedGames.Budget);
        var kept = StartedGames.Load(host.Records).games;
        // The first saving is made in steps, not in games: all 150 survive, but the oldest has
        // lost its undo while the newest keeps its full 10500 integers.
        Assert.Equal(150, kept.Count);
        Assert.Empty(kept[0].undo);
        Assert.Equal(1500 * 7, kept[^1].undo.Length);

        // Thousands of games without steps stay whole too, until the budget itself is reached.
        for (var k = 150; k < 4000; k++) record.Put(Level(1, k));
        // Levels stay below 10000, which Load would refuse, so a game missing afterwards was
        // dropped for space. Save trims the list in memory as well, which is why its count must
        // match the file read back.
        Assert.True(record.Save(host.Records));
        Assert.InRange(new FileInfo(path).Length, 1, StartedGames.Budget);
        var reread = StartedGames.Load(host.Records).games;
        Assert.Equal(3999, reread[^1].level);
        Assert.Equal(reread.Count, record.games.Count);
        Assert.Contains(host.Runtime.Log.Lines, l => l.Contains("least recently played games were dropped", StringComparison.Ordinal));
    }

    [Fact]
    public void A_game_put_again_replaces_its_older_copy_and_becomes_the_most_recent()
    {
        var record = new StartedGames();
        record.Put(Level(0, 1));
        record.Put(Level(0, 2));
        record.Put(Level(0, 1));
        // A puzzle of the player's own is identified by its givens; its level stays at the default
        // 0, which is the 0 at the end of the expected order.
        record.Put(new StartedGame { givens = new string('0', 80) + "1", yourData = new int[81], yourNotes = new int[81] });
        Assert.Equal([2, 1, 0], record.games.Select(g => g.level));
        Assert.NotNull(record.FindOwn(new string('0', 80) + "1"));
        // Level 1 is present at difficulty 0, so this finds nothing because both values have to
        // match.
        Assert.Null(record.FindLevel(1, 1));
    }

    // A megabyte of short damaged lines: read (and logged) in bounded time, not line by line.
    [Theory]
    [InlineData("x\n")]
    [InlineData("{x}\n")]
    public void A_file_of_nothing_but_damage_is_logged_in_a_few_lines_and_read_as_no_games(string line)
    {
        using var host = new TestRuntime();
        var path = Path.Combine(host.DataFolder, StartedGames.FileName);
        // The integer division keeps the text at or under RecordLimit, so the file is full of
        // damage without being too long. One line does not begin like an object, the other does
        // and then fails.
        File.WriteAllText(path, string.Concat(Enumerable.Repeat(line, StoredFile.RecordLimit / line.Length)));
        Assert.Empty(StartedGames.Load(host.Records).games);
        Assert.InRange(host.Runtime.Log.Lines.Count(l => l.StartsWith(StartedGames.FileName, StringComparison.Ordinal)), 2, 12);
        Assert.True(File.Exists(path + ".damaged"));
    }
}
