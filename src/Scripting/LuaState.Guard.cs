using System.Diagnostics;

namespace Scripting;

/// <summary>
/// The runaway-script guard. A count hook makes Lua trace every instruction, so none is set while
/// a call from the host is inside its limit: a watchdog thread watches the outermost call and, once
/// it has run past the limit, arms the hook (every instruction) on the main thread and on each
/// coroutine being resumed; the hook then raises the guard's error. The host clears the hook when
/// that call ends, before the next one can start.
/// </summary>
public sealed unsafe partial class LuaState
{
    // Odd while an outermost call from the host runs; it goes up on every entry and exit of one.
    private long _callSeq;
    // The call the watchdog armed the hook for; 0 when none.
    private long _armedSeq;
    // Guards the hook arming, the resume chain and the state's closing against the watchdog.
    private readonly object _guardLock = new();
    // Coroutines being resumed right now through the guard's resume, innermost last.
    private IntPtr[] _chain = new IntPtr[8];
    private int _chainCount;
    private bool _guardClosed;
    // Only the watchdog thread reads and writes these two.
    private long _seenSeq;
    private long _seenAt;

    /// <summary>The standard library's hook function, which calls the Lua hook registered for the running thread.</summary>
    private static IntPtr _hookFunction;

    /// <summary>The debug library's hook function (what debug.sethook installs as the C side).</summary>
    internal static IntPtr HookFunction => _hookFunction;

    /// <summary>True when any hook is set on the main thread (for tests).</summary>
    internal bool MainHookSet => lua_gethook(MainL) != IntPtr.Zero;

