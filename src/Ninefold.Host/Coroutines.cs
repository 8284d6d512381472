using System.Collections;

namespace Ninefold.Host;

/// <summary>Resume after this frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume on the first frame whose game time is at least the wait's start plus <see cref="seconds"/>.</summary>
public sealed class WaitForSeconds(double seconds)
{
    public readonly double seconds = seconds;
}

/// <summary>Resume on the first frame in which the condition holds; it is tested once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public readonly Func<bool> condition = condition;
}

/// <summary>A running routine. Yielding it from another routine waits until it has ended.</summary>
public sealed class Coroutine
{
    // The routine running now; the ones that wait for it to end, made only when one nests another.
    internal IEnumerator top;
    internal Stack<IEnumerator>? outer;
    internal readonly Component owner;
    // Made only when another routine waits for this one.
    internal List<Coroutine>? waiters;
    internal double resumeAt;
    internal double? timeBase;
    internal Func<bool>? condition;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        this.owner = owner;
        top = routine;
    }

    public bool isDone { get; internal set; }
    public bool isStopped { get; internal set; }
}

/// <summary>Steps routines at the points of the frame their waits name.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime runtime;
    private readonly List<Coroutine> nextFrame = [];
    private readonly List<Coroutine> endOfFrame = [];
    private readonly List<Coroutine> timed = [];
    private readonly List<Coroutine> conditional = [];
    private readonly List<Coroutine>[] lists;
    // Reused by each round of resumes, so a frame allocates nothing for them.
    private readonly List<Coroutine> resuming = [];
    private readonly List<Coroutine> waiting = [];

    internal RoutineScheduler(Runtime runtime)
    {
        this.runtime = runtime;
        lists = [nextFrame, endOfFrame, timed, conditional];
    }

    public int Count => nextFrame.Count + endOfFrame.Count + timed.Count + conditional.Count;

    /// <summary>Some routine runs in the next frame whatever the time: it waits for a frame, its end, or a condition.</summary>
    internal bool HasFrameWaits => nextFrame.Count + endOfFrame.Count + conditional.Count > 0;

    /// <summary>The game time at which the first routine waiting for seconds is due; infinity for none.</summary>
    internal double NextDeadline
    {
        get
        {
            var first = double.PositiveInfinity;
            for (var i = 0; i < timed.Count; i++) first = Math.Min(first, timed[i].resumeAt);
            return first;
        }
    }

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (!owner.gameObject.activeInHierarchy)
        {
            // A hidden object runs no routines.
            co.isStopped = true;
            co.isDone = true;
            return co;
        }
        Step(co);
        return co;
    }

    internal void StopAll(Component owner)
    {
        foreach (var list in lists)
        {
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (list[i].owner != owner) continue;
                list[i].isStopped = true;
                list.RemoveAt(i);
            }
        }
        foreach (var co in running)
            if (co.owner == owner) co.isStopped = true;
    }

    private const double MaxCatchUp = 0.1;

    // Routines being stepped right now (a routine can start or stop others while it runs).
    private readonly List<Coroutine> running = [];

    private enum WaitKind { Frame, Seconds, Condition }

    internal void ResumeFrameWaits()
    {
        Resume(nextFrame, WaitKind.Frame);
        Resume(timed, WaitKind.Seconds);
        Resume(conditional, WaitKind.Condition);
    }

    internal void ResumeEndOfFrame() => Resume(endOfFrame, WaitKind.Frame);

    private bool Ready(Coroutine co, WaitKind kind)
    {
        switch (kind)
        {
            case WaitKind.Seconds:
                var now = runtime.Time.time;
                if (now + 1e-7 < co.resumeAt) return false;
                // The next seconds wait counts from this one's deadline, so a run of waits lasts their
                // sum rather than each rounding up to a whole frame; a late resume (a stall) starts afresh.
                if (now - co.resumeAt <= MaxCatchUp) co.timeBase = co.resumeAt;
                return true;
            case WaitKind.Condition:
                return co.condition!();
            default:
                return true;
        }
    }

    private void Resume(List<Coroutine> list, WaitKind kind)
    {
        if (list.Count == 0) return;
        resuming.Clear();
        resuming.AddRange(list);
        list.Clear();
        waiting.Clear();
        for (var i = 0; i < resuming.Count; i++)
        {
            var co = resuming[i];
            if (co.isStopped) continue;
            if (Ready(co, kind)) Step(co);
            else waiting.Add(co);
        }
        // Routines that yielded into this same list while it was being resumed wait for the next round.
        list.InsertRange(0, waiting);
    }

    private void Step(Coroutine co)
    {
        running.Add(co);
        try
        {
            Run(co);
        }
        finally
        {
            co.timeBase = null;
            running.Remove(co);
        }
    }

    private void Run(Coroutine co)
    {
        while (true)
        {
            var top = co.top;
            var moved = top.MoveNext();
            // A routine whose last step hides its own object has still ended, and its waiters go on.
            if (!moved && co.outer is not { Count: > 0 })
            {
                Finish(co);
                return;
            }
            if (co.isStopped || co.owner.gameObject.isDestroyed || !co.owner.gameObject.activeInHierarchy)
            {
                co.isStopped = true;
                co.isDone = true;
                return;
            }
            if (!moved)
            {
                co.top = co.outer!.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    nextFrame.Add(co);
                    return;
                case WaitForEndOfFrame:
                    endOfFrame.Add(co);
                    return;
                case WaitForSeconds wait:
                    co.resumeAt = (co.timeBase ?? runtime.Time.time) + wait.seconds;
                    timed.Add(co);
                    return;
                case WaitUntil until:
                    co.condition = until.condition;
                    conditional.Add(co);
                    return;
                case IEnumerator nested:
                    (co.outer ??= new()).Push(top);
                    co.top = nested;
                    continue;
                case Coroutine other when other.isDone:
                    continue;
                case Coroutine other:
                    (other.waiters ??= []).Add(co);
                    return;
                default:
                    nextFrame.Add(co);
                    return;
            }
        }
    }

    private void Finish(Coroutine co)
    {
        co.isDone = true;
        if (co.waiters is not { } waiters) return;
        co.waiters = null;
        foreach (var waiter in waiters)
            if (!waiter.isStopped) Step(waiter);
    }
}
