// Touches, taps, named input, casts and trigger reports for scripts.
[assembly: Scripting.LuaExpose(typeof(TouchManager))]
[assembly: Scripting.LuaExpose(typeof(RayTest))]
[assembly: Scripting.LuaExpose(typeof(LumoTapWaper))]
[assembly: Scripting.LuaExpose(typeof(InputWaper))]
[assembly: Scripting.LuaExpose(typeof(RaycastWaper))]
[assembly: Scripting.LuaExpose(typeof(zeb.ExComponent.TriggerHandler))]
