/*
 * Pins down when coroutines run relative to Update, drawing, virtual time and the hiding of their
 * object. Make builds a headless host with one Probe, a test starts a routine on it, and
 * host.Frames(n) then runs n frames. Routines and Update write to the probe's shared event list,
 * whose order and frame numbers are what most assertions read. The first frame run has frameCount
 * 0, so Frames(20) covers frames 0 to 19.
 */
using System.Collections;
using Ninefold.Host;

namespace Ninefold.Tests.Host;

public class RoutineTests
{
    private sealed class Probe : Component
    {
        public readonly List<string> events = [];
        /// <summary>
        /// Starts at -1, a value the routine cannot produce by itself, so a wait that never resumes
        /// is not taken for zero redraws.
        /// </summary>
        public int presentsSeenAtEndOfFrame = -1;

        public IEnumerator UntilFirstWait()
        {
            events.Add("before");
            yield return null;
            events.Add("after");
        }

        public IEnumerator EndOfFrame(HeadlessBackend backend)
        {
            // Read during StartCoroutine, before the first frame, so the later difference counts
            // only the redraws made while waiting.
            var before = backend.RedrawCount;
            yield return WaitForEndOfFrame.Instance;
            presentsSeenAtEndOfFrame = backend.RedrawCount - before;
        }

        public IEnumerator Seconds(double s)
        {
            yield return new WaitForSeconds(s);
            events.Add("frame " + Time.frameCount);
        }

        public IEnumerator Parent()
        {
            events.Add("parent starts");
            // Yielding the enumerator itself is enough: the child is run without a StartCoroutine
            // call of its own.
            yield return Child();
            events.Add("parent resumes at frame " + Time.frameCount);
        }

        private IEnumerator Child()
        {
            events.Add("child starts");
            yield return null;
            events.Add("child ends at frame " + Time.frameCount);
        }

        public IEnumerator EndsAtOnce()
        {
            events.Add("quick child");
            yield break;
        }

        public IEnumerator ParentOfQuickChild()
        {
            yield return EndsAtOnce();
            events.Add("parent continues at frame " + Time.frameCount);
        }

        /// <summary>
        /// Puts a mark in the list for each frame, which shows whether a routine resumed before or
        /// after Update in that frame.
        /// </summary>
        protected internal override void Update() => events.Add("update " + Time.frameCount);
    }

    private static (TestRuntime host, Probe probe) Make()
    {
        // The host is handed back for the caller to dispose; the tests do so with a using
        // declaration.
        var host = new TestRuntime();
        var probe = new GameObject(host.Runtime, "probe").AddComponent<Probe>();
        return (host, probe);
    }

    [Fact]
    public void A_started_routine_runs_to_its_first_wait_at_once_and_resumes_next_frame()
    {
        var (host, probe) = Make();
        using var _ = host;
        probe.StartCoroutine(probe.UntilFirstWait());
        Assert.Equal(["before"], probe.events);
        host.Frames(1);
        // Update comes before the resumed routine within the same frame, so the order of these
        // entries matters and not just their presence.
        Assert.Equal(["before", "update 0", "after"], probe.events);
    }

    [Fact]
    public void End_of_frame_waits_resume_after_the_frame_is_drawn()
    {
        var (host, probe) = Make();
        using var _ = host;
        probe.StartCoroutine(probe.EndOfFrame(host.Backend));
        host.Frames(1);
        Assert.Equal(1, probe.presentsSeenAtEndOfFrame);
    }

    [Fact]
    public void A_seconds_wait_resumes_on_the_first_virtual_frame_at_or_after_its_time()
    {
        var (host, probe) = Make();
        using var _ = host;
        host.Runtime.Display.targetFrameRate = 30;
        // Moves the clock off zero first, so a deadline wrongly counted from time 0 would show:
        // 0.75 s alone is frame 22.5 and would resume at frame 23.
        host.Frames(1);
        probe.StartCoroutine(probe.Seconds(0.75)); // started at frame 1, t = 1/30
        host.Frames(30);
        // 1/30 + 0.75 s is frame 23.5, so the routine resumes at frame 24.
        Assert.Contains("frame 24", probe.events);
        Assert.DoesNotContain(probe.events, e => e.StartsWith("frame 23", StringComparison.Ordinal));
    }

