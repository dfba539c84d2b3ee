// What the scripts reach of the game-server connection and the shared utilities.
// A script builds a LuaNetHandler with its event function, registers LuaNetModule ranges on it, makes a client
// with NetManager.GetInstance():CreateClient(handler), connects it, and calls the handler's Process() every frame.

[assembly: Scripting.LuaExpose(typeof(Package))]
[assembly: Scripting.LuaExpose(typeof(PackageEx))]
[assembly: Scripting.LuaExpose(typeof(NCompressType))]
[assembly: Scripting.LuaExpose(typeof(Core.Net.Client))]
[assembly: Scripting.LuaExpose(typeof(Core.Net.Event))]
[assembly: Scripting.LuaExpose(typeof(Core.Net.NetError))]
[assembly: Scripting.LuaExpose(typeof(NetManager))]
[assembly: Scripting.LuaExpose(typeof(SampleHandler))]
[assembly: Scripting.LuaExpose(typeof(NModule))]
[assembly: Scripting.LuaExpose(typeof(LuaNetHandler))]
[assembly: Scripting.LuaExpose(typeof(LuaNetModule))]
[assembly: Scripting.LuaExpose(typeof(Core.Util.Random))]
[assembly: Scripting.LuaExpose(typeof(BitWaper))]
