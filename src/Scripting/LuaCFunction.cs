namespace Scripting;

/// <summary>A function Lua calls with its state (a lua_CFunction): returns how many results it pushed.</summary>
public delegate int LuaCFunction(IntPtr L);
