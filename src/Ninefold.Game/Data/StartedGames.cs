using System.Text;
using System.Text.Json;
using Ninefold.Host;
using Ninefold.Levels;

namespace Ninefold.Data;

/// <summary>
/// One game a player started and has not finished: a level (<see cref="difficult"/> and
/// <see cref="level"/>) or a puzzle of their own (<see cref="givens"/>), with its board as the
/// resume record keeps it, the time played and the undo and redo steps (in the numbers of
/// <see cref="GameHistory"/>).
/// </summary>
public sealed class StartedGame
{
    public int difficult;
    public int level;
    /// <summary>Empty for a level; the 81 digits of the puzzle for one of the player's own.</summary>
    public string givens = "";
    public int[] yourData = null!;
    public int[] yourNotes = null!;
    public double seconds;
    public int[] undo = [];
    public int[] redo = [];

    public bool IsOwn => givens.Length > 0;

    /// <summary>Whether the two are games of the same level or the same puzzle.</summary>
    public bool SameAs(StartedGame other) => IsOwn ? givens == other.givens : !other.IsOwn && difficult == other.difficult && level == other.level;

    public bool IsLevel(int difficultType, int levelNumber) => !IsOwn && difficult == difficultType && level == levelNumber;

    /// <summary>
    /// The latest level game as its three records keep it: the board in the resume record, the time
    /// and the steps beside it when they belong to the same level.
    /// </summary>
    public static StartedGame FromResume(RecordStore store, GameTmpData resume)
    {
        var game = new StartedGame { difficult = resume.difficult, level = resume.level, yourData = resume.yourData, yourNotes = resume.yourNotes };
        if (LevelTime.Load(store) is { } time && time.difficult == resume.difficult && time.level == resume.level) game.seconds = time.seconds;
        if (GameHistory.Load(store, resume) is { } history)
        {
            if (history.difficult == resume.difficult && history.level == resume.level)
            {
                game.undo = history.undo;
                game.redo = history.redo;
            }
            else store.Log.Write($"{GameHistory.FileName} belongs to another game than {GameTmpData.FileName}; dropped");
        }
        return game;
    }

    /// <summary>What is wrong with a read game, or none; parts the text leaves out take their defaults.</summary>
    internal static string? Problem(StartedGame g)
    {
        g.givens ??= "";
        g.yourData ??= new int[Geometry.Cells];
        g.yourNotes ??= new int[Geometry.Cells];
        g.undo ??= [];
        g.redo ??= [];
        if (GameTmpData.BoardProblem(g.yourData, g.yourNotes) is { } board) return board;
        if (g.seconds is not (>= 0 and <= LevelTime.MaxSeconds)) return "the time is not a number of seconds up to 9999:59:59";
        if (g.IsOwn) return g.givens.Length == Geometry.Cells && g.givens.All(char.IsAsciiDigit) ? null : "givens are not 81 digits";
        if (Difficulty.Find(g.difficult) is not { } difficulty) return $"no difficulty {g.difficult}";
        return g.level >= 0 && g.level < difficulty.levelCount ? null : $"no level {g.level} in {difficulty.word}";
    }
}

/// <summary>
/// Every started game but the one in play, in the document file "StartedGames": one game a line,
/// least recently played first. A damaged line is dropped alone, with a log line, and the file as
/// it was is kept as StartedGames.damaged. The file stays under <see cref="Budget"/>: past it, the
/// least recently played games first lose their undo steps, then go.
/// </summary>
public sealed class StartedGames
{
    public const string FileName = "StartedGames";

    /// <summary>The most the file holds, well inside what a record may be (a game without its steps is about 400 bytes).</summary>
    public const int Budget = StoredFile.RecordLimit * 3 / 4;

    public List<StartedGame> games = [];

    private const int LoggedLines = 10;

    // The budget holds fewer than 2,000 games; a file of more lines than this was not written by the game.
    private const int MaxLines = 5000;

