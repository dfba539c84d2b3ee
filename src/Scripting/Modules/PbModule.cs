using System.Text;

namespace Scripting.Modules;

/// <summary>
/// The built-in Lua module "pb": protocol-buffer messages to Lua tables and back, driven by
/// descriptor sets that protoc writes (<c>protoc -o file.pb --include_imports x.proto</c>).
/// </summary>
/// <remarks>
/// Lua interface: <c>load(bytes)</c> and <c>loadfile(path)</c> (true, bytes read / false, position,
/// message), <c>encode(type, table)</c>, <c>decode(type, bytes [, table])</c>, <c>clear([type])</c>,
/// <c>types()</c>, <c>type(name)</c>, <c>fields(type)</c>, <c>field(type, name)</c>,
/// <c>enum(type, nameOrNumber)</c>, <c>defaults(type [, table])</c>, <c>tohex(s)</c>, <c>fromhex(s)</c>,
/// <c>option(name)</c>. Every function but load/loadfile raises an error on failure.
/// Fields are written in field-number order, so the output is deterministic except for the order
/// of map entries. Tables are read raw: metamethods are not consulted.
/// </remarks>
public static unsafe partial class PbModule
{
    /// <summary>Deepest nesting of messages accepted by encode and decode.</summary>
    public const int MaxDepth = 100;

    /// <summary>Maps a script's path for loadfile to a file-system path; null refuses it. Default: as given.</summary>
    public static Func<string, string?> PathResolver { get; set; } = static p => p;

    private const int UpState = 1, UpStrings = 2, UpDefaults = 3, UpMetas = 4, UpCache = 5;

    private enum Int64Mode : byte { Number, String, HexString }
    private enum DefaultsMode : byte { Auto, None, Values, Metatable }

    private sealed class PbState
    {
        public readonly PbSchema Schema = new();
        public readonly PbWriter Writer = new();
        public bool Busy;
        public bool EnumAsName = true;
        public Int64Mode Int64 = Int64Mode.Number;
        public DefaultsMode Defaults = DefaultsMode.Auto;
        public bool EncodeDefaults, DecodeDefaultArray, DecodeDefaultMessage;
        // False while no "*array"/"*map" metatable can be set: new lists then skip looking one up.
        public bool ListMetas;
        public readonly int EmptyId, ArrayKeyId, MapKeyId;

        // recently used type names, to find a type without building a .NET string
        public readonly byte[]?[] CacheNames = new byte[4][];
        public readonly PbType?[] CacheTypes = new PbType[4];
        public int CacheGeneration = -1, CacheNext;

        // what the decode cache table holds
        public readonly ShortStringCache Strings = new(StringCacheSize);

        public PbState()
        {
            EmptyId = Schema.StringId("");
            ArrayKeyId = Schema.StringId("*array");
            MapKeyId = Schema.StringId("*map");
        }
    }

    /// <summary>lua_CFunction opener: pushes the module table and returns 1.</summary>
    public static int Open(IntPtr luaState)
    {
        IntPtr L = luaState;
        int top = lua_gettop(L);
        try
        {
            if (lua_checkstack(L, 16) == 0) return OpenFailed(L, top, "Lua stack exhausted");
            var state = new PbState();
            lua_createtable(L, 0, 16);
            int raw = lua_gettop(L);
            ModuleSupport.PushHandle(L, state);
            lua_createtable(L, 64, 0); // strings
            lua_createtable(L, 0, 0); // defaults tables by type name
            lua_createtable(L, 0, 0); // default metatables by type name
            lua_createtable(L, StringCacheSize, 0); // recently decoded short strings
            SyncStrings(L, state, raw + 2);
            Add(L, raw, "load\0"u8, &Load);
            Add(L, raw, "loadfile\0"u8, &LoadFile);
            Add(L, raw, "encode\0"u8, &Encode);
            Add(L, raw, "decode\0"u8, &Decode);
            Add(L, raw, "clear\0"u8, &Clear);
            Add(L, raw, "types\0"u8, &Types);
            Add(L, raw, "type\0"u8, &TypeInfo);
            Add(L, raw, "fields\0"u8, &Fields);
            Add(L, raw, "field\0"u8, &FieldInfo);
            Add(L, raw, "enum\0"u8, &EnumValue);
            Add(L, raw, "defaults\0"u8, &Defaults);
            Add(L, raw, "option\0"u8, &Option);
            if (!ModuleSupport.LoadWrapper(L, Wrapper, "=pb\0"u8, out string? err)) return OpenFailed(L, top, err!);
            lua_pushvalue(L, raw);
            if (!ModuleSupport.CallWrapper(L, 1, out err)) return OpenFailed(L, top, err!);
            return 1;
        }
        catch (Exception ex)
        {
            return OpenFailed(L, top, ModuleSupport.Describe(ex));
        }
    }

