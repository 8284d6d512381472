/*
 * Tests the object tree and the frame loop that drives it: messages, component life cycle, scenes,
 * templates and pointer input. Each test builds a small tree in a TestRuntime of its own, advances
 * it with Frames or Tick, and checks what its components recorded. Many changes show only after
 * the next frame, so the order of changes, frames and asserts is part of what is tested. Taps are
 * given in window pixels and reach buttons under a UIRoot.
 */
using Ninefold.Host;

namespace Ninefold.Tests.Host;

public class ObjectAndSceneTests
{
    private sealed class Receiver : Component
    {
        public readonly List<string> calls = [];
        public void Ping(string text) => calls.Add("ping " + text);
        public void Bare() => calls.Add("bare");
    }

    /// <summary>
    /// Writes each callback it gets under its tag, so that a test can compare the order of calls
    /// across several objects as one list.
    /// </summary>
    private sealed class Life : Component
    {
        /// <summary>
        /// Static, so all instances share it and it outlives a test: clear it before use.
        /// </summary>
        public static readonly List<string> log = [];
        public string tag = "";
        protected internal override void Awake() => log.Add(tag + " awake");
        protected internal override void OnEnable() => log.Add(tag + " enable");
        protected internal override void Start() => log.Add(tag + " start");
        protected internal override void Update() => log.Add(tag + " update");
        protected internal override void LateUpdate() => log.Add(tag + " late");
        protected internal override void OnDisable() => log.Add(tag + " disable");
        protected internal override void OnDestroy() => log.Add(tag + " destroy");
        protected internal override void OnApplicationPause(bool paused) => log.Add(tag + (paused ? " paused" : " resumed"));
        protected internal override void OnApplicationQuit() => log.Add(tag + " quit");
    }

    [Fact]
    public void Messages_reach_public_methods_by_name_and_fail_only_when_a_receiver_is_required()
    {
        using var host = new TestRuntime();
        var go = new GameObject(host.Runtime, "target");
        var receiver = go.AddComponent<Receiver>();
        Messages.Send(go, "Ping", "a", requireReceiver: true);
        Messages.Send(go, "Bare", null, requireReceiver: true);
        // Without a required receiver an unknown name is ignored, and leaves no trace in calls.
        Messages.Send(go, "Missing", "x", requireReceiver: false);
        Assert.Equal(["ping a", "bare"], receiver.calls);
        Assert.Throws<MissingMethodException>(() => Messages.Send(go, "Missing", "x", requireReceiver: true));
    }

    /// <summary>
    /// Counts its updates, so a frame that skips the component or updates it twice shows in the
    /// number.
    /// </summary>
    private sealed class Counter : Component
    {
        public int updates;
        protected internal override void Update() => updates++;
    }

    [Fact]
    public void Each_frame_updates_the_components_shown_then_after_every_kind_of_change_to_the_tree()
    {
        using var host = new TestRuntime();
        var rt = host.Runtime;
        var shown = new GameObject(rt, "shown");
        var hidden = new GameObject(rt, "hidden");
        hidden.SetActive(false);
        var child = new GameObject("child", shown);
        child.SetActive(false);
        // The component is added while its object is inactive, so the first frame must pass it by
        // although the parent is shown.
        var counter = child.AddComponent<Counter>();
        host.Frames(1);
        Assert.Equal(0, counter.updates);
        // Shown; moved under a hidden object and back; a component added later; the parent destroyed.
        child.SetActive(true);
        host.Frames(1);
        Assert.Equal(1, counter.updates);
        // The child's own active flag stays on; the inactive parent alone stops its updates.
        // Moving it back resumes them with no further SetActive.
        child.SetParent(hidden);
        host.Frames(1);
        Assert.Equal(1, counter.updates);
        child.SetParent(shown);
        host.Frames(1);
        Assert.Equal(2, counter.updates);
        // Added between two frames, it gets its first update in the next one, hence 3 and 1.
        var later = shown.AddComponent<Counter>();
        host.Frames(1);
        Assert.Equal((3, 1), (counter.updates, later.updates));
        // Destroying the parent takes the child along. The counters are plain fields, still
        // readable through the references held here.
        rt.Destroy(shown);
        host.Frames(1);
        Assert.Equal((3, 1), (counter.updates, later.updates));
    }

