using System.Collections;
using System.Globalization;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Generator;

public partial class Generator
{
    /// <summary>The bare record name a batch writes and the label shows: Master-00041.</summary>
    public static string RecordName(int number) => string.Format(CultureInfo.InvariantCulture, "Master-{0:00000}", number);

    /// <summary>One puzzle with 9 empty cells, left on screen and not stored.</summary>
    public void GenerateMap()
    {
        chopNumber = 9;
        if (isGenerating) return;
        ClearDisplay();
        StartCoroutine(GenerateLoop());
    }

    public void StartGenerateSequene() => StartCoroutine(GenerateSequeneLoop());

    public void SwitchDisplay()
    {
        isChopDisplay = !isChopDisplay;
        DisplayMap();
    }

    /// <summary>Steps to the next shipped Master record; the label names the record asked for, found or not.</summary>
    public void LoadMap()
    {
        currentFilenameLabel.text = RecordName(currentNumber);
        var number = currentNumber;
        currentNumber++;
        LoadMapData(BoardData.ResourceName("Master", number));
    }

    private IEnumerator GenerateSequeneLoop()
    {
        chopNumber = 56;
        ClearDisplay();
        for (var i = startNumber; i < stopNumber; i++)
        {
            // Two searches on the one working board would save a mix of both boards, so a
            // search already running (a single generation, another batch) ends first.
            while (isGenerating) yield return null;
            StartCoroutine(GenerateLoop());
            yield return WaitForEndOfFrame.Instance;
            yield return new WaitUntil(() => !isGenerating);
            var name = RecordName(i);
            SaveMapData(name);
            Log.Write("Saved " + name);
            chopNumber = runtime.Random.Range(56, 60);
        }
    }
}