    private static int OpenFailed(IntPtr L, int top, string message) => ModuleSupport.OpenFailed(L, top, "pb", message);

    private static void Add(IntPtr L, int raw, ReadOnlySpan<byte> name, delegate* unmanaged[Cdecl]<IntPtr, int> fn) =>
        ModuleSupport.AddFunction(L, raw, 5, name, fn);

    /// <summary>Copies strings the schema added into the Lua string table at idx.</summary>
    private static void SyncStrings(IntPtr L, PbState s, int idx)
    {
        var list = s.Schema.NewStrings;
        int first = s.Schema.StringCount - list.Count + 1;
        for (int i = 0; i < list.Count; i++)
        {
            PushBytes(L, list[i]);
            lua_rawseti(L, idx, first + i);
        }
        list.Clear();
    }

    /// <summary>A malformed message, or a table that does not fit its type: the script's, not ours.</summary>
    private static readonly Func<Exception, bool> IsInputError = static ex => ex is PbFormatException;

    private static PbState State(IntPtr L) => ModuleSupport.GetHandle<PbState>(L, UpvalueIndex(UpState));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void PushString(IntPtr L, int id) => lua_rawgeti(L, UpvalueIndex(UpStrings), id);

    private static PbType? LookupType(IntPtr L, PbState s, int idx)
    {
        if (lua_type(L, idx) != LUA_TSTRING) return null;
        ReadOnlySpan<byte> name = ToBytes(L, idx);
        if (s.CacheGeneration != s.Schema.Generation)
        {
            Array.Clear(s.CacheNames);
            Array.Clear(s.CacheTypes);
            s.CacheGeneration = s.Schema.Generation;
        }
        for (int i = 0; i < s.CacheNames.Length; i++)
            if (s.CacheNames[i] is { } n && name.SequenceEqual(n)) return s.CacheTypes[i];
        PbType? t = s.Schema.Find(Encoding.UTF8.GetString(name));
        if (t != null)
        {
            int slot = s.CacheNext++ & (s.CacheNames.Length - 1);
            s.CacheNames[slot] = name.ToArray();
            s.CacheTypes[slot] = t;
        }
        return t;
    }

    private static string TypeArgName(IntPtr L, int idx) =>
        lua_type(L, idx) == LUA_TSTRING ? ReadString(L, idx) : "(" + TypeName(lua_type(L, idx)) + ")";

    /// <summary>The message or enum type a field refers to, or null when it has none.</summary>
    private static PbType? Resolve(PbSchema schema, PbField f)
    {
        if (f.TypeName == null) return null;
        if (f.TypeGeneration != schema.Generation)
        {
            f.Type = schema.Find(f.TypeName);
            f.IsMap = f.Repeated && f.Type is { IsMapEntry: true };
            f.TypeGeneration = schema.Generation;
        }
        return f.Type;
    }

    private static PbType NeedType(PbSchema schema, PbField f, bool wantEnum)
    {
        PbType? t = Resolve(schema, f);
        if (t == null || t.IsEnum != wantEnum)
            throw new PbFormatException($"type '{f.TypeName}' of field '{f.Owner.Name}.{f.Name}' is not loaded");
        return t;
    }

