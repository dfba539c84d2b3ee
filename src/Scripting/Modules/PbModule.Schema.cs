/*
 * Loads descriptor sets into the schema and removes types from it, keeping the Lua-side tables in
 * step. Load and LoadFile both end in LoadBytes, which copies new names into the string table and
 * drops cached metatables. Clear removes one type or everything, along with the defaults stored
 * for it.
 */
namespace Scripting.Modules;

// Loading and clearing descriptor sets (pb.load, pb.loadfile, pb.clear).
public static unsafe partial class PbModule
{
    private static void ClearTable(IntPtr L, int idx)
    {
        // Made absolute because the pushes below would shift a relative index. The table is
        // emptied in place, as the module's functions hold this same table as an upvalue.
        int t = lua_absindex(L, idx);
        while (true)
        {
            lua_pushnil(L);
            if (lua_next(L, t) == 0) return;
            lua_pop(L, 1);
            lua_pushnil(L);
            // Takes the key and the nil off the stack, so each round starts again from the first
            // remaining key.
            lua_rawset(L, t);
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Load(IntPtr L) => ModuleSupport.Guarded(L, "pb.load", static L =>
    {
        if (lua_type(L, 1) != LUA_TSTRING) return ModuleSupport.Fail(L, "string expected");
        return LoadBytes(L, ToBytes(L, 1).ToArray());
    });

    private static int LoadBytes(IntPtr L, byte[] data)
    {
        PbState s = State(L);
        string? error = s.Schema.Load(data, out long pos);
        // Runs even after a failed load, since the schema may have added strings before the error
        // and PushString finds them by id.
        SyncStrings(L, s, UpvalueIndex(UpStrings));
        lua_pushboolean(L, 1);
        if (error == null)
        {
            // Cached defaults may describe replaced types.
            ClearTable(L, UpvalueIndex(UpMetas));
            lua_pushboolean(L, 1);
            lua_pushinteger(L, pos);
            return 3;
        }
        // The first status stays true, so the wrapper does not raise an error: the script receives
        // false, the position and the message.
        lua_pushboolean(L, 0);
        lua_pushinteger(L, pos);
        LuaApi.PushString(L, error);
        return 4;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int LoadFile(IntPtr L) => ModuleSupport.Guarded(L, "pb.loadfile", static L =>
    {
        if (lua_type(L, 1) != LUA_TSTRING) return ModuleSupport.Fail(L, "string expected");
        string path = ReadString(L, 1);
        byte[]? bytes = ModuleSupport.ReadScriptFile(PathResolver, path, out string? error);
        if (bytes == null)
        {
            lua_pushboolean(L, 1);
            lua_pushboolean(L, 0);
            lua_pushinteger(L, 0);
            LuaApi.PushString(L, error!);
            return 4;
        }
        return LoadBytes(L, bytes);
    });

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Clear(IntPtr L) => ModuleSupport.Guarded(L, "pb.clear", static L =>
    {
        PbState s = State(L);
        if (lua_type(L, 1) == LUA_TSTRING)
        {
            string name = ReadString(L, 1);
            PbType? t = s.Schema.Find(name);
            if (t != null)
            {
                s.Schema.Remove(name);
                // The name can still be pushed after Remove, because the string table is not
                // touched here.
                PushString(L, t.NameId);
                lua_pushnil(L);
                lua_rawset(L, UpvalueIndex(UpDefaults));
                PushString(L, t.NameId);
                lua_pushnil(L);
                lua_rawset(L, UpvalueIndex(UpMetas));
            }
        }
        else
        {
            s.Schema.Clear();
            ClearTable(L, UpvalueIndex(UpDefaults));
            // No list metatable can be left once the defaults table is empty.
            s.ListMetas = false;
            ClearTable(L, UpvalueIndex(UpMetas));
        }
        lua_pushboolean(L, 1);
        return 1;
    });
}
