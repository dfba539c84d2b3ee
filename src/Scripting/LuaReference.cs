namespace Scripting;

/// <summary>
/// A value held in a state's registry. It belongs to the state that made it: once that state is
/// released every use does nothing. Dropped references are queued by the finalizer and released
/// on the main thread by <see cref="LuaState.Tick"/>.
/// </summary>
public abstract class LuaReference : IDisposable
{
    private int _ref;

    private protected LuaReference(LuaState state, int reference)
    {
        State = state;
        _ref = reference;
        Generation = state.Generation;
    }

    /// <summary>The state this reference belongs to.</summary>
    public LuaState State { get; }

    /// <summary>The generation of the state that made it.</summary>
    public long Generation { get; }

    /// <summary>False once disposed or once its state is released.</summary>
    public bool IsAlive => _ref > 0 && !State.IsReleased;

    internal int Ref => _ref;

    /// <summary>Pushes the value when it is alive and belongs to <paramref name="s"/>.</summary>
    internal bool PushTo(LuaState s, IntPtr L)
    {
        if (!ReferenceEquals(s, State) || !IsAlive) return false;
        lua_rawgeti(L, LUA_REGISTRYINDEX, _ref);
        return true;
    }

    public void Dispose()
    {
        int r = Interlocked.Exchange(ref _ref, 0);
        if (r > 0) State.ReleaseRef(r);
        GC.SuppressFinalize(this);
    }

    ~LuaReference()
    {
        int r = _ref;
        if (r > 0) State.QueueUnref(r);
    }
}
