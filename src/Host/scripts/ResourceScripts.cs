// Script-facing classes of bundles, scenes and pools.
[assembly: Scripting.LuaExpose(typeof(ResourceWaper))]
[assembly: Scripting.LuaExpose(typeof(Core.Resource.ResourcesManager))]
[assembly: Scripting.LuaExpose(typeof(Core.Resource.ScenesManager))]
[assembly: Scripting.LuaExpose(typeof(PoolInflationType))]
[assembly: Scripting.LuaExpose(typeof(PoolObject))]
[assembly: Scripting.LuaExpose(typeof(EzResourceManager))]
[assembly: Scripting.LuaExpose(typeof(RecyleInterface))]
[assembly: Scripting.LuaExpose(typeof(NR.TimedAutoRecycle))]