    // ================================================================ Lua side

    private static ReadOnlySpan<byte> Wrapper => """
        local raw = ...
        local type, error, tonumber, select = type, error, tonumber, select
        local format, byte, char, gsub = string.format, string.byte, string.char, string.gsub
        local r_load, r_loadfile, r_encode, r_decode = raw.load, raw.loadfile, raw.encode, raw.decode
        local r_clear, r_types, r_type, r_fields, r_field = raw.clear, raw.types, raw.type, raw.fields, raw.field
        local r_enum, r_defaults, r_option = raw.enum, raw.defaults, raw.option

        local M = {}

        local function argerror(n, fname, expected, v)
          error(format("bad argument #%d to '%s' (%s expected, got %s)", n, fname, expected, type(v)), 3)
        end

        -- Only ever used as "return check(...)": the tail call leaves the caller at level 2.
        local function check(ok, ...)
          if not ok then error((...), 2) end
          return ...
        end

        function M.load(data)
          if type(data) ~= "string" then argerror(1, "load", "string", data) end
          return check(r_load(data))
        end

        function M.loadfile(path)
          if type(path) ~= "string" then argerror(1, "loadfile", "string", path) end
          return check(r_loadfile(path))
        end

        -- encode and decode check their arguments on the native side: they are the hot ones
        function M.encode(name, t)
          local ok, s = r_encode(name, t)
          if not ok then error(s, 2) end
          return s
        end

        function M.decode(name, data, t)
          local ok, r = r_decode(name, data, t)
          if not ok then error(r, 2) end
          return r
        end

        function M.clear(name)
          if name ~= nil and type(name) ~= "string" then argerror(1, "clear", "string", name) end
          return check(r_clear(name))
        end

        function M.types()
          local ok, list = r_types()
          if not ok then error(list, 2) end
          local i = 0
          return function()
            i = i + 3
            local n = list[i - 2]
            if n ~= nil then return n, list[i - 1], list[i] end
          end
        end

        function M.type(name)
          if type(name) ~= "string" then argerror(1, "type", "string", name) end
          return check(r_type(name))
        end

        function M.fields(name)
          if type(name) ~= "string" then argerror(1, "fields", "string", name) end
          local ok, list, count = r_fields(name)
          if not ok then error(list, 2) end
          local i = 0
          return function()
            if list == nil or i >= count then return nil end
            i = i + 1
            local b = (i - 1) * 7
            return list[b + 1], list[b + 2], list[b + 3], list[b + 4], list[b + 5], list[b + 6], list[b + 7]
          end
        end

        function M.field(name, field)
          if type(name) ~= "string" then argerror(1, "field", "string", name) end
          return check(r_field(name, field))
        end

        function M.enum(name, v)
          if type(name) ~= "string" then argerror(1, "enum", "string", name) end
          return check(r_enum(name, v))
        end

        function M.defaults(name, ...)
          if type(name) ~= "string" then argerror(1, "defaults", "string", name) end
          local set = select("#", ...) > 0
          local t = ...
          if set and t ~= nil and type(t) ~= "table" then argerror(2, "defaults", "table or nil", t) end
          return check(r_defaults(name, set, t))
        end

        function M.option(name)
          if type(name) ~= "string" then argerror(1, "option", "string", name) end
          local ok, err = r_option(name)
          if not ok then error(err, 2) end
        end

        function M.tohex(s)
          if type(s) ~= "string" then argerror(1, "tohex", "string", s) end
          return (gsub(gsub(s, ".", function(c) return format("%02X ", byte(c)) end), " $", ""))
        end

        function M.fromhex(s)
          if type(s) ~= "string" then argerror(1, "fromhex", "string", s) end
          local digits = gsub(s, "%s+", "")
          if #digits % 2 ~= 0 or digits:find("[^%x]") then
            error("bad argument #1 to 'fromhex' (hexadecimal digits expected)", 2)
          end
          return (gsub(digits, "%x%x", function(h) return char(tonumber(h, 16)) end))
        end

        return M
        """u8;
}
