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

    /// <summary>
    /// The puzzle record of resource <paramref name="filename"/>, or none when there is none or it is
    /// damaged (not JSON, or not nine rows of nine digits): a damaged install must not crash a level.
    /// </summary>
    public static BoardData? Load(string filename)
    {
        BoardData? record;
        try
        {
            record = FileManager.LoadResources<BoardData>(filename, false);
        }
        catch (JsonException e)
        {
            Runtime.Current.Log.Write($"Puzzle record {filename} is damaged ({e.Message}); read as none");
            return null;
        }
        if (record is null || (HasNineRows(record.solution, '1') && HasNineRows(record.gameData, '0'))) return record;
        Runtime.Current.Log.Write($"Puzzle record {filename} is damaged (not nine rows of nine digits); read as none");
        return null;
    }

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
