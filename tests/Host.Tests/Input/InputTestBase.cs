/*
 * Gives the input tests a simulated engine and a Lua state whose global functions can be turned
 * into recorders. The constructor swaps this state in as the host's static live one, and Dispose
 * puts the earlier one back. A test names its globals with Record, drives input and frames through
 * the rig, and compares the text from TakeLog.
 */
using System.Numerics;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;
using Host.Tests.HostBoot;
using Scripting;

namespace Host.Tests.Input;

/// <summary>
/// An engine rig and a Lua state set as the host's live one, whose globals write each call into
/// the table <c>log</c> as "name(arg, arg...)". Vectors print as (x,y[,z]), scene objects by name.
/// </summary>
[Collection(HostBootCollection.Name)]
public abstract class InputTestBase : IDisposable
{
    protected readonly EngineRig Rig = new();
    protected readonly LuaState Lua = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this catches the earlier state before
    /// it is replaced.
    /// </summary>
    private readonly LuaState? _oldState = LuaEnvSingleton.instance;

    protected InputTestBase()
    {
        Lua.ExposeDeclared(typeof(RayTest).Assembly);
        LuaEnvSingleton.instance = Lua;
        // The query is static, so it is cleared both here and in Dispose to keep one test's UI
        // answer out of the next.
        UiPointer.Query = null;
        // Floats print with %g, so 5.0 appears as 5, and select("#") counts nil arguments too, so
        // those are logged as well. Each recorder call returns a new function, even for the same
        // name.
        Lua.DoString("""
            log = {}
            local function fmt(v)
                if type(v) == "table" and v.x ~= nil then
                    if v.z ~= nil then return string.format("(%g,%g,%g)", v.x, v.y, v.z) end
                    return string.format("(%g,%g)", v.x, v.y)
                end
                if math.type(v) == "float" then return string.format("%g", v) end
                return tostring(v)
            end
            function recorder(name)
                return function(...)
                    local parts = {}
                    for i = 1, select("#", ...) do parts[#parts + 1] = fmt((select(i, ...))) end
                    log[#log + 1] = name .. "(" .. table.concat(parts, ", ") .. ")"
                end
            end
            function takeLog()
                local s = table.concat(log, " ")
                log = {}
                return s
            end
            """, "recorder");
    }

    protected ScriptedInput Input => Rig.Input;

    /// <summary>
    /// Names are pasted into a quoted Lua string, so they must not contain quotes. An empty name is
    /// allowed and defines the global with the empty key.
    /// </summary>
    protected void Record(params string[] globals)
    {
        foreach (var g in globals) Lua.DoString($"_G['{g}'] = recorder('{g}')", "define");
    }

    /// <summary>
    /// Joins the calls with single spaces and empties the log, so each assert sees only what
    /// happened since the last one. No calls give an empty string.
    /// </summary>
    protected string TakeLog() => (string)Lua.DoString("return takeLog()", "take")[0]!;

    /// <summary>A perspective main camera at (0, 0, -10) looking along +Z; the screen is 800 x 600.</summary>
    protected Camera MainCamera(bool orthographic = false)
    {
        // At 90 degrees half the view height equals the depth: 10 units away the view reaches 10
        // up and 13.33 sideways.
        var o = Rig.Make("Main Camera");
        o.Tag = "MainCamera";
        o.Transform.Position = new Vector3(0, 0, -10);
        var cam = o.Add<Camera>();
        cam.Orthographic = orthographic;
        cam.FieldOfView = 90f;
        return cam;
    }

    /// <summary>
    /// Size is the full edge length, so the default unit box has its faces 0.5 from the centre.
    /// </summary>
    protected BoxCollider3D Box(string name, Vector3 at, Vector3? size = null)
    {
        var o = Rig.Make(name);
        o.Transform.Position = at;
        var b = o.Add<BoxCollider3D>();
        b.Size = size ?? Vector3.One;
        return b;
    }

    public virtual void Dispose()
    {
        UiPointer.Query = null;
        // The static is restored before this state is disposed, so it never points at a disposed
        // one.
        LuaEnvSingleton.instance = _oldState;
        Lua.Dispose();
        Rig.Dispose();
        GC.SuppressFinalize(this);
    }
}
