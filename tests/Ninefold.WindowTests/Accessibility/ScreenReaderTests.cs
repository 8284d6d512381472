using System.Diagnostics;
using System.Text.Json;

namespace Ninefold.WindowTests.Accessibility;

/// <summary>
/// The game as a screen reader meets it: on a session bus of its own with the desktop's
/// accessibility bus (at-spi2-core), probe.py lists the tree through libatspi, follows the focus
/// events while real arrow keys move the selection, and presses a cell through its action.
/// </summary>
public class ScreenReaderTests(XDisplay display) : IClassFixture<XDisplay>
{
    private const string Puzzle = "050602013000000000091450060020070000600000002000080070060023580000000000140509020";

    [Theory]
    [InlineData("en_US.UTF-8", "Sudoku board", "row 1, column 2, 5, given", "row {0}, column {1}")]
    [InlineData("zh_TW.UTF-8", "數獨盤面", "第1橫列第2直行，5，題目給定", "第{0}橫列第{1}直行")]
    [InlineData("zh_CN.UTF-8", "数独盘面", "第1行第2列，5，题目给定", "第{0}行第{1}列")]
    public async Task A_reader_lists_the_board_follows_the_selection_and_presses_a_cell(string locale, string board, string givenCell, string cellAt)
    {
        var folder = Directory.CreateTempSubdirectory("ninefold-reader-").FullName;
        var script = Path.Combine(folder, "script.txt");
        File.WriteAllText(script, "frames 3000\n");
        var dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
        var start = new ProcessStartInfo("dbus-run-session")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folder,
        };
        foreach (var a in new[] { "--", "/usr/bin/python3", Path.Combine(AppContext.BaseDirectory, "Accessibility", "probe.py"),
            dotnet, Path.Combine(AppContext.BaseDirectory, "ninefold.dll"), "play", "--puzzle", Puzzle,
            "--script", script, "--data-dir", Path.Combine(folder, "data") })
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = display.name;
        start.Environment["LC_ALL"] = locale;
        start.Environment.Remove("LANGUAGE");
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        using var probe = Process.Start(start)!;
        var errors = probe.StandardError.ReadToEndAsync();
        var output = probe.StandardOutput.ReadToEndAsync();
        if (!probe.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            probe.Kill(entireProcessTree: true);
            Assert.Fail("the probe did not finish: " + await errors);
        }
        var json = (await output).Trim().Split('\n')[^1];
        using var seen = JsonDocument.Parse(json.Length > 0 ? json : "{}", new JsonDocumentOptions());
        Assert.False(seen.RootElement.TryGetProperty("error", out var error), error.ToString() + await errors);

        var tree = seen.RootElement.GetProperty("tree").EnumerateArray().ToList();
        string Role(JsonElement e) => e.GetProperty("role").GetString()!;
        string Name(JsonElement e) => e.GetProperty("name").GetString()!;
        Assert.Equal(("application", "Ninefold"), (Role(tree[0]), Name(tree[0])));
        Assert.Equal("frame", Role(tree[1]));
        Assert.Contains(tree, e => Role(e) == "table" && Name(e) == board);
        var cells = tree.Where(e => Role(e) == "table cell").ToList();
        Assert.Equal(81, cells.Count);
        Assert.Equal(givenCell, Name(cells[1]));
        Assert.All(cells, c => Assert.Equal(1, c.GetProperty("actions").GetInt32()));
        // The pad's keys and the buttons under the board are push buttons named by their words.
        Assert.True(tree.Count(e => Role(e) == "push button" && Name(e).Length > 0) >= 13);

        // The arrows move the focus cell by cell (with nothing selected, the first press takes the
        // first open cell): Right, Right, Down.
        var first = cells.FindIndex(c => c.GetProperty("focused").GetBoolean());
        int? at = first >= 0 ? first : null;
        var expected = new List<string>();
        foreach (var (down, right) in new[] { (0, 1), (0, 1), (1, 0) })
        {
            at = at is { } cell ? Math.Min(cell / 9 + down, 8) * 9 + Math.Min(cell % 9 + right, 8) : Puzzle.IndexOf('0', StringComparison.Ordinal);
            expected.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, cellAt, at.Value / 9 + 1, at.Value % 9 + 1));
        }
        var focus = seen.RootElement.GetProperty("focus").EnumerateArray().Select(f => f.GetString()!).ToList();
        Assert.True(focus.Count >= 3, $"focus events: {string.Join(" | ", focus)}");
        var moves = focus.TakeLast(3).ToList();
        for (var i = 0; i < 3; i++) Assert.True(moves[i].StartsWith(expected[i], StringComparison.Ordinal), $"focus events: {string.Join(" | ", focus)}; expected {string.Join(" | ", expected)}");

        // A reader's press on the last cell selects it.
        Assert.StartsWith(string.Format(System.Globalization.CultureInfo.InvariantCulture, cellAt, 9, 9), seen.RootElement.GetProperty("pressed").GetString());
    }
}
