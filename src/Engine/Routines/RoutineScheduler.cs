/*
 * Drives coroutines: Start runs a body up to its first wait, and Step and StepEndOfFrame later
 * resume those whose wait is over. Advance pulls the body with MoveNext, SetWait turns the yielded
 * value into wait state on the Routine, and Ready tests that state on a later frame. Finish
 * handles a natural or failed end and resumes the recorded waiter within the same call, while Stop
 * only marks. Ended routines stay in the shared list until Sweep, which both passes run last.
 */
using System.Collections;
using Engine.Core;
using Engine.Logging;

namespace Engine.Routines;

/// <summary>Resumes the routines of one engine context, once per frame after the frame callbacks.</summary>
public sealed class RoutineScheduler
{
    private readonly EngineContext _context;
    /// <summary>
    /// Appended to at any time but shrunk in Sweep alone, so an index stays valid while a pass
    /// runs; Count includes ended routines until then.
    /// </summary>
    private readonly List<Routine> _active = [];
    private bool _hasDone;

    internal RoutineScheduler(EngineContext context) => _context = context;

    /// <summary>How many routines are waiting to be resumed.</summary>
    public int Count => _active.Count;

    /// <summary>Starts a routine (owner may be null for an engine-level one) and runs it to its first wait.</summary>
    public Routine Start(Component? owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var r = new Routine(this, owner, body);
        if (owner is not null)
        {
            if (owner._destroyed || owner._owner is null || !owner._owner.ActiveInHierarchy)
            {
                Log.Warning($"A routine cannot start on {owner}: its object is inactive or destroyed.");
                // Marked done and put in no list, so a routine that yields it goes on at once and
                // Stop on it does nothing; Failed stays false.
                r._done = true;
                return r;
            }
            (owner._routines ??= []).Add(r);
        }
        _active.Add(r);
        Advance(r);
        return r;
    }

    /// <summary>
    /// Marks r and, recursively, the nested routine it owns. A routine that r merely waited for
    /// keeps running.
    /// </summary>
    internal void Stop(Routine r)
    {
        if (r._done) return;
        r._done = true;
        _hasDone = true;
        r.Owner?._routines?.Remove(r);
        if (r._ownedChild is { } child)
        {
            r._ownedChild = null;
            Stop(child);
        }
        // A waiter of a stopped routine resumes at the next routine step, not in the middle of whatever stopped it.
    }

    /// <summary>
    /// Resumes the waiter before returning, so a chain of nested bodies can unwind within one
    /// frame. The waiter goes on even when r failed.
    /// </summary>
    private void Finish(Routine r, bool failed)
    {
        r._done = true;
        r._failed = failed;
        _hasDone = true;
        r.Owner?._routines?.Remove(r);
        if (r._waiter is { } parent)
        {
            r._waiter = null;
            // The waiter may have been stopped meanwhile, or wait for something else by now;
            // resuming it would cut that wait short.
            if (!parent._done && ReferenceEquals(parent._waitingOn, r))
            {
                parent._waitingOn = null;
                if (ReferenceEquals(parent._ownedChild, r)) parent._ownedChild = null;
                parent._wait = Routine.WaitKind.None;
                Advance(parent);
            }
        }
    }

    private void Advance(Routine r)
    {
        while (!r._done)
        {
            bool more;
            try
            {
                more = r._body.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Routine of {(object?)r.Owner ?? "the engine"} failed: {e}");
                Finish(r, failed: true);
                return;
            }
            // Tested before more, so Finish does not run for a stopped routine and its waiter is
            // left for Ready to resume.
            if (r._done) return; // stopped from inside its own body
            if (!more)
            {
                Finish(r, failed: false);
                return;
            }
            if (SetWait(r, r._body.Current)) return;
        }
    }

