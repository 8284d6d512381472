using System.Text.Json;

namespace Ninefold.WindowTests;

/// <summary>The authors' tools in a real window: the generator's batch and the two capture tools.</summary>
public class GeneratorWindowTests
{
    [Fact]
    public void A_batch_writes_valid_records_while_the_window_keeps_drawing_and_answering()
    {
        var run = GameProcess.Run("""
            frames 2
            click Generator/Buttons/BatchButton
            frames 150
            shot {dir}/early.png
            click Generator/Buttons/LoadButton
            frames 2
            dump {dir}/during.json
            frames 150
            shot {dir}/late.png
            """, scene: "Generator");
        Assert.True(run.exitCode == 0, run.errors);

        // The load shares the working board with the batch, so the record in the making when it
        // lands may be the loaded one; every other record has the batch's removal count.
        var loaded = Read(Path.Combine(Ninefold.Host.DataFolder.FindAssets(), "Resources", "MasterLevel", "Master-01622.json"));
        var records = Directory.GetFiles(run.PathOf("Assets/Resources"), "Master-*.json").Order(StringComparer.Ordinal).ToArray();
        Assert.True(records.Length >= 5, $"only {records.Length} records written");
        for (var i = 0; i < records.Length; i++)
        {
            Assert.Equal($"Master-{i:00000}.json", Path.GetFileName(records[i]));
            var (solution, game) = Read(records[i]);
            AssertPuzzleOf(solution, game);
            if ((solution, game) == loaded) continue;
            if (i == 0) Assert.Equal(56, game.Count(c => c == '0'));
            else Assert.InRange(game.Count(c => c == '0'), 56, 59);
        }
        Assert.Contains("Saved Master-00000", run.errors, StringComparison.Ordinal);

        // A tap during the batch was answered at once, and the board kept changing on screen.
        Assert.Contains("\"text\": \"Master-01622\"", File.ReadAllText(run.PathOf("during.json")), StringComparison.Ordinal);
        Assert.NotEqual(File.ReadAllBytes(run.PathOf("early.png")), File.ReadAllBytes(run.PathOf("late.png")));
    }

    [Fact]
    public void The_capture_tools_save_a_transparent_view_and_a_store_screenshot()
    {
        var run = GameProcess.Run("""
            frames 2
            key s
            frames 2
            key c
            frames 2
            """, scene: "Generator", options: "--capture");
        Assert.True(run.exitCode == 0, run.errors);

        var transparent = run.Shot("Capture-0.png");
        Assert.Equal((600, 800), (transparent.width, transparent.height));
        Assert.Equal(0, transparent[5, 5].a);          // the scene's background
        Assert.Equal(0, transparent[300, 790].a);
        Assert.Equal((0, 0, 0, 255), transparent[98, 140]); // an empty black cell of the board
        var screen = run.Shot("Mac-0.png");            // 600 x 800 is no phone or tablet size
        Assert.Equal(255, screen[5, 5].a);
        var background = Ninefold.Scenes.UiKit.Background;
        Assert.Equal(((int)MathF.Round(background.r * 255), (int)MathF.Round(background.g * 255), (int)MathF.Round(background.b * 255)),
            (screen[5, 5].r, screen[5, 5].g, screen[5, 5].b));

        var prefs = File.ReadAllText(run.PathOf("data/prefs.json"));
        Assert.Contains("\"Capture-\": 1", prefs, StringComparison.Ordinal);
        Assert.Contains("\"ScreenCapture-mac\": 1", prefs, StringComparison.Ordinal);
    }

    private static (string solution, string game) Read(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(path));
        var root = doc.RootElement;
        Assert.Equal(0, root.GetProperty("type").GetInt32());
        string Rows(string name) => string.Concat(root.GetProperty(name).EnumerateArray().Select(r => r.GetString()));
        return (Rows("solution"), Rows("gameData"));
    }

    private static void AssertPuzzleOf(string solution, string game)
    {
        Assert.Equal(81, solution.Length);
        Assert.Equal(81, game.Length);
        var digits = solution.Select(c => (byte)(c - '0')).ToArray();
        Assert.True(Ninefold.Levels.Puzzle.IsValidGrid(digits), "the solution is not a valid grid");
        Assert.True(Ninefold.Levels.Puzzle.AgreesWith(game.Select(c => (byte)(c - '0')).ToArray(), digits), "a clue differs from the solution");
    }
}
