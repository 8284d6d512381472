using System.Text.Json;
using GameDefine;
using Ninefold.Host;

namespace Ninefold.Data;

/// <summary>The puzzle record of one level: nine rows of the solution and nine of the starting board.</summary>
public sealed class BoardData
{
    public int type;
    public string[] solution = null!;
    public string[] gameData = null!;

    /// <summary>What <see cref="Parse"/> gives for a record that parses but whose rows are not nine rows of nine digits.</summary>
    public const string NotNineRows = "not nine rows of nine digits";

    /// <summary>
    /// The puzzle record of resource <paramref name="filename"/>, or none when there is none or it is
    /// damaged (not JSON, or not nine rows of nine digits): a damaged install must not crash a level.
    /// Needs nothing of the game thread, so it runs on any thread.
    /// </summary>
    public static BoardData? Load(RecordStore store, string filename)
    {
        BoardData? record;
        try
        {
            record = FileManager.LoadResources<BoardData>(store.Resources, filename, false);
        }
        catch (JsonException e)
        {
            return Damaged(store, filename, e.Message);
        }
        return record is null || RowsFault(record) is not { } fault ? record : Damaged(store, filename, fault);
    }

    private static BoardData? Damaged(RecordStore store, string filename, string fault)
    {
        store.Log.Write($"Puzzle record {filename} is damaged ({fault}); read as none");
        return null;
    }

    /// <summary>
    /// The record in <paramref name="text"/> by the rules of <see cref="Load"/>, or none with
    /// <paramref name="fault"/> saying why: the parser's message, or <see cref="NotNineRows"/>.
    /// </summary>
    public static BoardData? Parse(string text, out string? fault)
    {
        try
        {
            var record = Json.Deserialize<BoardData>(text);
            fault = RowsFault(record);
            return fault is null ? record : null;
        }
        catch (JsonException e)
        {
            fault = e.Message;
            return null;
        }
    }

    private static string? RowsFault(BoardData record) =>
        HasNineRows(record.solution, '1') && HasNineRows(record.gameData, '0') ? null : NotNineRows;

    private static bool HasNineRows(string[]? rows, char lowest) =>
        rows is { Length: 9 } && rows.All(row => row is { Length: 9 } && row.All(c => c >= lowest && c <= '9'));

    /// <summary>Author side: writes Assets/Resources/<paramref name="filename"/>.json.</summary>
    public void Save(string filename) => FileManager.SaveResources(this, filename, false);

    public int GetSolution(int y, int x) => solution[y][x] - '0';

    public int GetGameData(int y, int x) => gameData[y][x] - '0';

    public void CopyData(Element[,] dataFrom, string[] dataTo)
    {
        for (var y = 0; y < 9; y++)
        {
            var row = new char[9];
            for (var x = 0; x < 9; x++) row[x] = (char)('0' + dataFrom[y, x].number);
            dataTo[y] = new string(row);
        }
    }
}
