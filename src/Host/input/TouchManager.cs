using System.Numerics;
using Engine;
using Engine.Input;
using Scripting;

/// <summary>
/// Reports the first finger's begin, move and end to three Lua functions looked up once by
/// <see cref="Init"/>. Its owner calls <see cref="Update"/> once per frame. Nothing is reported
/// while the pointer is over the UI, not even the end of a touch that began elsewhere.
/// </summary>
public class TouchManager
{
    /// <summary>Where the first finger was at its last begin or move, in screen pixels.</summary>
    public Vector3 lastPosition;

    /// <summary>The Lua function given the position when the first finger touches down (global "onTouchBegin_lua").</summary>
    public LuaFunction? onTouchBegin_LuaFun;
    /// <summary>The Lua function given the position when the first finger moves (global "onTouchMove_lua").</summary>
    public LuaFunction? onTouchMove_LuaFun;
    /// <summary>The Lua function given the position when the first finger lifts (global "onTouchEnd_lua").</summary>
    public LuaFunction? onTouchEnd_LuaFun;

    /// <summary>Takes the three globals from the current Lua state; a missing one stays empty.</summary>
    public void Init()
    {
        var lua = LuaEnvSingleton.Live;
        onTouchBegin_LuaFun = lua?.GetFunction("onTouchBegin_lua");
        onTouchMove_LuaFun = lua?.GetFunction("onTouchMove_lua");
        onTouchEnd_LuaFun = lua?.GetFunction("onTouchEnd_lua");
    }

    /// <summary>Reports the first finger's phase of this frame to the matching function; nothing while the pointer is over the UI.</summary>
    public void Update()
    {
        var input = EngineContext.Current.Input;
        if (UiPointer.IsOverUI(input.TouchCount > 0 ? input.GetTouch(0).Id : -1)) return;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        var pos = new Vector3(touch.Position, 0f);
        switch (touch.Phase)
        {
            case TouchPhase.Ended: OnTouchEnd(pos); break;
            case TouchPhase.Moved: OnTouchMove(pos); break;
            case TouchPhase.Began: OnTouchBegin(pos); break;
        }
    }

    /// <summary>The number of fingers (or the mouse) touching now.</summary>
    public int GetTouchCount() => EngineContext.Current.Input.TouchCount;

    /// <summary>Calls the begin function with a position and remembers it.</summary>
    public void OnTouchBegin(Vector3 pos)
    {
        onTouchBegin_LuaFun?.TryInvoke(pos);
        lastPosition = pos;
    }

    /// <summary>Calls the move function with a position and remembers it.</summary>
    public void OnTouchMove(Vector3 pos)
    {
        onTouchMove_LuaFun?.TryInvoke(pos);
        lastPosition = pos;
    }

    /// <summary>Calls the end function with a position.</summary>
    public void OnTouchEnd(Vector3 pos) => onTouchEnd_LuaFun?.TryInvoke(pos);
}
