// Script-facing classes of the platform services: the SDK bridge, device utilities, Game Center and local push.
[assembly: Scripting.LuaExpose(typeof(SDKManagerWraper))]
[assembly: Scripting.LuaExpose(typeof(UtilsWaper))]
[assembly: Scripting.LuaExpose(typeof(CallNativeUtil))]
[assembly: Scripting.LuaExpose(typeof(XGameCenterWaper))]
[assembly: Scripting.LuaExpose(typeof(GameCenterManager))]
[assembly: Scripting.LuaExpose(typeof(XPushWaper))]
