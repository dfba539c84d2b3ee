using System.Collections;
using Engine.Core;

namespace Engine.Routines;

/// <summary>A running routine. Yield it from another routine to wait for its end.</summary>
public sealed class Routine : IAsyncOperation
{
    internal enum WaitKind
    {
        None,
        NextFrame,
        Frames,
        ScaledTime,
        RealTime,
        Until,
        While,
        Operation,
        Routine,
        EndOfFrame,
    }

    internal readonly IEnumerator _body;
    internal readonly RoutineScheduler _scheduler;
    internal WaitKind _wait;
    internal double _resumeAt;
    internal int _framesLeft;
    internal int _waitFrame;        // frame in which the current wait began
    internal Func<bool>? _condition;
    internal IAsyncOperation? _operation;
    internal Routine? _waitingOn;   // the routine this one waits for
    internal Routine? _waiter;      // the routine waiting for this one
    internal Routine? _ownedChild;  // a nested routine started by yielding an enumerator
    internal bool _done;
    internal bool _failed;

    internal Routine(RoutineScheduler scheduler, Component? owner, IEnumerator body)
    {
        _scheduler = scheduler;
        Owner = owner;
        _body = body;
    }

    /// <summary>The component that owns it; null for an engine-level routine.</summary>
    public Component? Owner { get; }

    public bool IsRunning => !_done;

    /// <summary>Finished, stopped, or ended by an exception.</summary>
    public bool IsDone => _done;

    /// <summary>True when it ended because of an exception.</summary>
    public bool Failed => _failed;

    public float Progress => _done ? 1f : 0f;

    public void Stop() => _scheduler.Stop(this);
}
