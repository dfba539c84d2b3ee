using System.Collections;
using Scripting.Binding;
using Scripting.Marshalling;

namespace Scripting;

public sealed unsafe partial class LuaState
{
    internal enum PushKind
    {
        Userdata,
        List,
        Dictionary,
    }

    internal readonly record struct TypeEntry(PushKind Kind, int MetaRef);

    private readonly HashSet<Type> _exposed = [];
    private readonly Dictionary<Type, int> _instanceMeta = [];
    private readonly Dictionary<Type, int> _opaqueMeta = [];
    internal readonly Dictionary<Type, TypeEntry> TypeEntries = [];
    private readonly HashSet<string> _madePaths = [];

    /// <summary>
    /// Makes a type reachable from Lua as a global table under its full name (nested types as
    /// Outer.Inner, global-namespace types as plain globals): static members and constructor on
    /// the table, instance members on its objects. Nothing else of .NET becomes reachable.
    /// </summary>
    public void Expose(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        CheckUsable();
        if (type.IsGenericType || type.ContainsGenericParameters || type.IsArray || type.IsPointer || type.IsByRef
            || type.IsPrimitive || type == typeof(string) || type == typeof(object))
            throw new ArgumentException($"{type} cannot be exposed to Lua", nameof(type));
        if (_exposed.Contains(type)) return;
        var model = TypeModel.Get(type);
        Enter(out int top);
        try
        {
            BuildClass(model);
            _exposed.Add(type);
        }
        finally
        {
            Exit(top);
            TypeEntries.Clear();
        }
    }

    /// <summary>Whether a type was exposed to this state.</summary>
    public bool IsExposed(Type type) => _exposed.Contains(type);

    /// <summary>
    /// Whether methods exposed from now on are called with no Lua wrapper, their errors raised by a
    /// return hook (tests compare both paths).
    /// </summary>
    internal bool DirectMethods { get; set; } = true;

