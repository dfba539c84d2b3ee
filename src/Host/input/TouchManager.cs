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
    public Vector3 lastPosition;

    public LuaFunction? onTouchBegin_LuaFun;
    public LuaFunction? onTouchMove_LuaFun;
    public LuaFunction? onTouchEnd_LuaFun;

    /// <summary>Takes the three globals from the current Lua state; a missing one stays empty.</summary>
    public void Init()
    {
        var lua = LuaEnvSingleton.Live;
        onTouchBegin_LuaFun = lua?.GetFunction("onTouchBegin_lua");
        onTouchMove_LuaFun = lua?.GetFunction("onTouchMove_lua");
        onTouchEnd_LuaFun = lua?.GetFunction("onTouchEnd_lua");
    }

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

    public int GetTouchCount() => EngineContext.Current.Input.TouchCount;

    public void OnTouchBegin(Vector3 pos)
    {
        onTouchBegin_LuaFun?.TryInvoke(pos);
        lastPosition = pos;
    }

    public void OnTouchMove(Vector3 pos)
    {
        onTouchMove_LuaFun?.TryInvoke(pos);
        lastPosition = pos;
    }

    public void OnTouchEnd(Vector3 pos) => onTouchEnd_LuaFun?.TryInvoke(pos);
}
