/*
 * Covers the generator's record files: saving one puzzle, loading records back, and running
 * batches that write numbered files. Saves land under Assets/Resources in the working folder,
 * which each test replaces with a temporary one, while loads read from a separate assets folder
 * handed to the harness. Searches spread over frames, so tests start one, run frames until a flag
 * or log line shows the end, and only then read the files. RecordFixtures writes the input records
 * and checks the generated ones.
 */
using System.Text.Json;
using Ninefold.Data;
using Ninefold.Levels;

namespace Ninefold.Tests.Generator;

[Collection(WorkingFolderCollection.Name)]
public sealed class MapFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so the folder is switched before the
    /// test body starts and restored by Dispose after it.
    /// </summary>
    private readonly WorkingFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// System.Text.Json passes over public fields unless IncludeFields is set, and would then leave
    /// them unfilled without an error.
    /// </summary>
    private BoardData ReadRecord(string name) =>
        JsonSerializer.Deserialize<BoardData>(File.ReadAllText(folder.File("Assets/Resources/" + name + ".json")), new JsonSerializerOptions { IncludeFields = true })!;

    [Fact]
    public void Saving_after_a_single_generation_writes_the_solution_and_the_nine_hole_puzzle()
    {
        using var scene = new GeneratorHarness();
        scene.Generator.GenerateMap();
        scene.RunUntil(() => !scene.Generator.isGenerating);

        scene.Generator.SaveMapData("Single");

        var text = File.ReadAllText(folder.File("Assets/Resources/Single.json"));
        // Compares raw text, because parsing would hide a change in member order or spacing.
        Assert.StartsWith("{\"type\":0,\"solution\":[\"", text, StringComparison.Ordinal);
        var record = ReadRecord("Single");
        Assert.Equal(9, string.Concat(record.gameData).Count(c => c == '0'));
        Assert.DoesNotContain('0', string.Concat(record.solution));
        Assert.Equal(GeneratorHarness.Digits(scene.Generator.data.groups), string.Concat(record.solution));
    }

    [Fact]
    public void A_loaded_record_saved_again_keeps_its_texts()
    {
        var assets = Directory.CreateTempSubdirectory("ninefold-assets-").FullName;
        try
        {
            var original = RecordFixtures.WriteMasterRecord(assets, 1622);
            using var scene = new GeneratorHarness(assetsFolder: assets);

            scene.Generator.LoadMapData("MasterLevel/Master-01622");
            scene.Generator.SaveMapData("Copy");

            // WriteMasterRecord returned the exact text it wrote, so load followed by save must
            // reproduce the file character for character.
            Assert.Equal(original, File.ReadAllText(folder.File("Assets/Resources/Copy.json")));
            Assert.Equal(GeneratorHarness.Solution, scene.Shown());
            Assert.False(scene.Generator.isChopDisplay);
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    [Fact]
    public void A_batch_saves_numbered_records_with_56_holes_first_and_56_to_59_after()
    {
        using var scene = new GeneratorHarness();
        var g = scene.Generator;
        g.startNumber = 7;
        // The stop number is exclusive: 7 to 11 yields records 7, 8, 9 and 10.
        g.stopNumber = 11;

        g.StartGenerateSequene();
        scene.RunUntil(() => scene.Log.Contains("Saved " + "Master-00010"));
        // Extra frames after the last expected save give a batch that overruns its stop number
        // time to show it.
        scene.Host.Frames(20);

        Assert.Equal(["Saved Master-00007", "Saved Master-00008", "Saved Master-00009", "Saved Master-00010"],
            scene.Log.Where(l => l.StartsWith("Saved ", StringComparison.Ordinal)));
        Assert.Equal(4, Directory.GetFiles(folder.File("Assets/Resources")).Length);
        for (var i = 7; i < 11; i++)
        {
            var record = ReadRecord(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Master-{0:00000}", i));
            var holes = string.Concat(record.gameData).Count(c => c == '0');
            // Only the first record has a fixed hole count; later ones may have up to three more.
            if (i == 7) Assert.Equal(56, holes);
            else Assert.InRange(holes, 56, 59);
            RecordFixtures.AssertPuzzleOf(record);
        }
        var lines = scene.Log.ToList();
        // Each search logs "Start", so none after the last save means that no further search
        // began.
        Assert.DoesNotContain("Start", lines.Skip(lines.IndexOf("Saved Master-00010")));
    }

    [Theory]
    [InlineData("Assets/Resources")] // a file where the resources folder should be
    [InlineData("Assets")] // a file where the whole assets folder should be
    [InlineData("Assets/Resources/Master-00000.json/")] // a folder where the record should be
    public void A_batch_that_cannot_write_stops_with_a_line_naming_the_file_and_the_scene_goes_on(string blocker)
    {
        // A trailing slash asks for a folder at the blocked path, otherwise an empty file is put
        // there. Either way the batch cannot create its first record.
        if (blocker.EndsWith('/')) Directory.CreateDirectory(folder.File(blocker));
        else
        {
            Directory.CreateDirectory(Path.GetDirectoryName(folder.File(blocker))!);
            File.WriteAllText(folder.File(blocker), "");
        }
        using var scene = new GeneratorHarness();
        var g = scene.Generator;
        g.stopNumber = 3;

        g.StartGenerateSequene();
        // Waits on the flag rather than a "Saved" line, since no record is ever written here.
        scene.RunUntil(() => !g.isBatching);

        Assert.Contains(scene.Log, l => l.StartsWith("Batch stopped: cannot write Assets/Resources/Master-00000.json", StringComparison.Ordinal));
        Assert.DoesNotContain(scene.Log, l => l.StartsWith("Saved ", StringComparison.Ordinal));
        // A later single generation must run to its end with the usual nine holes, which shows
        // that the stopped batch left neither a stuck flag nor its own hole count behind.
        g.GenerateMap();
        scene.RunUntil(() => !g.isGenerating);
        Assert.Equal(9, GeneratorHarness.Digits(g.chopedData).Count(c => c == '0'));
    }

    [Fact]
    public void Generate_and_a_second_batch_are_refused_while_a_batch_runs_so_no_record_is_made_twice_or_with_nine_holes()
    {
        using var scene = new GeneratorHarness(new Ninefold.Host.SystemRandom(5));
        var g = scene.Generator;
        g.stopNumber = 3;

        g.StartGenerateSequene();
        // Repeats both presses after each of three frames, so the refusal is tried at several
        // points of the running batch and not just at its start.
        for (var i = 0; i < 3; i++)
        {
            scene.Host.Frames(1);
            g.GenerateMap();
            // Batch pressed again: refused, so no record is made twice and the first keeps its 56 holes.
            g.StartGenerateSequene();
        }
        scene.RunUntil(() => !g.isBatching);

        Assert.Contains("Generate refused: a batch is running", scene.Log);
        Assert.Contains("Batch refused: a batch is running", scene.Log);
        // Comparing the whole list catches a repeated record as well as a missing one.
        Assert.Equal(["Saved Master-00000", "Saved Master-00001", "Saved Master-00002"], scene.Log.Where(l => l.StartsWith("Saved ", StringComparison.Ordinal)));
        Assert.Equal(56, string.Concat(ReadRecord("Master-00000").gameData).Count(c => c == '0'));
        for (var i = 1; i < 3; i++) Assert.InRange(string.Concat(ReadRecord("Master-0000" + i).gameData).Count(c => c == '0'), 56, 59);
    }

    [Fact]
    public void The_scene_runs_frames_flat_out_only_while_it_searches()
    {
        using var scene = new GeneratorHarness();
        var display = scene.Runtime.Display;
        scene.Host.Frames(2);
        Assert.Equal(Ninefold.Device.FramePacing.TargetFrameRate, display.targetFrameRate);

        scene.Generator.GenerateMap();
        scene.Host.Frames(1);
        // A target of -1 lifts the frame cap while the search runs. The frame before this check,
        // like the one after the search ends, lets the scene apply the change.
        Assert.Equal(-1, display.targetFrameRate);
        scene.RunUntil(() => !scene.Generator.isGenerating);
        scene.Host.Frames(1);
        Assert.Equal(Ninefold.Device.FramePacing.TargetFrameRate, display.targetFrameRate);
    }

    [Fact]
    public void A_batch_started_during_a_single_generation_never_mixes_two_searches()
    {
        using var scene = new GeneratorHarness(new Ninefold.Host.SystemRandom(3));
        var g = scene.Generator;
        g.stopNumber = 6;

        g.GenerateMap();
        // No frame runs between the two calls, so the batch is requested while the single search
        // is still under way.
        g.StartGenerateSequene();
        scene.RunUntil(() => scene.Log.Contains("Saved Master-00005"));

        for (var i = 0; i < 6; i++) RecordFixtures.AssertPuzzleOf(ReadRecord("Master-0000" + i));
        // The single generation would make 9 holes, so 56 shows that the first record got the
        // batch's count.
        Assert.Equal(56, string.Concat(ReadRecord("Master-00000").gameData).Count(c => c == '0'));
    }

    [Fact]
    public void Load_steps_through_the_shipped_records_and_the_label_names_the_one_asked_for()
    {
        var assets = Directory.CreateTempSubdirectory("ninefold-assets-").FullName;
        try
        {
            // Each record has its rows rotated by a different amount, so the digits tell which one
            // was loaded.
            RecordFixtures.WriteMasterRecord(assets, 1622);
            RecordFixtures.WriteMasterRecord(assets, 1623, shiftRows: 1);
            RecordFixtures.WriteMasterRecord(assets, 1624, shiftRows: 2);
            using var scene = new GeneratorHarness(assetsFolder: assets);
            var g = scene.Generator;

            g.LoadMap();
            g.LoadMap();
            g.LoadMap();

            // The number is that of the next record to load, one ahead of the label: from 1622,
            // three loads end at 1625 with 01624 on the label.
            Assert.Equal(1625, g.currentNumber);
            Assert.Equal("Master-01624", g.currentFilenameLabel.text);
            var expected = RecordFixtures.Shifted(2);
            Assert.Equal(expected, GeneratorHarness.Digits(g.data.groups));
            Assert.Equal(expected, scene.Shown());

            // No record 1625: the label and the number move on, the boards stay.
            g.SwitchDisplay();
            var puzzle = scene.Shown();
            g.LoadMap();
            Assert.Equal("Master-01625", g.currentFilenameLabel.text);
            Assert.Equal(1626, g.currentNumber);
            Assert.Equal(puzzle, scene.Shown());
            Assert.Equal(expected, GeneratorHarness.Digits(g.data.groups));
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }

    [Fact]
    public void A_damaged_record_loads_as_none()
    {
        var assets = Directory.CreateTempSubdirectory("ninefold-assets-").FullName;
        try
        {
            // The file is valid JSON but holds one row of three digits instead of nine rows of
            // nine, so the load must reject the content rather than fail in parsing.
            Directory.CreateDirectory(Path.Combine(assets, "Resources", "MasterLevel"));
            File.WriteAllText(Path.Combine(assets, "Resources", "MasterLevel", "Master-01622.json"),
                "{\"type\":0,\"solution\":[\"123\"],\"gameData\":[\"000\"]}");
            using var scene = new GeneratorHarness(assetsFolder: assets);
            // A known board beforehand makes any partial load visible.
            scene.SetWorkingBoard(GeneratorHarness.Solution);

            scene.Generator.LoadMap();

            Assert.Equal(GeneratorHarness.Solution, GeneratorHarness.Digits(scene.Generator.data.groups));
            Assert.Equal(1623, scene.Generator.currentNumber);
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
        }
    }
}

internal static class RecordFixtures
{
    /// <summary>The test solution with its rows rotated, so each fixture record differs.</summary>
    public static string Shifted(int shiftRows) =>
        GeneratorHarness.Solution[(shiftRows * 9)..] + GeneratorHarness.Solution[..(shiftRows * 9)];

    /// <summary>
    /// Writes a record where the loader looks for it and returns its exact text. The puzzle keeps
    /// columns 0, 2, 4, 6 and 8, so row 123456789 becomes 103050709, giving 45 clues and 36 holes.
    /// The number is padded to five digits: 1622 gives Master-01622.json.
    /// </summary>
    public static string WriteMasterRecord(string assets, int number, int shiftRows = 0)
    {
        var solution = Shifted(shiftRows);
        var rows = Enumerable.Range(0, 9).Select(y => solution.Substring(y * 9, 9)).ToArray();
        var game = rows.Select(r => string.Concat(r.Select((c, x) => x % 2 == 0 ? c : '0'))).ToArray();
        var record = new BoardData { type = 0, solution = rows, gameData = game };
        var text = Ninefold.Host.Json.Serialize(record);
        var dir = Path.Combine(assets, "Resources", "MasterLevel");
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, string.Format(System.Globalization.CultureInfo.InvariantCulture, "Master-{0:00000}.json", number)), text);
        return text;
    }

    /// <summary>A valid solution, and a starting board whose clues are that solution's digits.</summary>
    public static void AssertPuzzleOf(BoardData record)
    {
        var solution = Puzzle.Cells(record.solution);
        var givens = Puzzle.Cells(record.gameData);
        // Both boards must convert to cells before the two rules below can mean anything.
        Assert.NotNull(solution);
        Assert.NotNull(givens);
        Assert.True(Puzzle.IsValidGrid(solution), "the solution is not a valid grid");
        Assert.True(Puzzle.AgreesWith(givens, solution), "a clue differs from the solution");
    }
}