    /// <summary>Records what the routine waits for; false when it may go on at once.</summary>
    private bool SetWait(Routine r, object? y)
    {
        var clock = _context.Clock;
        r._condition = null;
        r._operation = null;
        // Step skips a wait begun in the current frame, so even WaitSeconds(0) lasts until a later
        // frame.
        r._waitFrame = clock.FrameCount;
        switch (y)
        {
            case null:
            case Wait.NextFrameMarker:
                r._wait = Routine.WaitKind.NextFrame;
                return true;
            case Wait.EndOfFrameMarker:
                r._wait = Routine.WaitKind.EndOfFrame;
                return true;
            case WaitSeconds s:
                r._wait = Routine.WaitKind.ScaledTime;
                r._resumeAt = clock.Time + s.Seconds;
                return true;
            case WaitRealSeconds s:
                r._wait = Routine.WaitKind.RealTime;
                r._resumeAt = clock.RealTime + s.Seconds;
                return true;
            case WaitFrames f:
                r._wait = Routine.WaitKind.Frames;
                // Ready counts this down: 3 set in frame 10 becomes 2, 1 and 0 in frames 11, 12
                // and 13, and the routine resumes in 13. Zero and negative counts act as 1.
                r._framesLeft = Math.Max(1, f.Frames);
                return true;
            case WaitUntil u:
                r._wait = Routine.WaitKind.Until;
                r._condition = u.Condition;
                return true;
            case WaitWhile w:
                r._wait = Routine.WaitKind.While;
                r._condition = w.Condition;
                return true;
            // Routine is also an IAsyncOperation, so this case has to precede that one. A routine
            // waiting for itself would never resume, hence the second test.
            case Routine other:
                if (other._done || ReferenceEquals(other, r)) return false;
                r._wait = Routine.WaitKind.Routine;
                r._waitingOn = other;
                // Just one waiter is recorded; further ones notice the end through Ready.
                if (other._waiter is null) other._waiter = r;
                return true;
            case IAsyncOperation op:
                r._wait = Routine.WaitKind.Operation;
                r._operation = op;
                return true;
            case IEnumerator nested:
                var child = new Routine(this, r.Owner, nested);
                if (r.Owner is not null) (r.Owner._routines ??= []).Add(child);
                _active.Add(child);
                // The child runs before it has a waiter, so if it ends here Finish does not
                // advance the parent; returning false lets the parent's own loop go on instead.
                Advance(child);
                if (child._done) return false;
                r._wait = Routine.WaitKind.Routine;
                r._waitingOn = child;
                r._ownedChild = child;
                child._waiter = r;
                return true;
            default:
                r._wait = Routine.WaitKind.NextFrame;
                return true;
        }
    }

    /// <summary>
    /// Counts frames down as it tests, so it must run at most once per routine and frame.
    /// </summary>
    private bool Ready(Routine r)
    {
        var clock = _context.Clock;
        switch (r._wait)
        {
            case Routine.WaitKind.NextFrame:
            case Routine.WaitKind.None:
                return true;
            case Routine.WaitKind.Frames:
                return --r._framesLeft <= 0;
            case Routine.WaitKind.ScaledTime:
                return clock.Time >= r._resumeAt;
            case Routine.WaitKind.RealTime:
                return clock.RealTime >= r._resumeAt;
            case Routine.WaitKind.Until:
                return Check(r, want: true);
            case Routine.WaitKind.While:
                return !Check(r, want: false);
            case Routine.WaitKind.Operation:
                return r._operation!.IsDone;
            case Routine.WaitKind.Routine:
                // Normally resumed by the awaited routine's end; this covers a stopped one.
                if (r._waitingOn is { _done: true })
                {
                    r._waitingOn = null;
                    r._ownedChild = null;
                    return true;
                }
                return false;
            default:
                return false;
        }
    }

    /// <summary>
    /// Evaluates the user's condition. If it throws, the routine finishes as failed and the result
    /// is the opposite of want, which makes Ready false both ways: false for Until, and true,
    /// negated to false, for While.
    /// </summary>
    private bool Check(Routine r, bool want)
    {
        try
        {
            return r._condition!();
        }
        catch (Exception e)
        {
            Log.Error($"Routine wait condition of {(object?)r.Owner ?? "the engine"} failed: {e}");
            Finish(r, failed: true);
            return !want;
        }
    }

    /// <summary>The routine phase of a frame.</summary>
    internal void Step()
    {
        // Routines started during this pass already ran their first part. Those that began
        // their wait earlier in this frame (started from a callback) wait for the next frame.
        var frame = _context.Clock.FrameCount;
        var n = _active.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _active[i];
            if (r._done || r._wait == Routine.WaitKind.EndOfFrame || r._waitFrame == frame) continue;
            // The condition tested by Ready may itself have stopped r, hence the second look at
            // _done.
            if (Ready(r) && !r._done) Advance(r);
        }
        Sweep();
    }

    /// <summary>
    /// Does not look at _waitFrame, so a routine that yields the end-of-frame marker can resume in
    /// that same frame.
    /// </summary>
    internal void StepEndOfFrame()
    {
        var n = _active.Count;
        for (var i = 0; i < n; i++)
        {
            var r = _active[i];
            if (r._done || r._wait != Routine.WaitKind.EndOfFrame) continue;
            r._wait = Routine.WaitKind.None;
            Advance(r);
        }
        Sweep();
    }

    private void Sweep()
    {
        if (!_hasDone) return;
        _hasDone = false;
        _active.RemoveAll(static r => r._done);
    }
}