    private void CaptureHookFunction()
    {
        // The prelude left a count hook on the main thread; its C side is what the watchdog sets.
        IntPtr f = lua_gethook(MainL);
        lua_sethook(MainL, IntPtr.Zero, 0, 0);
        if (f == IntPtr.Zero) throw new InvalidOperationException("prelude: no hook function");
        _hookFunction = f;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CallStarts() => Volatile.Write(ref _callSeq, _callSeq + 1);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void CallEnds()
    {
        if (_limitTicks == 0)
        {
            Volatile.Write(ref _callSeq, _callSeq + 1);
            return;
        }
        // A full fence before reading the armed mark: the watchdog either sees the call ended, or
        // has marked it and this thread clears what it armed.
        Interlocked.Increment(ref _callSeq);
        if (Volatile.Read(ref _armedSeq) != 0) ClearGuardHooks();
    }

    /// <summary>The guard's question from the hook: was the running call from the host marked overdue?</summary>
    internal bool Overdue
    {
        get
        {
            long armed = Volatile.Read(ref _armedSeq);
            return armed != 0 && armed == Volatile.Read(ref _callSeq);
        }
    }

    private void ClearGuardHooks()
    {
        lock (_guardLock)
        {
            Volatile.Write(ref _armedSeq, 0);
            if (_guardClosed) return;
            lua_sethook(MainL, IntPtr.Zero, 0, 0);
            for (int i = 0; i < _chainCount; i++) lua_sethook(_chain[i], IntPtr.Zero, 0, 0);
        }
    }

    /// <summary>Turns the watchdog on or off for this state after <see cref="_limitTicks"/> changed.</summary>
    private void GuardLimitChanged()
    {
        _seenSeq = 0;
        if (_limitTicks == 0)
        {
            Watchdog.Forget(this);
            if (Volatile.Read(ref _armedSeq) != 0) ClearGuardHooks();
        }
        else Watchdog.Watch(this);
    }

    private void GuardCloses()
    {
        Watchdog.Forget(this);
        lock (_guardLock) _guardClosed = true;
    }

    /// <summary>On the watchdog thread: arms the hook when the same outermost call has run past the limit.</summary>
    private void WatchdogCheck(long now)
    {
        long limit = _limitTicks;
        long seq = Volatile.Read(ref _callSeq);
        if (limit == 0 || (seq & 1) == 0)
        {
            _seenSeq = 0;
            return;
        }
        if (seq != _seenSeq)
        {
            _seenSeq = seq;
            _seenAt = now;
            return;
        }
        if (now - _seenAt < limit) return;
        lock (_guardLock)
        {
            if (_guardClosed) return;
            Interlocked.Exchange(ref _armedSeq, seq);
            if (Volatile.Read(ref _callSeq) != seq)
            {
                // The call ended meanwhile; its thread may or may not have seen the mark, and clears
                // nothing that was not set.
                Volatile.Write(ref _armedSeq, 0);
                return;
            }
            // Set again on every check while the call runs on, in case the memory bound's hook
            // replaced it on a thread in the meantime.
            lua_sethook(MainL, _hookFunction, LUA_MASKCOUNT, 1);
            for (int i = 0; i < _chainCount; i++) lua_sethook(_chain[i], _hookFunction, LUA_MASKCOUNT, 1);
        }
    }

    /// <summary>coroutine.resume while the guard is on: the watchdog knows which coroutines run.</summary>
    internal int GuardedResume(IntPtr L)
    {
        IntPtr co = lua_tothread(L, 1);
        int nargs = lua_gettop(L) - 1;
        if (lua_status(co) == LUA_OK && lua_gettop(co) == 0) return ResumeFailed(L, "cannot resume dead coroutine");
        if (CAllocator.lua_checkstack(co, nargs) == 0) return ResumeFailed(L, "too many arguments to resume");
        lua_xmove(L, co, nargs);
        lock (_guardLock)
        {
            if (_chainCount == _chain.Length) Array.Resize(ref _chain, _chain.Length * 2);
            _chain[_chainCount++] = co;
            if (Overdue) lua_sethook(co, _hookFunction, LUA_MASKCOUNT, 1);
        }
        int nres = 0;
        int status;
        try
        {
            status = lua_resume(co, L, nargs, &nres);
        }
        finally
        {
            lock (_guardLock)
            {
                // A coroutine that yields keeps no hook into a later call.
                if (_chainCount > 0 && _chain[_chainCount - 1] == co) _chainCount--;
                if (!_guardClosed && Volatile.Read(ref _armedSeq) != 0) lua_sethook(co, IntPtr.Zero, 0, 0);
            }
        }
        if (status == LUA_OK || status == LUA_YIELD)
        {
            if (CAllocator.lua_checkstack(L, nres + 1) == 0)
            {
                lua_settop(co, -nres - 1);
                return ResumeFailed(L, "too many results to resume");
            }
            lua_pushboolean(L, 1);
            lua_xmove(co, L, nres);
            return nres + 1;
        }
        lua_pushboolean(L, 0);
        lua_xmove(co, L, 1);
        return 2;
    }

    private static int ResumeFailed(IntPtr L, string message)
    {
        lua_pushboolean(L, 0);
        PushString(L, message);
        return 2;
    }

    /// <summary>One thread for every guarded state: it wakes a few times per limit and checks each.</summary>
    private static class Watchdog
    {
        private static readonly object Lock = new();
        private static readonly List<LuaState> Watched = [];
        private static Thread? _thread;

        public static void Watch(LuaState s)
        {
            lock (Lock)
            {
                if (!Watched.Contains(s)) Watched.Add(s);
                if (_thread == null)
                {
                    _thread = new Thread(Run) { IsBackground = true, Name = "Lua runaway guard" };
                    _thread.Start();
                }
                Monitor.PulseAll(Lock);
            }
        }

        public static void Forget(LuaState s)
        {
            lock (Lock) Watched.Remove(s);
        }

        private static void Run()
        {
            while (true)
            {
                LuaState[] states;
                long shortest = long.MaxValue;
                lock (Lock)
                {
                    while (Watched.Count == 0) Monitor.Wait(Lock);
                    states = [.. Watched];
                }
                long now = Stopwatch.GetTimestamp();
                foreach (var s in states)
                {
                    s.WatchdogCheck(now);
                    long limit = s._limitTicks;
                    if (limit > 0) shortest = Math.Min(shortest, limit);
                }
                // An eighth of the shortest limit, 1 to 100 ms: a call is stopped at most two
                // intervals past its limit.
                double ms = shortest == long.MaxValue ? 100 : shortest * 1000.0 / Stopwatch.Frequency / 8;
                lock (Lock) Monitor.Wait(Lock, TimeSpan.FromMilliseconds(Math.Clamp(ms, 1, 100)));
            }
        }
    }
}
