/*
 * Checks what keeps what alive between .NET and Lua: references to Lua functions and tables, host
 * objects held by Lua, and the state itself. References outlive a released state but then do
 * nothing, while running code on that state throws. A host object goes in two steps, first when
 * Lua's collector drops it and then when .NET collects it, so the tests call FullGc and
 * CollectDotNet in that order. HostObjectCount and PendingReleases show what is still held or
 * queued.
 */
using System.Runtime.CompilerServices;

namespace Scripting.Tests;

public class LifetimeTests
{
    [Fact]
    public void ReferencesOfAReleasedStateDoNothing()
    {
        var lua = TestLua.Create();
        lua.DoString("calls = 0 function hook(x) calls = calls + 1 return x end data = { 1, 2, k = 'v' }");
        var hook = lua.GetFunction("hook")!;
        var data = (LuaTable)lua.GetGlobal("data")!;
        var holder = new Fx.Holder();
        lua.SetGlobal("h", holder);
        lua.DoString("h.Formatter = function(n) return 'n' .. n end");
        Assert.Equal(3L, hook.Call(3)[0]);
        Assert.True(hook.IsAlive);

        lua.Dispose();

        Assert.True(lua.IsReleased);
        Assert.False(hook.IsAlive);
        // From here on, a dead reference gives the empty answer of its kind: no results, false,
        // null, or 0 for an int. The write to data is dropped without an exception.
        Assert.Empty(hook.Call(1));
        Assert.False(hook.TryCall(out var results, 1));
        Assert.Empty(results);
        hook.Invoke(1.5f);
        Assert.False(hook.TryInvoke(true));
        Assert.Equal(0, hook.InvokeFunc<int, int>(4));
        Assert.Null(data["k"]);
        data["k"] = "ignored";
        Assert.Equal(0, data.Length);
        Assert.Empty(data.Pairs());
        // A delegate made from a Lua function of that state returns its default, no call, no crash.
        Assert.Null(holder.Formatter!(1));
        hook.Dispose();
        // The state itself is stricter than its references and throws.
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
        Assert.Throws<ObjectDisposedException>(() => lua.GetFunction("hook"));
        // Disposing a second time must be harmless.
        lua.Dispose();
    }

    [Fact]
    public void ReleasingADelegateMadeFromAFunctionFreesItsSlotAtOnceAndSilencesIt()
    {
        using var lua = TestLua.Create();
        var holder = new Fx.Holder();
        lua.SetGlobal("h", holder);
        // refs counts the registry entries that are the very value x. The global f keeps the
        // function alive throughout, so the count shows only the references taken by the host: 1
        // while the delegate holds one, 0 after its release.
        lua.DoString("""
            calls = 0
            f = function(n) calls = calls + 1 return 'n' .. n end
            h.Formatter = f
            function refs(x)
                local n = 0
                for _, v in pairs(debug.getregistry()) do if rawequal(v, x) then n = n + 1 end end
                return n
            end
            """);
        var made = holder.Formatter!;
        Assert.Equal("n1", made(1));
        Assert.Equal(1L, lua.Eval("return refs(f)"));

        Assert.True(LuaFunction.ReleaseDelegate(made));

        Assert.Equal(0L, lua.Eval("return refs(f)"));
        // The released delegate returns null without entering Lua, which is why calls stays at 1.
        Assert.Null(made(2));
        Assert.Equal(1L, lua.Eval("return calls"));
        // A second release, a host lambda and null have nothing to let go.
        Assert.False(LuaFunction.ReleaseDelegate(made));
        Assert.False(LuaFunction.ReleaseDelegate(new Func<int, string>(n => "c#")));
        Assert.False(LuaFunction.ReleaseDelegate(null));
        // Handed back to Lua, the released delegate is no longer taken for the function.
        Assert.Equal(false, lua.Eval("return rawequal(h.Formatter, f)"));
    }

