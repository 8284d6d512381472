/*
 * Plays a known Starter puzzle to its end in the windowed game, then judges the run by screenshot
 * pixels, the last object dump and the saved preferences. The constructor builds a private asset
 * folder around that puzzle, which the child process uses in place of the shipped assets, and
 * Dispose removes it. Solution and Givens feed both the level file and the key presses, so the two
 * cannot drift apart. Taps are given in UI units and screenshots are read in pixels, so CellUi and
 * Pixel have to match the scene's layout.
 */
using System.Text;
using Ninefold.Host;

namespace Ninefold.WindowTests;

/// <summary>A Starter level played to its end in a real window, read back from screenshots and files.</summary>
public sealed class GameSceneWindowTests : IDisposable
{
    private static readonly string[] Solution =
        ["672195384", "348267915", "951834627", "835426179", "197583246", "264719853", "423671598", "716958432", "589342761"];
    /// <summary>
    /// Same rows as Solution with 0 for an open cell. There are 40 of these, the first at (0, 0)
    /// and the last at (8, 8).
    /// </summary>
    private static readonly string[] Givens =
        ["072190000", "048207905", "950004620", "830400009", "090080040", "200009053", "023600098", "706908430", "000042760"];

    // The window is wider than 0.57, so the UI is 950 units across 600 pixels; the board's centre is 140 units up.
    private const float PixelsPerUnit = 600 / 950f;

    private readonly string assets = Directory.CreateTempSubdirectory("ninefold-assets-").FullName;

    public GameSceneWindowTests()
    {
        var shipped = DataFolder.FindAssets();
        File.Copy(Path.Combine(shipped, "Localization.csv"), Path.Combine(assets, "Localization.csv"));
        Directory.CreateDirectory(Path.Combine(assets, "fonts"));
        foreach (var font in Directory.GetFiles(Path.Combine(shipped, "fonts")))
            File.Copy(font, Path.Combine(assets, "fonts", Path.GetFileName(font)));
        var level = Path.Combine(assets, "Resources", "StarterLevel");
        Directory.CreateDirectory(level);
        File.WriteAllText(Path.Combine(level, "Starter-00000.json"),
            "{\"type\":0,\"solution\":[" + string.Join(",", Solution.Select(r => "\"" + r + "\"")) +
            "],\"gameData\":[" + string.Join(",", Givens.Select(r => "\"" + r + "\"")) + "]}");
    }

    public void Dispose()
    {
        try { Directory.Delete(assets, recursive: true); }
        catch (IOException) { }
    }

    /// <summary>
    /// Board rows count downwards while UI y grows upwards, hence the minus. Cell (4, 4) lands on
    /// the board's centre (0, 140), cell (0, 0) on (-320, 460).
    /// </summary>
    private static (float x, float y) CellUi(int x, int y) => (-320 + 80 * x, 140 + 320 - 80 * y);

    /// <summary>
    /// The UI origin is the middle of the 600 x 800 window, and y flips again because pixel rows
    /// count downwards: (-320, 460) becomes pixel (98, 109).
    /// </summary>
    private static (int x, int y) Pixel(float ux, float uy) => ((int)MathF.Round(300 + ux * PixelsPerUnit), (int)MathF.Round(400 - uy * PixelsPerUnit));

    // A point inside a cell but clear of its digit and notes.
    private static (int x, int y) CellCorner(int x, int y)
    {
        var (ux, uy) = CellUi(x, y);
        // A cell reaches 40 units from its centre, so 33 stays 7 units, about 4 pixels, inside the
        // edge.
        return Pixel(ux - 33, uy + 33);
    }

    private static string Tap(int x, int y)
    {
        var (ux, uy) = CellUi(x, y);
        return FormattableString.Invariant($"tap {ux} {uy}\n");
    }

    private static List<(int x, int y)> OpenCells() =>
        [.. Enumerable.Range(0, 81).Where(i => Givens[i / 9][i % 9] == '0').Select(i => (i % 9, i / 9))];

    private static bool IsRed((byte r, byte g, byte b, byte a) p) => p.r > 180 && p.g < 80 && p.b < 80;

    [Fact]
    public void A_starter_level_is_played_to_its_end_with_notes_a_conflict_the_menu_and_a_hint()
    {
        var open = OpenCells();
        var script = new StringBuilder("frames 5\n");
        // Notes 2, 5 and 8 in the first open cell, which stays selected.
        script.Append(Tap(open[0].x, open[0].y)).Append("key Space\nkey 2\nkey 5\nkey 8\nframes 2\nshot {dir}/notes.png\n");
        // Back to number mode, and a 7 in (5, 0): row 0 already holds a given 7.
        script.Append("key Space\n").Append(Tap(5, 0)).Append("key 7\nframes 2\nshot {dir}/conflict.png\n");
        script.Append("key Escape\nframes 16\nshot {dir}/menu.png\nkey Escape\nframes 16\n");
        // This overwrites the notes and the wrong 7 as well, since both cells are open ones. The
        // last open cell, (8, 8), is left out so that the hint has to finish the level.
        foreach (var (x, y) in open.Take(open.Count - 1)) script.Append(Tap(x, y)).Append("key ").Append(Solution[y][x]).Append('\n');
        script.Append("key Escape\nframes 16\nclick GameScene/mainMenu/HintButton\nframes 16\n");
        script.Append("click GameScene/loadHintMenu/showMenu/HintButton\nframes 300\nshot {dir}/completed.png\ndump {dir}/end.json\n");

        var run = GameProcess.Run(script.ToString(), scene: "GameScene", assets: assets);
        Assert.True(run.exitCode == 0, run.errors);

        var notes = run.Shot("notes.png");
        var (sx, sy) = CellCorner(open[0].x, open[0].y);
        Assert.Equal(((byte)51, (byte)51, (byte)102), (notes[sx, sy].Item1, notes[sx, sy].Item2, notes[sx, sy].Item3));

        var conflict = run.Shot("conflict.png");
        var (cx, cy) = Pixel(CellUi(5, 0).x, CellUi(5, 0).y);
        var red = 0;
        // The box of 31 x 41 pixels stays within the cell, which is about 50 pixels wide, so red
        // in a neighbouring cell is not counted.
        for (var dx = -15; dx <= 15; dx++)
            for (var dy = -20; dy <= 20; dy++)
                if (IsRed(conflict[cx + dx, cy + dy])) red++;
        Assert.True(red > 30, "the conflicting 7 is not red");

        var end = File.ReadAllText(run.PathOf("end.json"));
        Assert.Contains("\"GameScene/completedMenu\"", end, StringComparison.Ordinal);
        Assert.DoesNotContain("\"GameScene/keyMenu\"", end, StringComparison.Ordinal);
        var completed = run.Shot("completed.png");
        var (gx, gy) = CellCorner(1, 0); // a given: black after the flashes
        Assert.True(completed[gx, gy].Item1 < 8 && completed[gx, gy].Item3 < 8, "a given kept its grey after the end sequence");
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(run.folder, "data", "prefs.json")));
        // The property name is spelled as the game stores it; correcting it here alone would make
        // the lookup throw.
        Assert.Equal(0, prefs.RootElement.GetProperty("isNotCompletd").GetInt32());
    }
}
