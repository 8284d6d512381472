using System.Collections;
using System.Globalization;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.Generator;

public partial class Generator
{
    /// <summary>The bare record name a batch writes and the label shows: Master-00041.</summary>
    public static string RecordName(int number) => string.Format(CultureInfo.InvariantCulture, "Master-{0:00000}", number);

    /// <summary>True while a batch runs.</summary>
    public bool isBatching { get; private set; }

    /// <summary>One puzzle with 9 empty cells, left on screen and not stored.</summary>
    public void GenerateMap()
    {
        // The batch's search would take this clue count and store a nearly full board.
        if (isBatching)
        {
            Log.Write("Generate refused: a batch is running");
            return;
        }
        chopNumber = 9;
        if (isGenerating) return;
        ClearDisplay();
        StartCoroutine(GenerateLoop());
    }

    /// <summary>
    /// Starts the batch at once. A second batch would make the same numbers again, saving every
    /// record twice and setting the first record's clue count under it, so it is refused while one runs.
    /// </summary>
    public void StartGenerateSequene()
    {
        if (isBatching)
        {
            Log.Write("Batch refused: a batch is running");
            return;
        }
        isBatching = true;
        StartCoroutine(GenerateSequeneLoop());
    }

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
        LoadMapData(Difficulty.Master.ResourceName(number));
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
            if (!TrySaveMapData(name)) break;
            Log.Write("Saved " + name);
            chopNumber = runtime.Random.Range(56, 60);
        }
        isBatching = false;
    }

    // No resources folder, a file in its place, a read-only working folder: the batch stops, the scene goes on.
    private bool TrySaveMapData(string name)
    {
        try
        {
            SaveMapData(name);
            return true;
        }
        catch (Exception e) when (SaveGuard.IsStorageFault(e))
        {
            Log.Write($"Batch stopped: cannot write {FileManager.ResourcePath(name)} ({e.Message})");
            return false;
        }
    }

    // The searches run as fast as frames allow; at rest the scene paces itself like the others.
    protected override void Update() =>
        runtime.Display.targetFrameRate = isGenerating || isBatching ? -1 : Ninefold.Device.FramePacing.TargetFrameRate;
}