    /// <summary>
    /// Pushes a method group as Lua sees it: the C function itself, or the Lua wrapper that raises
    /// its errors (fixed arity when possible).
    /// </summary>
    private void PushMethod(MethodGroup g)
    {
        if (DirectMethods)
        {
            PushDirect(L, g);
            return;
        }
        if (g.ResultShape is 0 or 1 && g.FixedArity is >= 0 and <= 8)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, RefFixedWrap);
            PushCallable(L, g);
            lua_pushinteger(L, g.FixedArity);
            lua_pushboolean(L, g.ResultShape);
            CallBuilder(3, 1);
            return;
        }
        PushWrapped(L, g, g.ResultShape switch { 0 => RefWrap0, 1 => RefWrap1, _ => RefWrap });
    }

    private void BuildClass(TypeModel model)
    {
        int cls = PushPathTable(model.Path);
        foreach (var (name, value) in model.Constants)
        {
            PushString(L, name);
            LuaMarshal.PushObject(this, L, value);
            CAllocator.lua_rawset(L, cls);
        }
        foreach (var g in model.StaticMethods)
        {
            PushString(L, g.Name);
            PushMethod(g);
            CAllocator.lua_rawset(L, cls);
        }
        PushAccessorTables(model.StaticProperties, out int getters, out int setters);

        lua_rawgeti(L, LUA_REGISTRYINDEX, RefClassMeta);
        lua_pushvalue(L, cls);
        PushString(L, model.Path);
        lua_pushvalue(L, getters);
        lua_pushvalue(L, setters);
        if (model.Constructor != null) PushCallable(L, model.Constructor);
        else lua_pushnil(L);
        CallBuilder(5, 0);

        if (model.ValueKind != ValueKind.None)
        {
            lua_rawgeti(L, LUA_REGISTRYINDEX, ValueMethodRefs[(int)model.ValueKind]);
            int methods = lua_gettop(L);
            foreach (var g in model.InstanceMethods)
            {
                PushString(L, g.Name);
                PushMethod(g);
                CAllocator.lua_rawset(L, methods);
            }
        }
        else if (model.HasInstances)
        {
            _instanceMeta[model.Type] = BuildInstanceMeta(model);
        }
    }

    private void PushAccessorTables(List<PropertyEntry> props, out int getters, out int setters)
    {
        lua_createtable(L, 0, props.Count);
        getters = lua_gettop(L);
        lua_createtable(L, 0, props.Count);
        setters = lua_gettop(L);
        foreach (var p in props)
        {
            if (p.Getter != null)
            {
                PushString(L, p.Name);
                PushCallable(L, p.Getter);
                CAllocator.lua_rawset(L, getters);
            }
            PushString(L, p.Name);
            if (p.Setter != null) PushCallable(L, p.Setter);
            else lua_pushboolean(L, 0); // false marks read-only
            CAllocator.lua_rawset(L, setters);
        }
    }

    private int BuildInstanceMeta(TypeModel model)
    {
        int top = lua_gettop(L);
        bool fast = FastIndexFits(model);
        int members = 0;
        if (fast)
        {
            lua_createtable(L, 0, model.InstanceMethods.Count + model.InstanceProperties.Count);
            members = lua_gettop(L);
        }
        lua_rawgeti(L, LUA_REGISTRYINDEX, RefInstanceMeta);
        PushString(L, model.Path);
        lua_createtable(L, 0, model.InstanceMethods.Count);
        int methods = lua_gettop(L);
        foreach (var g in model.InstanceMethods)
        {
            PushString(L, g.Name);
            PushMethod(g);
            if (fast)
            {
                lua_pushvalue(L, -2);
                lua_pushvalue(L, -2);
                CAllocator.lua_rawset(L, members);
            }
            CAllocator.lua_rawset(L, methods);
        }
        PushAccessorTables(model.InstanceProperties, out _, out _);
        if (model.IndexGet != null) PushCallable(L, model.IndexGet); else lua_pushnil(L);
        if (model.IndexSet != null) PushCallable(L, model.IndexSet); else lua_pushnil(L);
        PushSpecial((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Callbacks.CollectObject);
        lua_createtable(L, 0, model.Operators.Count);
        foreach (var (meta, c) in model.Operators)
        {
            PushString(L, meta);
            PushCallable(L, c);
            CAllocator.lua_rawset(L, -3);
        }
        CallBuilder(8, 1);
        if (fast) UseFastIndex(model, members, lua_gettop(L));
        if (NativeSetters && NativeSetterFits(model)) UseNativeNewIndex(model, lua_gettop(L));
        int r = luaL_ref(L, LUA_REGISTRYINDEX);
        lua_settop(L, top);
        return r;
    }

    /// <summary>Metatables with a native __index or __newindex, each with the Lua one it replaced.</summary>
    private readonly List<(int Meta, string Field, int LuaRef)> _fastIndexes = [];

    /// <summary>Whether classes exposed from now on get the native __newindex (tests compare both paths).</summary>
    internal bool NativeSetters { get; set; } = true;

    private static bool NativeSetterFits(TypeModel model) =>
        model.IndexSet == null && !model.Type.IsValueType && model.InstanceProperties.Any(p => p.Setter != null);

    /// <summary>
    /// Replaces the Lua __newindex of a class without an indexer with the native one: the setter
    /// runs with no Lua frame in front of it; errors are raised in Lua through a deferred hook.
    /// </summary>
    private void UseNativeNewIndex(TypeModel model, int mt)
    {
        lua_createtable(L, 0, model.InstanceProperties.Count);
        int setters = lua_gettop(L);
        foreach (var p in model.InstanceProperties)
        {
            PushString(L, p.Name);
            if (p.Setter != null) lua_pushinteger(L, RegisterCallable(p.Setter));
            else lua_pushboolean(L, 0); // false marks read-only, as in the Lua path
            CAllocator.lua_rawset(L, setters);
        }
        PushString(L, "__newindex");
        lua_rawget(L, mt);
        int luaNewIndex = luaL_ref(L, LUA_REGISTRYINDEX);
        PushString(L, "__newindex");
        lua_pushinteger(L, (long)Slot << 32);
        lua_pushvalue(L, setters);
        PushString(L, model.Path);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Callbacks.FastNewIndex, 3);
        CAllocator.lua_rawset(L, mt);
        lua_settop(L, mt);
        lua_pushvalue(L, mt);
        _fastIndexes.Add((luaL_ref(L, LUA_REGISTRYINDEX), "__newindex", luaNewIndex));
    }

    private static bool FastIndexFits(TypeModel model)
    {
        if (model.IndexGet != null || model.Type.IsValueType) return false;
        bool any = false;
        foreach (var p in model.InstanceProperties)
        {
            if (p.Getter == null) continue;
            if (p.Getter is not DelegateCallable { CannotFail: true }) return false;
            any = true;
        }
        return any;
    }

    /// <summary>
    /// Replaces the Lua __index of a type whose getters cannot fail with one native lookup:
    /// methods come back from a table, getters run directly, no Lua frame in between.
    /// </summary>
    private void UseFastIndex(TypeModel model, int members, int mt)
    {
        foreach (var p in model.InstanceProperties)
        {
            if (p.Getter == null) continue;
            PushString(L, p.Name);
            if (lua_rawget(L, members) != LUA_TNIL) { lua_settop(L, -2); continue; } // methods win, as in Lua
            lua_settop(L, -2);
            PushString(L, p.Name);
            lua_pushinteger(L, RegisterCallable(p.Getter));
            CAllocator.lua_rawset(L, members);
        }
        PushString(L, "__index");
        lua_rawget(L, mt);
        int luaIndex = luaL_ref(L, LUA_REGISTRYINDEX);
        PushString(L, "__index");
        lua_pushinteger(L, (long)Slot << 32);
        lua_pushvalue(L, members);
        lua_pushcclosure(L, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Callbacks.FastIndex, 2);
        CAllocator.lua_rawset(L, mt);
        lua_settop(L, mt);
        lua_pushvalue(L, mt);
        _fastIndexes.Add((luaL_ref(L, LUA_REGISTRYINDEX), "__index", luaIndex));
    }

    /// <summary>
    /// A released state puts the Lua __index and __newindex back, so member access raises "the Lua
    /// state was released" through the Lua wrapper, as every other host call does.
    /// </summary>
    private void RestoreLuaIndexes()
    {
        if (_fastIndexes.Count == 0) return;
        IntPtr l = L;
        int top = lua_gettop(l);
        foreach (var (meta, field, luaRef) in _fastIndexes)
        {
            lua_rawgeti(l, LUA_REGISTRYINDEX, meta);
            PushString(l, field);
            lua_rawgeti(l, LUA_REGISTRYINDEX, luaRef);
            CAllocator.lua_rawset(l, -3);
            lua_settop(l, top);
        }
        _fastIndexes.Clear();
    }

    private void CallBuilder(int nargs, int nresults)
    {
        if (lua_pcallk(L, nargs, nresults, 0, 0, 0) != LUA_OK)
            throw new InvalidOperationException("building a Lua binding failed: " + Native.LuaApi.ReadString(L, -1));
    }

    /// <summary>Finds or makes the table at a dotted global path; leaves it on the stack.</summary>
    private int PushPathTable(string path)
    {
        lua_rawgeti(L, LUA_REGISTRYINDEX, LUA_RIDX_GLOBALS);
        string walked = "";
        foreach (string part in path.Split('.'))
        {
            walked = walked.Length == 0 ? part : walked + "." + part;
            PushString(L, part);
            int t = lua_rawget(L, -2);
            if (t == LUA_TNIL)
            {
                lua_settop(L, -2);
                lua_createtable(L, 0, 0);
                PushString(L, part);
                lua_pushvalue(L, -2);
                CAllocator.lua_rawset(L, -4);
                _madePaths.Add(walked);
            }
            else if (t != LUA_TTABLE || !_madePaths.Contains(walked))
            {
                // Never graft a class onto a table the binding did not make (a library, a script's).
                throw new InvalidOperationException($"the Lua global '{walked}' is already in use");
            }
            lua_rotate(L, -2, 1);
            lua_settop(L, -2);
        }
        return lua_gettop(L);
    }

    // ---- host objects --------------------------------------------------------------------------

    private TypeEntry EntryFor(Type rt)
    {
        if (TypeEntries.TryGetValue(rt, out var e)) return e;
        e = Resolve(rt);
        TypeEntries[rt] = e;
        return e;
    }

    private TypeEntry Resolve(Type rt)
    {
        for (Type? b = rt; b != null; b = b.BaseType)
            if (_instanceMeta.TryGetValue(b, out int r)) return new TypeEntry(PushKind.Userdata, r);
        foreach (Type i in rt.GetInterfaces())
            if (_instanceMeta.TryGetValue(i, out int r)) return new TypeEntry(PushKind.Userdata, r);
        if (typeof(IDictionary).IsAssignableFrom(rt)) return new TypeEntry(PushKind.Dictionary, 0);
        if (typeof(IList).IsAssignableFrom(rt)) return new TypeEntry(PushKind.List, 0);
        if (!_opaqueMeta.TryGetValue(rt, out int opaque))
        {
            int top = lua_gettop(L);
            lua_rawgeti(L, LUA_REGISTRYINDEX, RefOpaqueMeta);
            PushString(L, TypeNames.Friendly(rt));
            PushSpecial((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&Callbacks.CollectObject);
            // A host delegate can be called from Lua like a function.
            if (typeof(Delegate).IsAssignableFrom(rt) && LuaDelegates.InvokerFor(rt) is { } invoke) PushMethod(invoke);
            else lua_pushnil(L);
            CallBuilder(3, 1);
            opaque = luaL_ref(L, LUA_REGISTRYINDEX);
            lua_settop(L, top);
            _opaqueMeta[rt] = opaque;
        }
        return new TypeEntry(PushKind.Userdata, opaque);
    }

    /// <summary>
    /// Pushes a host object as userdata. A reference-type object always gives the same userdata
    /// while Lua holds it, so == and table keys work; its slot keeps it alive until Lua collects it.
    /// </summary>
    internal void PushHostObject(IntPtr l, object o)
    {
        Type rt = o.GetType();
        IntPtr saved = L;
        L = l;
        try
        {
            var entry = EntryFor(rt);
            switch (entry.Kind)
            {
                case PushKind.List: LuaMarshal.PushListObject(this, l, (IList)o); return;
                case PushKind.Dictionary: LuaMarshal.PushDictionaryObject(this, l, (IDictionary)o); return;
            }
            bool track = !rt.IsValueType;
            if (track && Objects.TryGetHandle(o, out IntPtr known))
            {
                lua_rawgeti(l, LUA_REGISTRYINDEX, RefObjCache);
                if (lua_rawgeti(l, -1, (long)known) == LUA_TUSERDATA)
                {
                    lua_copy(l, -1, -2);
                    lua_settop(l, -2);
                    return;
                }
                lua_settop(l, -3);
            }
            if (CAllocator.lua_checkstack(l, 4) == 0) throw new InvalidOperationException("Lua stack overflow");
            IntPtr handle = HostUserdata.Push(l, o);
            Objects.Added(o, handle, track);
            lua_rawgeti(l, LUA_REGISTRYINDEX, entry.MetaRef);
            CAllocator.lua_setmetatable(l, -2);
            if (track)
            {
                lua_rawgeti(l, LUA_REGISTRYINDEX, RefObjCache);
                lua_pushvalue(l, -2);
                CAllocator.lua_rawseti(l, -2, (long)handle);
                lua_settop(l, -2);
            }
        }
        finally { L = saved; }
    }
}