    [Fact]
    public void A_kept_object_survives_a_scene_change_and_the_others_do_not()
    {
        using var host = new TestRuntime();
        var rt = host.Runtime;
        rt.RegisterScene("A", r => _ = new GameObject(r, "fromA"));
        rt.RegisterScene("B", r => _ = new GameObject(r, "fromB"));
        rt.LoadSceneNow("A");
        var kept = new GameObject(rt, "kept");
        rt.DontDestroyOnLoad(kept);
        // The reference is held because Find no longer returns the object after the change, and
        // its isDestroyed flag is still to be read.
        var fromA = rt.Find("fromA")!;
        rt.LoadScene("B");
        Assert.NotNull(rt.Find("fromA")); // loading waits for the next frame
        host.Frames(1);
        Assert.True(fromA.isDestroyed);
        Assert.Null(rt.Find("fromA"));
        Assert.Same(kept, rt.Find("kept"));
        Assert.NotNull(rt.Find("fromB"));
        Assert.Equal("B", rt.activeScene);
    }

    [Fact]
    public void Components_follow_the_life_cycle_in_frame_order()
    {
        using var host = new TestRuntime();
        var rt = host.Runtime;
        Life.log.Clear();
        GameObject panel = null!;
        // Batch holds back Awake and OnEnable until the function returns, so tags and children are
        // in place before any callback runs. The function has to return a value; the 0 is not
        // used.
        rt.Batch(() =>
        {
            panel = new GameObject(rt, "panel");
            panel.AddComponent<UIRoot>().manualWidth = 600;
            panel.AddComponent(new Life { tag = "p" });
            panel.AddComponent<Button>().onClick = () => Life.log.Add("p tap");
            var hidden = new GameObject(rt, "hidden", panel);
            hidden.AddComponent(new Life { tag = "h" });
            hidden.SetActive(false);
            Assert.Empty(Life.log); // nothing wakes until the tree is built
            return 0;
        });
        // The hidden object has had no callback yet: it was inactive when the batch ended, and
        // wakes when first activated below.
        Assert.Equal(["p awake", "p enable"], Life.log);
        // A tap in the first frame comes after Start, with the keys that Update reads.
        rt.Tick(input => input.AddTap(new Tap(300, 400)));
        Assert.Equal(["p awake", "p enable", "p start", "p tap", "p update", "p late"], Life.log);

        Life.log.Clear();
        panel.Find("hidden")!.SetActive(true);
        Assert.Equal(["h awake", "h enable"], Life.log);
        Life.log.Clear();
        rt.SetPaused(true);
        rt.SetPaused(false);
        panel.SetActive(false);
        // Callbacks go to the parent before the child. No frame has run since the hidden object
        // was shown, so it has no start entry, yet pausing reaches it.
        Assert.Equal(["p paused", "h paused", "p resumed", "h resumed", "p disable", "h disable"], Life.log);
        Life.log.Clear();
        rt.Quit();
        rt.Destroy(panel);
        // Quit reaches the panel and its child even though both are inactive, and destroying them
        // logs no second disable.
        Assert.Equal(["p quit", "h quit", "p destroy", "h destroy"], Life.log);
    }

    [Fact]
    public void A_template_makes_a_fresh_copy_each_time()
    {
        using var host = new TestRuntime();
        // The function fills the object it is handed and runs for each Instantiate, so the copies
        // share no label: changing one to 1 leaves the other at 7.
        var template = new Template("Cell", go => new GameObject(go.runtime, "Label", go).AddComponent<Label>().text = "7");
        var parent = new GameObject(host.Runtime, "Board");
        var a = host.Runtime.Instantiate(template, parent);
        var b = host.Runtime.Instantiate(template, parent);
        a.Find("Label")!.GetComponent<Label>()!.text = "1";
        Assert.Equal("7", b.Find("Label")!.GetComponent<Label>()!.text);
        Assert.Equal(["Cell", "Cell"], parent.Children.Select(c => c.name));
    }