    public static StartedGames Load(RecordStore store)
    {
        var path = FileManager.DocumentPath(store, FileName);
        var record = new StartedGames();
        string? text;
        try
        {
            text = StoredFile.ReadTextBounded(path);
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
            Damaged(store, path, e.Message, move: true);
            return record;
        }
        if (text is null) return record;
        var lines = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var dropped = Math.Max(0, lines.Length - MaxLines);
        if (dropped > 0) store.Log.Write($"{FileName} has {lines.Length} lines, more than the {MaxLines} it can hold; those past them are dropped");
        for (var k = 0; k < Math.Min(lines.Length, MaxLines); k++)
        {
            var fault = Read(lines[k], out var game);
            if (fault is null)
            {
                record.Put(game!);
                continue;
            }
            // A file of nothing but damage says so in a few lines, not one a line.
            if (++dropped <= LoggedLines) store.Log.Write($"{FileName} line {k + 1} is damaged ({fault}); that game is dropped");
        }
        if (dropped > 0) Damaged(store, path, $"{dropped} of {lines.Length} games dropped", move: false);
        return record;
    }

    private static string? Read(string line, out StartedGame? game)
    {
        game = null;
        // Most damage is not even the shape of a record, and is told so without the parser's exception.
        var trimmed = line.AsSpan().Trim();
        if (trimmed.Length < 2 || trimmed[0] != '{' || trimmed[^1] != '}') return "not a record";
        try
        {
            game = Json.Deserialize<StartedGame>(line);
            return StartedGame.Problem(game);
        }
        catch (JsonException e)
        {
            return e.Message;
        }
    }

    // The player's file is kept as it was before anything rewrites it.
    private static void Damaged(RecordStore store, string path, string fault, bool move)
    {
        var aside = path + ".damaged";
        var kept = store.Saves.Write(path, () =>
        {
            if (move) AtomicFile.MoveAside(path);
            else AtomicFile.WriteAllBytes(aside, File.ReadAllBytes(path));
        });
        if (move) store.Log.Write($"{FileName} is damaged ({fault}); {(kept ? $"kept as {FileName}.damaged" : "left in place")}, read as no games");
        else if (kept) store.Log.Write($"{FileName}: {fault}; the file as it was is kept as {FileName}.damaged");
    }

    public StartedGame? Find(StartedGame like) => games.FirstOrDefault(g => g.SameAs(like));

    public StartedGame? FindLevel(int difficult, int level) => games.FirstOrDefault(g => g.IsLevel(difficult, level));

    public StartedGame? FindOwn(string givens) => games.FirstOrDefault(g => g.IsOwn && g.givens == givens);

    /// <summary>Keeps a game as the most recently played one, in place of an older copy of it.</summary>
    public void Put(StartedGame game)
    {
        Remove(game);
        games.Add(game);
    }

    public bool Remove(StartedGame like) => games.RemoveAll(g => g.SameAs(like)) > 0;

    /// <summary>Writes the games, trimmed to <see cref="Budget"/>; false when the file could not be written.</summary>
    public bool Save(RecordStore store)
    {
        var lines = games.Select(Json.Serialize).ToList();
        var size = lines.Sum(l => l.Length + 1);
        for (var k = 0; k < games.Count && size > Budget; k++)
        {
            if (games[k].undo.Length + games[k].redo.Length == 0) continue;
            games[k].undo = [];
            games[k].redo = [];
            size -= lines[k].Length;
            lines[k] = Json.Serialize(games[k]);
            size += lines[k].Length;
        }
        var gone = 0;
        while (size > Budget)
        {
            size -= lines[0].Length + 1;
            lines.RemoveAt(0);
            games.RemoveAt(0);
            gone++;
        }
        if (gone > 0) store.Log.Write($"{FileName}: the {gone} least recently played games were dropped to keep the file under {Budget / 1024} KB");
        var text = new StringBuilder();
        foreach (var line in lines) text.Append(line).Append('\n');
        var path = FileManager.DocumentPath(store, FileName);
        return store.Saves.Write(path, () => AtomicFile.WriteAllText(path, text.ToString()));
    }
}
