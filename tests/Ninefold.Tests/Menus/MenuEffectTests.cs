/*
 * Checks how MenuEffect grows a panel in and shrinks it out, frame by frame. A PanelWatcher beside
 * the effect records the scale when the panel is enabled and again in each LateUpdate, after that
 * frame's step. Tests start a transition with PopUp or SwithMenu, run a set number of frames, and
 * compare the recorded scales, the active flags and the count of running routines.
 */
using Ninefold.Host;
using Ninefold.Menus;

namespace Ninefold.Tests.Menus;

public class MenuEffectTests
{
    /// <summary>Records the panel's scale as each frame draws it, and what it was when the panel was shown.</summary>
    private sealed class PanelWatcher : Component
    {
        public readonly List<float> drawnScales = [];
        public readonly List<float> scalesWhenShown = [];
        /// <summary>
        /// Optional probe that OnEnable calls, to learn whether another panel was still visible at
        /// the moment this one was shown.
        /// </summary>
        public Func<bool>? otherPanelShown;
        public readonly List<bool> otherShownWhenShown = [];

        protected internal override void OnEnable()
        {
            scalesWhenShown.Add(gameObject.localScale);
            if (otherPanelShown is not null) otherShownWhenShown.Add(otherPanelShown());
        }

        /// <summary>
        /// An inactive panel gets no LateUpdate, so the list grows only while the panel is visible
        /// and its length is the number of frames drawn.
        /// </summary>
        protected internal override void LateUpdate() => drawnScales.Add(gameObject.localScale);
    }

    private static (MenuEffect effect, PanelWatcher watcher) Panel(Runtime runtime, GameObject root, string name, bool shown)
    {
        var go = new GameObject(runtime, name, root);
        // The active state is set before the components are added, so a hidden panel records
        // nothing yet, while a visible one records its first entry as the watcher is attached.
        go.SetActive(shown);
        return (go.AddComponent<MenuEffect>(), go.AddComponent<PanelWatcher>());
    }

    // The values that repeated 32-bit steps give, which is what the transitions must show.
    private static List<float> Steps(float from, float step, Func<float, bool> go)
    {
        var list = new List<float>();
        // Adds the step again and again instead of multiplying, so rounding builds up as it does
        // in the transition and the values can be compared exactly.
        for (var i = from; go(i); i += step) list.Add(i);
        return list;
    }

    [Fact]
    public void A_pop_up_shows_scales_0_to_1_in_fifths_then_exactly_1()
    {
        using var host = new TestRuntime();
        var root = new GameObject(host.Runtime, "UI");
        var (panel, watcher) = Panel(host.Runtime, root, "Options", shown: false);
        panel.gameObject.localScale = 1;

        panel.PopUp();
        Assert.True(panel.gameObject.activeSelf);
        // PopUp activates the panel before it touches the scale, so OnEnable still sees the 1 set
        // above; the 0 comes with the first drawn frame.
        Assert.Equal([1f], watcher.scalesWhenShown);
        host.Frames(8);

        float[] expected = [0f, 0.2f, 0.4f, 0.6f, 0.8f, 1.0f, 1f, 1f];
        // This comparison allows for rounding against the readable fifths; the next one demands
        // the exact sums.
        Assert.Equal(expected, watcher.drawnScales.Take(8), (a, b) => Math.Abs(a - b) < 1e-6f);
        Assert.Equal(Steps(0f, 0.2f, i => i <= 1f), watcher.drawnScales.Take(6));
        Assert.Equal(1f, watcher.drawnScales[5]);
        Assert.Equal(1f, panel.gameObject.localScale);
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void A_go_down_shows_seven_shrinking_scales_then_pops_up_the_next_panel_as_it_hides()
    {
        using var host = new TestRuntime();
        var root = new GameObject(host.Runtime, "UI");
        var (panel, watcher) = Panel(host.Runtime, root, "MainMenu", shown: true);
        var (next, nextWatcher) = Panel(host.Runtime, root, "LevelMenu", shown: false);
        nextWatcher.otherPanelShown = () => panel.gameObject.activeSelf;

        panel.SwithMenu(next);
        // Seven frames draw 1, 0.85, 0.7, 0.55, 0.4, 0.25 and 0.1. The next step would be below 0,
        // so the panel is hidden at the end of the seventh.
        host.Frames(7);

        var expected = Steps(1f, -0.15f, i => i >= 0f);
        Assert.Equal(7, expected.Count);
        Assert.Equal(expected, watcher.drawnScales);
        Assert.Equal(0.1f, expected[6], 1e-6f);
        Assert.True(expected[6] > 0.1f - 1e-9f);
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal(0f, panel.gameObject.localScale);
        // The next panel was shown in that same step, just before this one was hidden.
        Assert.True(next.gameObject.activeSelf);
        Assert.Equal([true], nextWatcher.otherShownWhenShown);

        host.Frames(7);
        Assert.Equal([0f, 0.2f, 0.4f, 0.6f, 0.8f, 1f, 1f], nextWatcher.drawnScales, (a, b) => Math.Abs(a - b) < 1e-6f);
        // Still seven entries: the old panel was not drawn again while the new one grew.
        Assert.Equal(7, watcher.drawnScales.Count);
    }

    [Fact]
    public void A_go_down_with_no_next_panel_only_hides()
    {
        using var host = new TestRuntime();
        var root = new GameObject(host.Runtime, "UI");
        var (panel, _) = Panel(host.Runtime, root, "QuitMenu", shown: true);
        var (other, _) = Panel(host.Runtime, root, "Other", shown: false);
        panel.SwithMenu(null);
        host.Frames(10);
        Assert.False(panel.gameObject.activeSelf);
        Assert.False(other.gameObject.activeSelf);
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void A_go_down_cut_short_by_hiding_its_panel_never_shows_the_next()
    {
        using var host = new TestRuntime();
        var root = new GameObject(host.Runtime, "UI");
        var (panel, _) = Panel(host.Runtime, root, "MainMenu", shown: true);
        var (next, _) = Panel(host.Runtime, root, "LevelMenu", shown: false);
        panel.SwithMenu(next);
        host.Frames(3);
        // Three of the seven frames have run. Hiding the panel ends its routine, so the step that
        // would show the next panel is not reached, and no routine is left behind.
        panel.gameObject.SetActive(false);
        host.Frames(10);
        Assert.False(next.gameObject.activeSelf);
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void The_when_shown_logic_runs_before_the_first_drawn_frame_of_a_panel_left_at_scale_0()
    {
        using var host = new TestRuntime();
        var root = new GameObject(host.Runtime, "UI");
        var (panel, watcher) = Panel(host.Runtime, root, "Options", shown: true);
        // Shrinks the panel away first, because a finished go-down leaves its scale at 0, the
        // state this test needs.
        panel.SwithMenu(null);
        host.Frames(8);
        watcher.drawnScales.Clear();

        panel.PopUp();
        // The first entry dates from attaching the watcher to a visible panel, so it is skipped.
        // The remaining 0 shows that OnEnable ran inside PopUp, before a frame was drawn.
        Assert.Equal([0f], watcher.scalesWhenShown.Skip(1));
        Assert.Empty(watcher.drawnScales);
        host.Frames(1);
        Assert.Equal([0f], watcher.drawnScales);
    }
}