    [Fact]
    public void Successive_seconds_waits_count_from_each_other_s_deadline()
    {
        var (host, probe) = Make();
        using var _ = host;
        host.Runtime.Display.targetFrameRate = 30;
        IEnumerator Flashes()
        {
            for (var i = 0; i < 4; i++)
            {
                // At 30 frames a second the deadlines fall at frames 4.5, 9, 13.5 and 18, which
                // gives 5, 9, 14 and 18. Counting each wait from the frame of the last resume
                // would give 5, 10, 15 and 20 and drift away from the intended time.
                yield return new WaitForSeconds(0.15);
                probe.events.Add("flash at frame " + probe.Time.frameCount);
            }
        }
        probe.StartCoroutine(Flashes());
        host.Frames(20);
        // 4.5 frames each: 0.6 s in all is frame 18, not four waits rounded up to 5 frames.
        Assert.Equal(["flash at frame 5", "flash at frame 9", "flash at frame 14", "flash at frame 18"],
            probe.events.Where(e => e.StartsWith("flash", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_condition_wait_is_tested_once_a_frame()
    {
        var (host, probe) = Make();
        using var _ = host;
        var tests = 0;
        var flag = false;
        IEnumerator Waiter()
        {
            yield return new WaitUntil(() => { tests++; return flag; });
            probe.events.Add("released");
        }
        probe.StartCoroutine(Waiter());
        host.Frames(3);
        // Starting the routine does not add a test of its own: three frames make exactly three.
        Assert.Equal(3, tests);
        flag = true;
        host.Frames(1);
        // The test that finds the flag set also releases the routine in that frame; the count then
        // stays at 4 because a finished wait is dropped.
        Assert.Equal(4, tests);
        Assert.Contains("released", probe.events);
        host.Frames(2);
        Assert.Equal(4, tests);
    }

    [Fact]
    public void A_nested_routine_resumes_its_parent_when_it_ends_and_at_once_when_it_ends_at_once()
    {
        var (host, probe) = Make();
        using var _ = host;
        probe.StartCoroutine(probe.Parent());
        probe.StartCoroutine(probe.ParentOfQuickChild());
        // All four entries appear before any frame has run. The child that ends without waiting
        // costs its parent no frame, while Parent stays held by the child's yield.
        Assert.Equal(["parent starts", "child starts", "quick child", "parent continues at frame 0"], probe.events);
        host.Frames(1);
        // Child and parent both finish in frame 0: the parent does not wait one more frame after
        // its child ends.
        Assert.Contains("child ends at frame 0", probe.events);
        Assert.Contains("parent resumes at frame 0", probe.events);
    }

    [Fact]
    public void Hiding_an_object_stops_its_routines_for_good()
    {
        var (host, probe) = Make();
        using var _ = host;
        probe.StartCoroutine(probe.Seconds(0.1));
        probe.gameObject.SetActive(false);
        host.Frames(20);
        // Showing the object again must not revive the wait. The 0.1 s routine would have added an
        // entry starting with "frame", while Update writes "update", so the filter sees only the
        // routine.
        probe.gameObject.SetActive(true);
        host.Frames(20);
        Assert.DoesNotContain(probe.events, e => e.StartsWith("frame", StringComparison.Ordinal));
        Assert.Equal(0, host.Runtime.Routines.Count);
    }

    [Fact]
    public void A_routine_that_hides_its_own_object_ends_there()
    {
        var (host, probe) = Make();
        using var _ = host;
        IEnumerator HideSelf()
        {
            probe.events.Add("hiding");
            probe.gameObject.SetActive(false);
            // Hiding does not cut the running step short: it goes on to its next yield and only
            // then is the routine dropped. The exact list also shows that Update no longer runs on
            // the hidden probe.
            probe.events.Add("after hiding");
            yield return null;
            probe.events.Add("never");
        }
        probe.StartCoroutine(HideSelf());
        host.Frames(2);
        Assert.Equal(["hiding", "after hiding"], probe.events);
    }

    [Fact]
    public void A_routine_whose_last_step_hides_its_object_has_ended_and_its_waiter_goes_on()
    {
        var (host, probe) = Make();
        using var _ = host;
        // The hidden object and the waiting one must be different, or hiding would stop the waiter
        // too.
        var panel = new GameObject(host.Runtime, "panel").AddComponent<Probe>();
        IEnumerator GoDown()
        {
            yield return WaitForEndOfFrame.Instance;
            // The last statement of the routine, so it runs to its end although its object is now
            // hidden. It counts as finished and not as stopped, which is what lets the waiter
            // below resume within the same Frames(1) call.
            panel.gameObject.SetActive(false);
        }
        IEnumerator Waiter()
        {
            yield return panel.StartCoroutine(GoDown());
            probe.events.Add("went on");
        }
        probe.StartCoroutine(Waiter());
        host.Frames(1);
        Assert.Contains("went on", probe.events);
    }
}
