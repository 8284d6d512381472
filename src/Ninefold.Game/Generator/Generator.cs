using System.Collections;
using GameDefine;
using Ninefold.Board;
using Ninefold.Host;

namespace Ninefold.Generator;

/// <summary>
/// The authors' generator: builds complete boards by a randomised column search, empties cells
/// to make puzzles, and saves and loads puzzle records. The searches are routines, so the scene
/// keeps drawing and answering while they work.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "The system's own name.")]
public partial class Generator : Component
{
    public CreateBoard maker = null!;
    public Label currentFilenameLabel = null!;
    public SmallSquare[,] groupsImage = new SmallSquare[9, 9];
    public bool isChopDisplay;
    public GeneratorData data = new();
    public Element[,] chopedData = new Element[9, 9];
    public int startNumber;
    public int stopNumber = 4000;
    public int chopNumber = 9;
    public int currentNumber = 1622;
    public bool isGenerating;

    /// <summary>The generator's own board: cells and their 27 groups, apart from the play board.</summary>
    public sealed class GeneratorData
    {
        public Element[,] groups = new Element[9, 9];
        public ElementGroup[,] checkGroup = new ElementGroup[3, 9];

        public GeneratorData() { }

        /// <summary>A copy that shares nothing with its source: new cells with the same digits, no groups yet.</summary>
        public GeneratorData(GeneratorData data)
        {
            for (var y = 0; y < 9; y++)
                for (var x = 0; x < 9; x++)
                    groups[y, x] = new Element { number = data.groups[y, x].number };
        }

        public void ClearData()
        {
            foreach (var e in groups) e.number = 0;
        }

        /// <summary>Columns (rows 0..8), rows (columns 0..8), then boxes row by row; each cell learns its box.</summary>
        public void AddCheckGroup(int[,] specialMap) => RuleGroups.Build(groups, checkGroup, specialMap);
    }

    protected override void Start()
    {
        maker.Create(true);
        data.AddCheckGroup(SpecialMap.StandMap);
    }

    /// <summary>Receives each cell view the builder announces (it has no owner in this scene).</summary>
    public void AddElement(SmallSquare image)
    {
        data.groups[image.y, image.x] = new Element { number = 0 };
        groupsImage[image.y, image.x] = image;
    }

    /// <summary>Shows the puzzle grid or the working board; a puzzle grid not made yet shows empty cells.</summary>
    public void DisplayMap()
    {
        for (var y = 0; y < 9; y++)
        {
            for (var x = 0; x < 9; x++)
            {
                var number = isChopDisplay ? chopedData[y, x]?.number ?? 0 : data.groups[y, x].number;
                groupsImage[y, x].ConfigCurrentNumber(number);
            }
        }
    }

    public void ClearDisplay()
    {
        foreach (var view in groupsImage) view.ConfigCurrentNumber(0);
    }

    /// <summary>The digits that column x, row y and the box of [y, x] leave free, ascending.</summary>
    public int[] FindPossibleNumber(GeneratorData tmp, int y, int x)
    {
        var possible = new List<int> { 1, 2, 3, 4, 5, 6, 7, 8, 9 };
        RemoveDigitsOf(tmp.checkGroup[0, x], possible);
        RemoveDigitsOf(tmp.checkGroup[1, y], possible);
        RemoveDigitsOf(tmp.checkGroup[2, tmp.groups[y, x].z], possible);
        return possible.ToArray();
    }

    private static void RemoveDigitsOf(ElementGroup group, List<int> possible)
    {
        foreach (var e in group.elements)
            if (e.number != 0) possible.Remove(e.number);
    }

    /// <summary>True when the group holds nine different digits; unlike the play board's check it marks nothing.</summary>
    public bool CheckGameRule(ElementGroup g) => RuleGroups.Check(g);

    /// <summary>
    /// Completes column x from row y down, each level on its own copy of the board. On success the
    /// working board gets the found digits, from row 8 upwards as the levels end.
    /// </summary>
    public IEnumerator FindNumberLoop(GeneratorData rawData, int y, int x, Action<bool> callback)
    {
        var tmpData = new GeneratorData(rawData);
        tmpData.AddCheckGroup(SpecialMap.StandMap);
        var possibleNumber = FindPossibleNumber(tmpData, y, x);
        if (possibleNumber.Length == 0)
        {
            callback(false);
            yield break;
        }
        RandomOrder.Shuffle(possibleNumber, runtime.Random);

        var isPass = false;
        var found = 0;
        foreach (var candidate in possibleNumber)
        {
            tmpData.groups[y, x].number = candidate;
            if (y == 8) isPass = true;
            else yield return FindNumberLoop(tmpData, y + 1, x, value => isPass = value);
            if (isPass)
            {
                found = candidate;
                break;
            }
        }

        if (isPass) data.groups[y, x].number = found;
        callback(isPass);
    }

    /// <summary>
    /// Builds one complete board: a shuffled first column, then columns 1 to 8 by column search.
    /// Any column that cannot be completed throws the whole board away.
    /// </summary>
    public IEnumerator GenerateLoop()
    {
        Log.Write("Start");
        isChopDisplay = false;
        isGenerating = true;
        data.ClearData();
        yield return WaitForEndOfFrame.Instance;

        var notFind = true;
        var step = 0;
        var noSolution = false;
        while (notFind)
        {
            switch (step)
            {
                case 0:
                    int[] firstColumn = [1, 2, 3, 4, 5, 6, 7, 8, 9];
                    RandomOrder.Shuffle(firstColumn, runtime.Random);
                    for (var row = 0; row < 9; row++) data.checkGroup[0, 0].elements[row].number = firstColumn[row];
                    step = 1;
                    break;
                case 1:
                    noSolution = false;
                    for (var i = 1; i < 9; i++)
                    {
                        yield return FindNumberLoop(data, 0, i, value => noSolution = !value);
                        if (noSolution) break;
                    }
                    step = noSolution ? -1 : 2;
                    break;
                case 2:
                    var allPass = true;
                    for (var kind = 0; kind < 3; kind++)
                        for (var index = 0; index < 9; index++)
                            allPass &= CheckGameRule(data.checkGroup[kind, index]);
                    if (allPass)
                    {
                        notFind = false;
                    }
                    else
                    {
                        step = -1;
                        Log.Write("Test Not Pass --> Reset");
                    }
                    break;
                case -1:
                    DisplayMap();
                    data.ClearData();
                    step = 0;
                    break;
            }
            yield return WaitForEndOfFrame.Instance;
        }

        DisplayMap();
        Log.Write("Found Solution");
        ChopNumber(chopNumber);
        isGenerating = false;
    }
}
