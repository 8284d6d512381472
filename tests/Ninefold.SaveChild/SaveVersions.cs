using GameDefine;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.SaveChild;

/// <summary>
/// The two contents the child alternates between. They differ in every record and in length, so
/// a torn or mixed write cannot pass for either.
/// </summary>
public static class SaveVersions
{
    public const string ProgressFile = "StarterSave";
    public const string ReadyLine = "ready";
    public const string CrashMessage = "a fault no code catches";

    public static IReadOnlyDictionary<string, int> Prefs(int version)
    {
        var values = new Dictionary<string, int>(StringComparer.Ordinal)
        {
            [PrefKeys.GameInitialized] = 1,
            [PrefKeys.GameLanguage] = version == 0 ? 0 : 2,
            [PrefKeys.isNotCompletd] = version == 0 ? 0 : PrefKeys.ResumableGame,
            [Difficulty.Starter.completedKey] = version == 0 ? 3 : 159,
        };
        var filler = version == 0 ? 5 : 60;
        for (var k = 0; k < filler; k++) values["CurrentPage-" + k] = version * 1000 + k;
        return values;
    }

    /// <summary>
    /// The board the resume record is saved from: empty, or every cell with a digit and notes (the
    /// shipped puzzle's answer).
    /// </summary>
    public static Element[,] Board(RecordStore store, int version)
    {
        var board = new Element[9, 9];
        var puzzle = version == 1 ? BoardData.Load(store, Difficulty.Starter.ResourceName(Level(1)))! : null;
        for (var y = 0; y < 9; y++)
        {
            for (var x = 0; x < 9; x++)
            {
                var cell = new Element { x = x, y = y, z = y / 3 * 3 + x / 3 };
                if (version == 1)
                {
                    cell.number = puzzle!.GetSolution(y, x);
                    for (var i = 0; i < 9; i++) cell.notes[i] = (x + i) % 2 == 0;
                }
                board[y, x] = cell;
            }
        }
        return board;
    }

    public static int Level(int version) => version == 0 ? 7 : 123;

    public static LevelState Progress(int version) =>
        new() { state = Enumerable.Range(0, Difficulty.Starter.levelCount + 1).Select(k => version == 1 || k % 10 == 0 ? 1 : 0).ToArray() };

    /// <summary>The resume record as the game stores it for <paramref name="version"/>.</summary>
    public static GameTmpData Resume(RecordStore store, int version)
    {
        var board = Board(store, version);
        var record = new GameTmpData { difficult = 0, level = Level(version), yourData = new int[81], yourNotes = new int[81] };
        for (var y = 0; y < 9; y++)
        {
            for (var x = 0; x < 9; x++)
            {
                record.yourData[y * 9 + x] = board[y, x].number;
                var mask = 0;
                for (var i = 0; i < 9; i++) if (board[y, x].notes[i]) mask |= 1 << i;
                record.yourNotes[y * 9 + x] = mask;
            }
        }
        return record;
    }

    /// <summary>The started games: one level's, or forty games of levels and a puzzle of one's own, each with its steps.</summary>
    public static StartedGames Started(RecordStore store, int version)
    {
        var games = new StartedGames();
        var resume = Resume(store, version);
        for (var k = 0; k < (version == 0 ? 1 : 40); k++)
        {
            games.Put(new StartedGame
            {
                difficult = k % 3,
                level = k,
                givens = k == 39 ? string.Concat(resume.yourData) : "",
                yourData = resume.yourData,
                yourNotes = resume.yourNotes,
                seconds = version * 100 + k,
                undo = version == 0 ? [] : [0, 1, 40, 0, 0, 5, 0],
            });
        }
        return games;
    }
}
