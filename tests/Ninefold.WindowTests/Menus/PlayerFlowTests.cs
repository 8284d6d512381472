/*
 * Scripts two runs of the windowed game over one folder and checks the progress they show and
 * save. FixtureAssets writes two nearly solved puzzles there, and CellPositions builds the game
 * scene in this process to learn where the cells lie. Those coordinates serve twice: Tap aims with
 * them, and CellAt finds the same cells in a dump. The second run depends on the data the first
 * one left, so the first must have exited before it starts, which GameProcess.Run ensures by
 * waiting. Dumps are read through Objects where paths are unique and through CellAt for the board.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Ninefold.Board;
using Ninefold.Data;
using Ninefold.Host;
using Ninefold.Scenes;

namespace Ninefold.WindowTests.Menus;

/// <summary>
/// The player's whole flow in a real window, driven by scripts: finish a Starter level, see it
/// counted and marked, leave a Normal level unfinished, quit, start again and resume it.
/// </summary>
public class PlayerFlowTests
{
    /// <summary>
    /// Both levels share this grid, indexed [y][x] from the top row, and the keys typed for the
    /// Starter level are taken from it.
    /// </summary>
    private static readonly string[] solution =
    [
        "534678912", "672195348", "198342567", "859761423", "426853791",
        "713924856", "961537284", "287419635", "345286179",
    ];

    // Starter level 1 lacks three digits; Normal level 1 lacks a handful.
    private static readonly (int y, int x)[] starterGaps = [(0, 0), (4, 4), (8, 8)];
    /// <summary>
    /// The flow touches only the first two gaps, one with a digit and one with notes. The other
    /// three stay empty, so the level cannot complete before the quit.
    /// </summary>
    private static readonly (int y, int x)[] normalGaps = [(0, 0), (0, 1), (1, 0), (2, 2), (5, 5)];
    private static readonly (int y, int x) digitCell = (0, 0);
    private static readonly (int y, int x) notesCell = (0, 1);

    /// <summary>
    /// Builds a level file from the shared grid by blanking the gaps. ToCharArray copies the rows,
    /// so the solution itself keeps its digits: with a gap at (0, 0), the first game row is
    /// "034678912" while the first solution row stays "534678912".
    /// </summary>
    private static string Record(int type, (int y, int x)[] gaps)
    {
        var rows = solution.Select(r => r.ToCharArray()).ToArray();
        foreach (var (y, x) in gaps) rows[y][x] = '0';
        var game = rows.Select(r => new string(r));
        return $"{{\"type\":{type},\"solution\":[{string.Join(",", solution.Select(r => $"\"{r}\""))}],\"gameData\":[{string.Join(",", game.Select(r => $"\"{r}\""))}]}}";
    }

    // The shipped table and fonts, with the two puzzle records this flow plays.
    private static string FixtureAssets(string folder)
    {
        var shipped = DataFolder.FindAssets();
        var assets = Path.Combine(folder, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "fonts"));
        File.Copy(Path.Combine(shipped, "Localization.csv"), Path.Combine(assets, "Localization.csv"));
        foreach (var font in Directory.GetFiles(Path.Combine(shipped, "fonts")))
            File.Copy(font, Path.Combine(assets, "fonts", Path.GetFileName(font)));
        var resources = Path.Combine(assets, "Resources");
        Directory.CreateDirectory(Path.Combine(resources, "StarterLevel"));
        Directory.CreateDirectory(Path.Combine(resources, "NormalLevel"));
        File.WriteAllText(Path.Combine(resources, "StarterLevel", "Starter-00000.json"), Record(0, starterGaps));
        File.WriteAllText(Path.Combine(resources, "NormalLevel", "Normal-00000.json"), Record(1, normalGaps));
        return assets;
    }

    // Where the game scene puts each cell, in UI units: read from the scene itself, built headless.
    private static (float x, float y)[,] CellPositions(string assets)
    {
        // A data folder of its own keeps this helper scene from leaving anything in the folder the
        // two runs play on.
        var data = Directory.CreateTempSubdirectory("ninefold-cells-").FullName;
        using var rt = new Runtime(new HeadlessBackend(), new RuntimeOptions { dataFolder = data, assetsFolder = assets, echoLog = false });
        GameScenes.RegisterAll(rt);
        GameState.Open(rt);
        rt.LoadSceneNow("GameScene");
        rt.Tick();
        var board = rt.FindAll<BoardControl>().Single();
        var cells = new (float, float)[9, 9];
        for (var y = 0; y < 9; y++)
            for (var x = 0; x < 9; x++)
                cells[y, x] = (board.groupsImage[y, x].gameObject.worldPosition.X, board.groupsImage[y, x].gameObject.worldPosition.Y);
        // The positions are plain numbers by now, so they stay usable after the runtime is
        // disposed on return.
        return cells;
    }

    /// <summary>
    /// Invariant formatting writes a decimal point whatever the machine's culture; a decimal comma
    /// would change the script's text.
    /// </summary>
    private static string Tap((float x, float y) at) =>
        string.Create(CultureInfo.InvariantCulture, $"tap {at.x} {at.y}");

    /// <summary>Every visible object of a dump by path.</summary>
    private static Dictionary<string, JsonElement> Objects(string dumpFile)
    {
        var all = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        void Walk(JsonElement o)
        {
            // Objects with the same path overwrite one another and the last one wins, which is why
            // board cells are not looked up this way.
            all[o.GetProperty("path").GetString()!] = o;
            if (o.TryGetProperty("children", out var children))
                foreach (var c in children.EnumerateArray()) Walk(c);
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(dumpFile));
        // Cloning a root detaches it and its children from the document, which is disposed before
        // the caller reads them.
        foreach (var root in doc.RootElement.GetProperty("objects").EnumerateArray()) Walk(root.Clone());
        return all;
    }

    /// <summary>
    /// Gives null both for a path that is not in the dump and for an object without text.
    /// </summary>
    private static string? TextAt(Dictionary<string, JsonElement> objects, string path) =>
        objects.TryGetValue(path, out var o) && o.TryGetProperty("text", out var t) ? t.GetString() : null;

    // The board's cells share one path, so a cell is found by its position in the dump.
    private static JsonElement CellAt(string dumpFile, (float x, float y) at)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(dumpFile));
        JsonElement? found = null;
        void Walk(JsonElement o)
        {
            // The match allows less than one unit of difference on each axis rather than demanding
            // equal floats. The element is cloned because it has to outlive the document.
            if (o.GetProperty("name").GetString() == "Cell" && Math.Abs(o.GetProperty("x").GetSingle() - at.x) < 1
                && Math.Abs(o.GetProperty("y").GetSingle() - at.y) < 1) found = o.Clone();
            if (o.TryGetProperty("children", out var children))
                foreach (var c in children.EnumerateArray()) Walk(c);
        }
        foreach (var root in doc.RootElement.GetProperty("objects").EnumerateArray()) Walk(root);
        return found ?? throw new InvalidOperationException($"no cell at {at}");
    }

    private static JsonElement[] Children(JsonElement o, string name) =>
        o.TryGetProperty("children", out var children)
            ? children.EnumerateArray().Where(c => c.GetProperty("name").GetString() == name).ToArray()
            : [];

    /// <summary>
    /// An empty cell still has its Number child, with "" as text; Single throws if the child is
    /// missing or doubled.
    /// </summary>
    private static string CellDigit(JsonElement cell) => Children(cell, "Number").Single().GetProperty("text").GetString()!;

    /// <summary>
    /// A note counts by the presence of its child, not by any text: children Note3 and Note7 give
    /// [3, 7], in ascending order.
    /// </summary>
    private static int[] CellNotes(JsonElement cell) =>
        Children(cell, "Notes").SelectMany(n => Enumerable.Range(1, 9).Where(d => Children(n, "Note" + d).Length > 0)).ToArray();

    /// <summary>
    /// Frames to wait after a menu click, so that the next panel is in place before the script
    /// clicks in it.
    /// </summary>
    private const int Transition = 20;

    [Fact]
    public void A_player_finishes_a_level_leaves_another_unfinished_and_resumes_it_after_a_restart()
    {
        var folder = Directory.CreateTempSubdirectory("ninefold-flow-").FullName;
        var assets = FixtureAssets(folder);
        var cells = CellPositions(assets);
        var wait = $"frames {Transition}";

        var first = new StringBuilder();
        // The lines passed here are not interpolated where they hold {dir}, so the mark survives
        // until GameProcess replaces it with the run's folder.
        void Line(string s) => first.AppendLine(s);
        Line("frames 5");
        Line("shot {dir}/1-main.png");
        Line("click MainMenu/MainPanel/Shift/Play"); Line(wait);
        Line("click MainMenu/DifficultyPanel/Starter"); Line(wait);
        Line("click MainMenu/LevelPanel/Button0"); Line("frames 10");
        foreach (var (y, x) in starterGaps)
        {
            Line(Tap(cells[y, x]));
            // For the three Starter gaps this types 5, 5 and 9, the digits the solution has there.
            Line("key " + solution[y][x]);
        }
        Line("frames 5");
        Line("shot {dir}/2-solved.png");
        // The end sequence has to play out before the completed menu's button can be clicked.
        Line("frames 300");
        Line("shot {dir}/3-completed.png");
        Line("click GameScene/completedMenu/MainMenuButton"); Line(wait);
        Line("click MainMenu/MainPanel/Shift/Options"); Line(wait);
        Line("dump {dir}/options.json");
        Line("shot {dir}/4-options.png");
        Line("click MainMenu/OptionsPanel/Back"); Line(wait);
        Line("click MainMenu/MainPanel/Shift/Play"); Line(wait);
        Line("click MainMenu/DifficultyPanel/Starter"); Line(wait);
        Line("dump {dir}/chooser.json");
        Line("shot {dir}/5-chooser.png");
        Line("click MainMenu/LevelPanel/Back"); Line(wait);
        Line("click MainMenu/DifficultyPanel/Normal"); Line(wait);
        Line("click MainMenu/LevelPanel/Button0"); Line("frames 10");
        Line(Tap(cells[digitCell.y, digitCell.x]));
        Line("key 5");
        Line(Tap(cells[notesCell.y, notesCell.x]));
        // Space switches from digits to notes, so the 3 and 7 that follow become notes, whereas
        // the 5 before it was entered as a digit.
        Line("key Space");
        Line("key 3");
        Line("key 7");
        Line("frames 5");
        Line("shot {dir}/6-unfinished.png");
        Line("quit");

        var run1 = GameProcess.Run(first.ToString(), scene: "MainMenu", folder: folder, assets: assets);
        Assert.True(run1.exitCode == 0, run1.errors);

        var options = Objects(run1.PathOf("options.json"));
        // The total is not counted from the asset folder, which holds a single Starter record
        // here.
        Assert.Equal("1/160", TextAt(options, "MainMenu/OptionsPanel/StarterScore"));
        var chooser = Objects(run1.PathOf("chooser.json"));
        Assert.True(chooser.ContainsKey("MainMenu/LevelPanel/Button0/Completed"), "level 1 is not marked");
        Assert.Equal("1", TextAt(chooser, "MainMenu/LevelPanel/Button0/Completed/Small"));
        // The unplayed neighbour shows that the mark belongs to level 1 and is not drawn on every
        // button.
        Assert.False(chooser.ContainsKey("MainMenu/LevelPanel/Button1/Completed"));
        var starterSave = File.ReadAllText(Path.Combine(folder, "data", "StarterSave"));
        // The first entry stands for the finished level and the second for the next, unplayed one;
        // the rest of the save is not compared.
        Assert.StartsWith("{\"state\":[1,0,", starterSave, StringComparison.Ordinal);

        // The same folder brings back the first run's data, and the same assets keep the saved
        // level's puzzle unchanged.
        var run2 = GameProcess.Run("""
            frames 5
            dump {dir}/restart.json
            shot {dir}/7-restart.png
            click MainMenu/MainPanel/Resume
            frames 10
            dump {dir}/resumed.json
            shot {dir}/8-resumed.png
            quit
            """, scene: "MainMenu", folder: folder, assets: assets);
        Assert.True(run2.exitCode == 0, run2.errors);

        Assert.True(Objects(run2.PathOf("restart.json")).ContainsKey("MainMenu/MainPanel/Resume"), "no resume offer after the restart");
        var resumed = run2.PathOf("resumed.json");
        Assert.Equal("5", CellDigit(CellAt(resumed, cells[digitCell.y, digitCell.x])));
        var notes = CellAt(resumed, cells[notesCell.y, notesCell.x]);
        // Notes must come back as notes, leaving the cell without a digit.
        Assert.Equal("", CellDigit(notes));
        Assert.Equal([3, 7], CellNotes(notes));
        // A given digit of Normal level 1 is on the board as well, and the other gaps are empty.
        Assert.Equal("4", CellDigit(CellAt(resumed, cells[0, 2])));
        Assert.Equal("", CellDigit(CellAt(resumed, cells[5, 5])));
    }
}