    [Fact]
    public void A_tap_hits_the_topmost_visible_button_only()
    {
        using var host = new TestRuntime();
        var rt = host.Runtime;
        var root = new GameObject(rt, "UI");
        root.AddComponent<UIRoot>().manualWidth = 600;
        var hits = new List<string>();
        // Both buttons sit at the same place under the root, and the one made later lies on top.
        GameObject MakeButton(string name)
        {
            var go = new GameObject(rt, name, root);
            go.AddComponent<Button>().onClick = () => hits.Add(name);
            return go;
        }
        MakeButton("under");
        var over = MakeButton("over");
        rt.Tick(input => input.AddTap(new Tap(300, 400)));
        over.SetActive(false);
        rt.Tick(input => input.AddTap(new Tap(300, 400)));
        // Away from both buttons, so it adds no hit and the list stays at two.
        rt.Tick(input => input.AddTap(new Tap(10, 10)));
        Assert.Equal(["over", "under"], hits);
    }

    // Events as the window delivers them, one list a frame: what each frame's taps press.
    public static TheoryData<string, InputEvent[][], string[]> PointerStreams => new()
    {
        { "a press and release in one frame is a tap at the press", [[Press(300, 400), Release(305, 404)]], ["A"] },
        { "two taps in one frame are two, in order", [[Press(300, 400), Release(300, 400), Press(100, 400), Release(100, 400)]], ["A", "B"] },
        { "a held click taps as it is let go", [[Press(300, 400)], [Motion(302, 401)], [Release(302, 401)]], ["A"] },
        { "a drag is no tap", [[Press(300, 400)], [Release(100, 400)]], [] },
        { "a right click presses only a button that takes one", [[Press(300, 400, PointerButton.Right), Release(300, 400, PointerButton.Right)],
            [Press(100, 400, PointerButton.Right), Release(100, 400, PointerButton.Right)]], ["A right"] },
        { "a release with no press is nothing", [[Release(300, 400)]], [] },
    };

    /// <summary>
    /// These build raw events rather than finished taps, so the runtime itself must pair a press
    /// with its release.
    /// </summary>
    private static InputEvent Press(float x, float y, PointerButton b = PointerButton.Left) => new(InputKind.Press, 0, x, y, button: b);
    private static InputEvent Release(float x, float y, PointerButton b = PointerButton.Left) => new(InputKind.Release, 0, x, y, button: b);
    private static InputEvent Motion(float x, float y) => new(InputKind.Motion, 0, x, y);

    [Theory]
    [MemberData(nameof(PointerStreams))]
    public void Taps_come_from_the_event_stream_in_order(string name, InputEvent[][] frames, string[] pressed)
    {
        using var host = new TestRuntime();
        var rt = host.Runtime;
        var root = new GameObject(rt, "UI");
        root.AddComponent<UIRoot>().manualWidth = 600;
        var hits = new List<string>();
        // A at the centre, B 200 pixels to its left.
        foreach (var (button, x) in new[] { ("A", 0f), ("B", -200f) })
        {
            // Positions are offsets from the centre. The centre is x = 300 in window pixels, so B
            // lies at 300 - 200 = 100, where the streams press it.
            var go = new GameObject(rt, button, root) { localPosition = VectorExtensions.XY(x, 0) };
            var b = go.AddComponent<Button>();
            b.onClick = () => hits.Add(button);
            // B gets no secondary handler, so the right click on it in the second frame must do
            // nothing, and must not count as a left click either.
            if (button == "A") b.onSecondaryClick = () => hits.Add("A right");
        }
        // One Tick for each inner list, so a press in one frame and its release in a later one
        // test what is remembered between frames.
        foreach (var frame in frames)
            rt.Tick(input =>
            {
                foreach (var e in frame) input.Add(e);
            });
        Assert.True(pressed.SequenceEqual(hits), $"{name}: pressed {string.Join(", ", hits)}");
    }
}
