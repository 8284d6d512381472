using System.Diagnostics;
using System.Text.Json;
using Ninefold.Data;
using Ninefold.Host;

namespace Ninefold.WindowTests;

/// <summary>
/// Starter 1 played to its end with real X input as a quick hand sends it: each open cell clicked
/// and then its digit on the pad, with clicks of no length (a touchpad tap, xdotool's click) or
/// held, close after one another. Every move must land where it was meant, which the saved record
/// shows step by step.
/// </summary>
public class QuickInputTests(XDisplay display) : IClassFixture<XDisplay>
{
    private static readonly JsonElement Level = JsonDocument.Parse(
        File.ReadAllText(Path.Combine(DataFolder.FindAssets(), "Resources", "StarterLevel", "Starter-00000.json"))).RootElement;

    private static int Digit(string member, int cell) => Level.GetProperty(member)[cell / 9].GetString()![cell % 9] - '0';

    private static readonly int[] OpenCells = [.. Enumerable.Range(0, 81).Where(cell => Digit("gameData", cell) == 0)];

    [Theory]
    [InlineData(20, 0)]
    [InlineData(50, 0)]
    [InlineData(150, 0)]
    [InlineData(50, 90)]
    public void Every_click_lands_however_quick(int apartMs, int heldMs)
    {
        Play((layout, window) =>
        {
            string Click(JsonElement at) =>
                FormattableString.Invariant($"mousemove --window {window} {at.GetProperty("screenX").GetSingle()} {at.GetProperty("screenY").GetSingle()} ")
                + (heldMs == 0 ? "click 1 " : FormattableString.Invariant($"mousedown 1 sleep {heldMs / 1000.0} mouseup 1 "))
                + FormattableString.Invariant($"sleep {apartMs / 1000.0} ");
            var cells = Find(layout, "GameScene/Board/SmallSquare/Cell").ToArray();
            return cell => Click(cells[cell]) + Click(Find(layout, "GameScene/keyMenu/Digit" + Digit("solution", cell)).Single());
        });
    }

    // The cursor walks from each open cell to the next with the arrows, over givens too, and each
    // digit is typed on the main row or the keypad in turn: 50 keys a second, each one a press and
    // release at once.
    [Fact]
    public void Every_key_lands_at_fifty_a_second()
    {
        Play((_, _) =>
        {
            var at = -1;
            return cell =>
            {
                var keys = new List<string>();
                if (at < 0) keys.Add("Down"); // the first open cell
                else
                {
                    for (var y = at / 9; y < cell / 9; y++) keys.Add("Down");
                    for (var x = at % 9; x != cell % 9; x += Math.Sign(cell % 9 - x)) keys.Add(cell % 9 > x ? "Right" : "Left");
                }
                var digit = Digit("solution", cell).ToString(System.Globalization.CultureInfo.InvariantCulture);
                keys.Add(cell % 2 == 0 ? digit : "KP_" + digit);
                at = cell;
                return "key --delay 20 " + string.Join(' ', keys) + " ";
            };
        });
    }

    /// <summary>
    /// Starts the level, makes each open cell's move with the xdotool commands <paramref name="moves"/>
    /// gives (from the scene's layout and the window), checks the record after all but the last, and
    /// that the last one finishes the level.
    /// </summary>
    private void Play(Func<JsonElement, string, Func<int, string>> moves)
    {
        var script = "frames 10\ndump {dir}/layout.json\nframes 3000\n";
        var run = GameProcess.RunAlongside(script, display.name, folder =>
        {
            var window = display.FocusGameWindow();
            WaitUntil(() => File.Exists(Path.Combine(folder, "layout.json")));
            var move = moves(JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "layout.json"))).RootElement, window);
            var data = Path.Combine(folder, "data");
            display.Xdotool(Args(string.Concat(OpenCells[..^1].Select(move))));
            int[] expected = [.. OpenCells[..^1].SelectMany(cell => new[] { cell, Digit("solution", cell) })];
            WaitUntil(() => Moves(data) is { } m && m.Length >= expected.Length);
            Assert.Equal(expected, Moves(data));

            display.Xdotool(Args(move(OpenCells[^1])));
            WaitUntil(() => File.Exists(Path.Combine(data, "StarterSave")));
            // The level is finished: nothing is left to resume.
            WaitUntil(() => !File.Exists(Path.Combine(data, "prefs.json"))
                || !File.ReadAllText(Path.Combine(data, "prefs.json")).Contains("\"isNotCompletd\":1", StringComparison.Ordinal));
            // Ends the game as a logout does, through its close path.
            Process.Start("kill", ["-TERM", display.Xdotool("getwindowpid", window)])!.WaitForExit();
        }, scene: "GameScene");
        Assert.True(run.exitCode == 0, run.errors);
    }

    private static string[] Args(string commands) => commands.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    // The cell and digit of each step of the unfinished game's history, oldest first, as the next start reads it.
    private static int[]? Moves(string data)
    {
        var log = new DebugLog(null, echoToStandardError: false);
        if (GameHistory.Load(new RecordStore(data, new TextResources(data), log, new SaveGuard(log))) is not { } history) return null;
        var undo = history.undo;
        var steps = new List<int>();
        // A step: its kind, its number of cells, then cell, digit and notes before, digit and notes after.
        for (var i = 0; i < undo.Length; i += 2 + 5 * undo[i + 1])
            steps.AddRange([undo[i + 2], undo[i + 5]]);
        return [.. steps];
    }

    // Gives up after a while and lets the assertion after it say what is wrong.
    private static void WaitUntil(Func<bool> condition)
    {
        var waited = Stopwatch.StartNew();
        while (!condition() && waited.Elapsed < TimeSpan.FromSeconds(20)) Thread.Sleep(50);
    }

    private static IEnumerable<JsonElement> Find(JsonElement layout, string path)
    {
        var stack = new Stack<JsonElement>(layout.GetProperty("objects").EnumerateArray().Reverse());
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.GetProperty("path").GetString() == path) yield return o;
            if (o.TryGetProperty("children", out var children))
                foreach (var c in children.EnumerateArray().Reverse()) stack.Push(c);
        }
    }
}
