/*
 * Checks the automation scripts from text to effect. Script.Parse turns lines into commands or
 * throws a ScriptException carrying the line number, and ScriptRunner.Run carries them out on a
 * Runtime. Scene builds a small headless scene for the run tests, with two buttons that log their
 * presses and a Recorder that logs keys, pauses and the quit notification. Whether a script ends
 * normally, by quit or by a failed command, the tests expect that notification once.
 */
using Ninefold.Host;
using Ninefold.Host.Automation;

namespace Ninefold.Tests.Host;

public class ScriptTests
{
    [Theory]
    [InlineData("frames", 1, "usage: frames N")]
    [InlineData("frames -3", 1, "not a frame count")]
    [InlineData("frames 2147483647", 1, "more than the 1000000 a line may run")]
    [InlineData("frames 99999999999", 1, "not a frame count")]
    [InlineData("frames 2\n\n  # fine\nkey Hyper", 4, "unknown key: Hyper")]
    [InlineData("key Shift+Nope", 1, "unknown key: Nope")]
    [InlineData("tap 10", 1, "usage: tap X Y")]
    [InlineData("tap ten 5", 1, "not a point")]
    [InlineData("cell 3", 1, "usage: cell ROW COLUMN")]
    [InlineData("cell 0 4", 1, "not a cell: 0 4")]
    [InlineData("cell 2 -1", 1, "not a cell")]
    [InlineData("shot picture.jpg", 1, "ends in .png")]
    [InlineData("frames 1\njump", 2, "unknown command: jump")]
    [InlineData("quit now", 1, "usage: quit")]
    public void A_bad_line_is_reported_with_its_number(string text, int line, string message)
    {
        var e = Assert.Throws<ScriptException>(() => Script.Parse(text));
        Assert.Equal(line, e.line);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Comments_blank_lines_and_chords_parse()
    {
        var script = Script.Parse("# start\nframes 3 # wait\r\n\nkey Shift+Tab\ntap -12.5 40\nclick A/B\npause\nresume\nshot x.png\ndump x.json\nquit\n");
        Assert.Equal(
            [ScriptVerb.Frames, ScriptVerb.Key, ScriptVerb.Tap, ScriptVerb.Click, ScriptVerb.Pause, ScriptVerb.Resume, ScriptVerb.Shot, ScriptVerb.Dump, ScriptVerb.Quit],
            script.Commands.Select(c => c.verb));
        var chord = script.Commands[1];
        Assert.Equal(Key.Tab, chord.key);
        Assert.Equal([Key.LeftShift], chord.heldKeys);
        Assert.Equal(4, chord.line);
        Assert.Equal((-12.5f, 40f), (script.Commands[2].x, script.Commands[2].y));
    }

    private sealed class Recorder : Component
    {
        public readonly List<string> events = [];
        protected internal override void OnKey(in KeyPress press)
        {
            // Only Tab and 7 are recorded, so a press of Shift itself would leave no entry; the
            // chord shows through press.shift.
            if (press.key == Key.Tab) events.Add(press.shift ? "shift+tab" : "tab");
            if (press.key == Key.Alpha7) events.Add("7");
        }
        protected internal override void OnApplicationPause(bool paused) => events.Add(paused ? "pause" : "resume");
        protected internal override void OnApplicationQuit() => events.Add("quit");
    }

    private static (Runtime rt, Recorder recorder, List<string> presses) Scene()
    {
        var rt = new Runtime(new HeadlessBackend(), new RuntimeOptions { echoLog = false });
        var presses = new List<string>();
        // The builder runs when LoadSceneNow is called, so the Find and AddComponent after it
        // already have the finished objects.
        rt.RegisterScene("S", r =>
        {
            var root = new GameObject(r, "S");
            root.AddComponent(new UIRoot { manualWidth = 600 });
            // The loop variable is fresh in each round, so each onClick adds the name of its own
            // button.
            foreach (var (name, x) in new[] { ("Left", -150f), ("Right", 150f) })
            {
                var go = new GameObject(r, name, root) { localPosition = VectorExtensions.XY(x, 0) };
                go.AddComponent(new Button { width = 100, height = 100, onClick = () => presses.Add(name) });
            }
            // An object that exists but is inactive, as distinct from a path that matches nothing.
            new GameObject(r, "Hidden", root).SetActive(false);
        });
        rt.LoadSceneNow("S");
        var recorder = rt.Find("S")!.AddComponent<Recorder>();
        return (rt, recorder, presses);
    }

    [Fact]
    public void Clicks_and_taps_go_through_the_widgets_hit_test_and_keys_reach_components()
    {
        var (rt, recorder, presses) = Scene();
        using var _ = rt;
        // Left is placed at x = -150 and is 100 wide and high, so the tap at -150 40 hits it. The
        // tap at 0 0 lies 150 away from both buttons and must press nothing.
        ScriptRunner.Run(rt, Script.Parse("frames 1\nclick S/Right\ntap -150 40\ntap 0 0\nkey 7\nkey Tab\nkey Shift+Tab\npause\nresume"));
        Assert.Equal(["Right", "Left"], presses);
        // The script has no quit line: running out of commands ends in the quit sequence too,
        // after the resume.
        Assert.Equal(["7", "tab", "shift+tab", "pause", "resume", "quit"], recorder.events);
        Assert.True(rt.isQuitting);
    }

    [Fact]
    public void Quit_stops_the_script_there_and_the_quit_notification_runs_once()
    {
        var (rt, recorder, presses) = Scene();
        using var _ = rt;
        ScriptRunner.Run(rt, Script.Parse("frames 1\nquit\nclick S/Left"));
        // The click after quit would have pressed Left, so an empty list shows that nothing behind
        // the quit line was run.
        Assert.Empty(presses);
        Assert.Equal(["quit"], recorder.events);
    }

    [Theory]
    [InlineData("S/Hidden")]
    [InlineData("S/Nowhere")]
    public void Clicking_an_object_that_is_not_shown_stops_the_run_after_the_quit_sequence(string path)
    {
        var (rt, recorder, _) = Scene();
        using var __ = rt;
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.Run(rt, Script.Parse($"frames 1\nclick {path}\nkey 7")));
        Assert.Equal(2, e.line);
        Assert.Equal(["quit"], recorder.events);
    }

    [Fact]
    public void Dump_and_shot_write_their_files_headless()
    {
        var dir = Directory.CreateTempSubdirectory("ninefold-script-");
        try
        {
            var (rt, _, _) = Scene();
            // The runtime is disposed on leaving the try block, so before the finally part deletes
            // the folder.
            using var __ = rt;
            var dump = Path.Combine(dir.FullName, "tree.json");
            var shot = Path.Combine(dir.FullName, "shot.png");
            ScriptRunner.Run(rt, Script.Parse($"frames 1\ndump {dump}\nshot {shot}"));
            var json = File.ReadAllText(dump);
            Assert.Contains("\"path\": \"S/Right\"", json);
            // The inactive object is left out of the dump although it is still part of the scene.
            Assert.DoesNotContain("S/Hidden", json);
            // The first four bytes of the PNG signature: enough to tell that a real image format
            // was written, without tying the test to its pixels.
            Assert.Equal([0x89, (byte)'P', (byte)'N', (byte)'G'], File.ReadAllBytes(shot)[..4]);
        }
        finally
        {
            dir.Delete(true);
        }
    }
}
