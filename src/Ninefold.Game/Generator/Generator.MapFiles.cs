using System.Globalization;
using GameDefine;
using Ninefold.Board;
using Ninefold.Data;

namespace Ninefold.Generator;

public partial class Generator
{
    /// <summary>
    /// Empties <paramref name="number"/> cells of a copy of the working board, each time from a
    /// group holding the most clues, and keeps the result as the puzzle grid. Uniqueness of the
    /// puzzle is not checked.
    /// </summary>
    public bool ChopNumber(int number)
    {
        var tmpData = new GeneratorData(data);
        tmpData.AddCheckGroup(SpecialMap.StandMap);
        Log.Write("Chop " + number.ToString(CultureInfo.InvariantCulture) + " element");

        while (number >= 1)
        {
            int[] kinds = [0, 1, 2];
            RandomOrder.Shuffle(kinds, runtime.Random);
            ElementGroup? best = null;
            var max = 0;
            foreach (var kind in kinds)
            {
                var indices = ShuffledNine();
                foreach (var index in indices)
                {
                    var group = tmpData.checkGroup[kind, index];
                    var count = CountClues(group);
                    if (count <= max) continue;
                    max = count;
                    best = group;
                }
            }
            if (best is null)
            {
                Log.Write("Choping Not Finish");
                return false;
            }

            foreach (var position in ShuffledNine())
            {
                var cell = best.elements[position];
                if (cell.number == 0) continue;
                cell.number = 0;
                break;
            }
            number--;
        }

        PrintGroupDetail(tmpData);
        chopedData = tmpData.groups;
        Log.Write("Choping Finished");
        return true;
    }

    private int[] ShuffledNine()
    {
        int[] order = [0, 1, 2, 3, 4, 5, 6, 7, 8];
        RandomOrder.Shuffle(order, runtime.Random);
        return order;
    }

    private static int CountClues(ElementGroup group) => group.elements.Count(e => e.number != 0);

    public void PrintGroupDetail(GeneratorData tmpData)
    {
        var largest = 0;
        var smallest = 10;
        foreach (var group in tmpData.checkGroup)
        {
            var count = CountClues(group);
            largest = Math.Max(largest, count);
            smallest = Math.Min(smallest, count);
        }
        Log.Write(string.Format(CultureInfo.InvariantCulture, "Max : {0}, Min : {1}", largest, smallest));
    }

    /// <summary>Writes the working board and the puzzle grid as the record Assets/Resources/<paramref name="filename"/>.json.</summary>
    public void SaveMapData(string filename)
    {
        var record = new BoardData { type = 0, gameData = new string[9], solution = new string[9] };
        record.CopyData(data.groups, record.solution);
        record.CopyData(chopedData, record.gameData);
        record.Save(filename);
    }

    /// <summary>Loads a shipped record into the working board and the puzzle grid and shows its solution.</summary>
    public void LoadMapData(string filename)
    {
        var record = BoardData.Load(runtime.Records, filename);
        // A damaged record reads as none, so a load never leaves a half-changed board.
        if (record is null) return;
        for (var y = 0; y < 9; y++)
        {
            for (var x = 0; x < 9; x++)
            {
                data.groups[y, x].number = record.GetSolution(y, x);
                chopedData[y, x] = new Element { number = record.GetGameData(y, x) };
            }
        }
        isChopDisplay = false;
        DisplayMap();
    }
}
