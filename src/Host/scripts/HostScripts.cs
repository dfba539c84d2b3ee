// Script-facing classes of the host core: configuration, logging, files and streams.
[assembly: Scripting.LuaExpose(typeof(AppConst))]
[assembly: Scripting.LuaExpose(typeof(XDebug))]
[assembly: Scripting.LuaExpose(typeof(Core.Resource.FileUtil))]
[assembly: Scripting.LuaExpose(typeof(Core.Resource.FileUtil.DirectoryType))]
[assembly: Scripting.LuaExpose(typeof(FileWarper))]
[assembly: Scripting.LuaExpose(typeof(Core.Resource.Utils))]
[assembly: Scripting.LuaExpose(typeof(Core.Resource.StreamHandle))]