    [Fact]
    public void ReleasingFromInsideACallClosesWhenTheCallReturns()
    {
        var lua = TestLua.Create();
        lua.SetGlobal("r", new Fx.Releaser(lua));
        lua.DoString("function later() return 'late' end");
        var later = lua.GetFunction("later")!;
        // The script runs on after Release, so 'finished' still comes back. A call into the host
        // from that point raises a Lua error, which pcall turns into false and a message.
        var results = lua.DoString("""
            r:Release()
            local ok, err = pcall(Fx.Echo.Int32, 1)
            return 'finished', ok, err
            """, "=t");
        Assert.Equal("finished", results[0]);
        Assert.Equal(false, results[1]);
        Assert.Contains("the Lua state was released", (string)results[2]!);
        Assert.True(lua.IsReleased);
        Assert.Empty(later.Call());
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("return 1"));
    }

    [Fact]
    public void MemberReadsAfterAReleaseFromInsideACallRaise()
    {
        var lua = TestLua.Create();
        lua.SetGlobal("r", new Fx.Releaser(lua));
        lua.SetGlobal("thing", new Fx.Thing("t"));
        // The same rule for a string property, a numeric property and a method. They are read once
        // before the release, giving "t" .. 0 = "t0", so the later failures cannot come from
        // members that never worked.
        var results = lua.DoString("""
            local before = thing.Name .. thing.Hits
            r:Release()
            local okName, errName = pcall(function() return thing.Name end)
            local okHits, errHits = pcall(function() return thing.Hits end)
            local okCall, errCall = pcall(function() return thing:Self() end)
            return before, okName, errName, okHits, errHits, okCall, errCall
            """, "=t");
        Assert.Equal("t0", results[0]);
        // Results 1 to 6 are three pairs of pcall status and message, hence the step of two.
        for (int i = 1; i < 7; i += 2)
        {
            Assert.Equal(false, results[i]);
            Assert.Contains("the Lua state was released", (string)results[i + 1]!);
        }
        Assert.True(lua.IsReleased);
    }

    /// <summary>
    /// Must not be inlined: the local thing would then belong to the caller's frame and could keep
    /// the object reachable, so the weak reference would never die.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference HandToLua(LuaState lua)
    {
        var thing = new Fx.Thing("held");
        lua.SetGlobal("held", thing);
        lua.DoString("copies = { held, held }");
        return new WeakReference(thing);
    }

    /// <summary>
    /// An object with a finalizer needs one collection to have it run and another to be freed, so a
    /// single pass is not enough.
    /// </summary>
    private static void CollectDotNet()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    [Fact]
    public void HostObjectsLiveWhileLuaHoldsThemAndGoAfterLuaCollects()
    {
        using var lua = TestLua.Create();
        var weak = HandToLua(lua);
        // Nothing in the test refers to the object now, so surviving these collections means the
        // state keeps it alive for Lua.
        CollectDotNet();
        lua.FullGc();
        CollectDotNet();
        Assert.True(weak.IsAlive);
        Assert.Equal("held", lua.Eval("return copies[2].Name"));

        // Both globals must go, as copies holds the object too. FullGc has to come before
        // CollectDotNet: until Lua has dropped the userdata, the host side still holds the object.
        lua.DoString("held = nil copies = nil");
        lua.FullGc();
        CollectDotNet();
        Assert.False(weak.IsAlive);
        Assert.Equal(0, lua.HostObjectCount);
    }

    [Fact]
    public void AnObjectPushedAgainAfterLuaDroppedItStillHasOneIdentity()
    {
        using var lua = TestLua.Create();
        var thing = new Fx.Thing("again");
        lua.SetGlobal("a", thing);
        // Drops Lua's only hold on the object and collects it, so the next push has to make a new
        // userdata. b and c must then share that one, and a final count of 0 shows that no stale
        // entry is left from the first.
        lua.DoString("a = nil");
        lua.FullGc();
        lua.SetGlobal("b", thing);
        lua.SetGlobal("c", thing);
        Assert.Equal(true, lua.Eval("return rawequal(b, c)"));
        lua.DoString("b = nil c = nil");
        lua.FullGc();
        Assert.Equal(0, lua.HostObjectCount);
    }

    [Fact]
    public void AUserdataKeptPastItsFinalizerHoldsNothingRatherThanALaterObject()
    {
        using var lua = TestLua.Create();
        lua.SetGlobal("first", new Fx.Thing("first"));
        // The table's finalizer runs before the userdata's (reverse order of marking) and keeps it.
        lua.DoString("setmetatable({ obj = first }, { __gc = function(t) kept = t.obj end }) first = nil");
        lua.FullGc();
        lua.FullGc();
        // Pushed after first has been let go, when its place may be used again. If kept still
        // pointed at that place it would now read as second; instead it stays a userdata that
        // yields null and equals nothing else.
        lua.SetGlobal("second", new Fx.Thing("second"));

        Assert.Equal("userdata", lua.Eval("return type(kept)"));
        Assert.Null(lua.GetGlobal("kept"));
        Assert.Equal("second", lua.Eval("return second.Name"));
        Assert.Equal(false, lua.Eval("return rawequal(kept, second)"));
    }

    /// <summary>
    /// Relies on GetFunction giving a separate reference at each call, so n calls leave n
    /// finalizers to run. Without inlining, none of them stays reachable from the test's frame.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void TakeAndDropReferences(LuaState lua, int n)
    {
        for (int i = 0; i < n; i++) _ = lua.GetFunction("keeper");
    }

    [Fact]
    public void ReferencesDroppedByFinalizersAreReleasedByTick()
    {
        using var lua = TestLua.Create();
        // sentinel is reachable only as an upvalue of keeper, so its __gc sets collected just when
        // the last reference to the function has gone.
        lua.DoString("""
            collected = false
            do
              local sentinel = setmetatable({}, { __gc = function() collected = true end })
              keeper = function() return sentinel end
            end
            """);
        TakeAndDropReferences(lua, 50);
        lua.DoString("keeper = nil");
        CollectDotNet();
        // Finalizers run on a thread of their own, and a state may be used only by its thread, so
        // they queue the releases instead of doing them. The queue holds 50 until the owning
        // thread works it off.
        Assert.Equal(50, lua.PendingReleases);
        lua.FullGc();
        // FullGc runs the housekeeping first, so the function and its upvalue can go.
        Assert.Equal(0, lua.PendingReleases);
        Assert.Equal(true, lua.GetGlobal("collected"));

        lua.DoString("keeper = function() end");
        TakeAndDropReferences(lua, 10);
        CollectDotNet();
        Assert.Equal(10, lua.PendingReleases);
        // Tick empties the queue without a full collection.
        lua.Tick();
        Assert.Equal(0, lua.PendingReleases);
    }

    [Fact]
    public void IsNullSeesNilAndDestroyedObjects()
    {
        using var lua = TestLua.Create();
        var thing = new Fx.Thing("x");
        lua.SetGlobal("t", thing);
        Assert.Equal([true, false, false, false, false], lua.DoString("return isNull(nil), isNull(t), isNull(0), isNull({}), isNull(Fx.Picker())"));
        // Lua still holds the userdata, yet isNull turns true once the object is destroyed. The
        // values 0 and {} are not null.
        thing.Destroy();
        Assert.Equal(true, lua.Eval("return isNull(t)"));
        Assert.Equal(true, lua.Eval("local u = Fx.Thing('y') u:Destroy() return isNull(u)"));
    }

    [Fact]
    public void AStateIsUsedOnlyByItsThread()
    {
        using var lua = TestLua.Create();
        var f = (LuaFunction)lua.Eval("return function() return 1 end")!;
        Exception? seen = null;
        var thread = new Thread(() =>
        {
            // The exception is caught on the thread and handed over, since an unhandled one would
            // end the process. Join makes sure it has been stored before the check.
            try { f.Call(); }
            catch (Exception e) { seen = e; }
        });
        thread.Start();
        thread.Join();
        Assert.IsType<InvalidOperationException>(seen);
        // The refused call leaves the function usable on its own thread.
        Assert.Equal(1L, f.Call()[0]);
    }
}
