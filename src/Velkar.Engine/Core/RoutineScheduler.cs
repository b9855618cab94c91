/*
 * Runs routines as plain iterators on the calling thread. Start lists a handle and takes its first
 * step at once; Step advances the iterator to its next yield and records on the handle what it
 * waits for; the two resume passes step the handles whose wait is over. Stopping only clears the
 * handle, and the entry stays in the list until Compact, so a routine may be stopped while a pass
 * is walking the list.
 */
using System.Collections;

namespace Velkar.Engine;

internal enum WaitKind { Frame, GameSeconds, RealSeconds, EndOfFrame, Routine, Condition }

internal sealed class RoutineScheduler(World world)
{
    // Frame times are floats: without a little slack, 25 frames of 0.02 s fall short of 0.5 s.
    private const double Slack = 1e-5;
    private readonly List<RoutineHandle> running = new(64);
    private static readonly Predicate<RoutineHandle> Finished = r => r.iterator is null;

    public int Count => running.Count;

    public RoutineHandle Start(Behaviour owner, IEnumerator iterator)
    {
        var handle = new RoutineHandle { iterator = iterator, owner = owner };
        if (owner.IsDestroyed || !owner.IsActiveAndEnabled)
        {
            Log.Warning($"Routine not started: {owner.GetType().Name} on \"{owner.GameObject.Name}\" is inactive.");
            handle.Stop();
            return handle;
        }
        running.Add(handle);
        Step(handle);
        return handle;
    }

    public void StopAll(Behaviour owner)
    {
        foreach (var r in running)
            if (r.owner == owner) r.Stop();
    }

    /// <summary>Resumes routines waiting one frame, on seconds, on a condition or on another routine.</summary>
    public void ResumeFrameWaits()
    {
        var t = world.TimeState;
        // Routines started during the pass land beyond this count and wait for a later pass; Start
        // has already given them their first step.
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.iterator is null) continue;
            bool ready = r.kind switch
            {
                WaitKind.Frame => r.readyFrame <= t.FrameCount,
                WaitKind.GameSeconds => t.Time + Slack >= r.resumeAt,
                WaitKind.RealSeconds => t.UnscaledTime + Slack >= r.resumeAt,
                WaitKind.Routine => r.waitingFor is null || !r.waitingFor.IsRunning,
                WaitKind.Condition => SafeCondition(r),
                _ => false,
            };
            if (ready) Step(r);
        }
    }

    public void ResumeEndOfFrameWaits()
    {
        int count = running.Count;
        for (int i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.iterator is not null && r.kind == WaitKind.EndOfFrame) Step(r);
        }
    }

    /// <summary>
    /// Must run outside the resume passes: they index up to a count taken at their start, and a
    /// removal would shift the entries under them.
    /// </summary>
    public void Compact() => running.RemoveAll(Finished);

    public void Clear()
    {
        // Stopped as well as dropped, so that a handle still held elsewhere reads as not running.
        foreach (var r in running) r.Stop();
        running.Clear();
    }

    /// <summary>
    /// A condition that throws ends its routine, or it would throw again on every pass.
    /// </summary>
    private bool SafeCondition(RoutineHandle r)
    {
        try { return r.condition!(); }
        catch (Exception e)
        {
            world.ReportException(e, r.owner);
            r.Stop();
            return false;
        }
    }

    private void Step(RoutineHandle r)
    {
        var it = r.iterator;
        if (it is null) return;
        bool more;
        try { more = it.MoveNext(); }
        catch (Exception e)
        {
            world.ReportException(e, r.owner);
            r.Stop();
            return;
        }
        // A routine may stop itself (or its owner) while it runs.
        if (r.iterator is null) return;
        if (!more)
        {
            r.Stop();
            return;
        }
        var t = world.TimeState;
        switch (it.Current)
        {
            case null:
                r.kind = WaitKind.Frame;
                // A null yielded in frame 7 gives 8, so another pass within frame 7 leaves the
                // routine waiting.
                r.readyFrame = t.FrameCount + 1;
                break;
            case WaitSeconds s:
                r.kind = WaitKind.GameSeconds;
                r.resumeAt = t.Time + s.Seconds;
                break;
            case WaitRealSeconds s:
                r.kind = WaitKind.RealSeconds;
                r.resumeAt = t.UnscaledTime + s.Seconds;
                break;
            case WaitEndOfFrame:
                r.kind = WaitKind.EndOfFrame;
                break;
            case WaitUntil u:
                r.kind = WaitKind.Condition;
                r.condition = u.Condition;
                break;
            case RoutineHandle other:
                r.kind = WaitKind.Routine;
                r.waitingFor = other;
                break;
            // The nested iterator takes its first step inside Start and is listed behind this
            // routine. A pass therefore checks this one first, and when the nested one runs to its
            // end, this one goes on at the next pass. Without an owner, an iterator falls to the
            // default and waits one frame.
            case IEnumerator nested when r.owner is not null:
                r.kind = WaitKind.Routine;
                r.waitingFor = Start(r.owner, nested);
                break;
            default:
                r.kind = WaitKind.Frame;
                r.readyFrame = t.FrameCount + 1;
                break;
        }
    }
}
