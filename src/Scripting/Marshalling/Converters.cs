using System.Numerics;
using System.Reflection;

namespace Scripting.Marshalling;

/// <summary>Picks the reader method for a parameter type (once per type, at compile time of a member).</summary>
internal static class Readers
{
    private static readonly Dictionary<Type, MethodInfo> Cache = [];
    private static readonly Type M = typeof(LuaMarshal);

    private static MethodInfo Named(string name) => M.GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;
    private static MethodInfo Generic(string name, params Type[] args) => Named(name).MakeGenericMethod(args);

    public static MethodInfo For(Type t)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out var m)) Cache[t] = m = Make(t);
            return m;
        }
    }

    private static MethodInfo Make(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (t == typeof(double)) return Named(nameof(LuaMarshal.ReadDouble));
        if (t == typeof(float)) return Named(nameof(LuaMarshal.ReadSingle));
        if (t == typeof(decimal)) return Named(nameof(LuaMarshal.ReadDecimal));
        if (t == typeof(long)) return Named(nameof(LuaMarshal.ReadInt64));
        if (t == typeof(int)) return Named(nameof(LuaMarshal.ReadInt32));
        if (t == typeof(short)) return Named(nameof(LuaMarshal.ReadInt16));
        if (t == typeof(sbyte)) return Named(nameof(LuaMarshal.ReadSByte));
        if (t == typeof(byte)) return Named(nameof(LuaMarshal.ReadByte));
        if (t == typeof(ushort)) return Named(nameof(LuaMarshal.ReadUInt16));
        if (t == typeof(uint)) return Named(nameof(LuaMarshal.ReadUInt32));
        if (t == typeof(ulong)) return Named(nameof(LuaMarshal.ReadUInt64));
        if (t == typeof(bool)) return Named(nameof(LuaMarshal.ReadBoolean));
        if (t == typeof(char)) return Named(nameof(LuaMarshal.ReadChar));
        if (t == typeof(string)) return Named(nameof(LuaMarshal.ReadString));
        if (t == typeof(byte[])) return Named(nameof(LuaMarshal.ReadBytes));
        if (t == typeof(object)) return Named(nameof(LuaMarshal.ReadObject));
        if (t == typeof(LuaFunction)) return Named(nameof(LuaMarshal.ReadLuaFunction));
        if (t == typeof(LuaTable)) return Named(nameof(LuaMarshal.ReadLuaTable));
        if (t == typeof(Vector2)) return Named(nameof(LuaMarshal.ReadVector2));
        if (t == typeof(Vector3)) return Named(nameof(LuaMarshal.ReadVector3));
        if (t == typeof(Vector4)) return Named(nameof(LuaMarshal.ReadVector4));
        if (t == typeof(Quaternion)) return Named(nameof(LuaMarshal.ReadQuaternion));
        if (t == typeof(Engine.Color)) return Named(nameof(LuaMarshal.ReadColor));
        if (t.IsEnum) return Generic(nameof(LuaMarshal.ReadEnum), t);
        if (Nullable.GetUnderlyingType(t) is { } inner) return Generic(nameof(LuaMarshal.ReadNullable), inner);
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
            return Generic(nameof(LuaMarshal.ReadDelegate), t);
        if (t.IsArray && t.GetArrayRank() == 1) return Generic(nameof(LuaMarshal.ReadArray), t.GetElementType()!);
        if (CollectionShapes.ListElement(t) is { } element) return Generic(nameof(LuaMarshal.ReadList), element);
        if (CollectionShapes.DictionaryTypes(t) is { } kv) return Generic(nameof(LuaMarshal.ReadDictionary), kv.Key, kv.Value);
        if (t.IsValueType) return Generic(nameof(LuaMarshal.ReadBoxed), t);
        return Generic(nameof(LuaMarshal.ReadHost), t);
    }
}

/// <summary>Picks the pusher method for a static type.</summary>
internal static class Pushers
{
    private static readonly Dictionary<Type, MethodInfo> Cache = [];
    private static readonly Type M = typeof(LuaMarshal);

    private static MethodInfo Named(string name) => M.GetMethod(name, BindingFlags.Public | BindingFlags.Static)!;
    private static MethodInfo Generic(string name, params Type[] args) => Named(name).MakeGenericMethod(args);

    public static MethodInfo For(Type t)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out var m)) Cache[t] = m = Make(t);
            return m;
        }
    }

    private static MethodInfo Make(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (t == typeof(double)) return Named(nameof(LuaMarshal.PushDouble));
        if (t == typeof(float)) return Named(nameof(LuaMarshal.PushSingle));
        if (t == typeof(decimal)) return Named(nameof(LuaMarshal.PushDecimal));
        if (t == typeof(long)) return Named(nameof(LuaMarshal.PushInt64));
        if (t == typeof(int)) return Named(nameof(LuaMarshal.PushInt32));
        if (t == typeof(short)) return Named(nameof(LuaMarshal.PushInt16));
        if (t == typeof(sbyte)) return Named(nameof(LuaMarshal.PushSByte));
        if (t == typeof(byte)) return Named(nameof(LuaMarshal.PushByte));
        if (t == typeof(ushort)) return Named(nameof(LuaMarshal.PushUInt16));
        if (t == typeof(uint)) return Named(nameof(LuaMarshal.PushUInt32));
        if (t == typeof(ulong)) return Named(nameof(LuaMarshal.PushUInt64));
        if (t == typeof(bool)) return Named(nameof(LuaMarshal.PushBoolean));
        if (t == typeof(char)) return Named(nameof(LuaMarshal.PushChar));
        if (t == typeof(string)) return Named(nameof(LuaMarshal.PushString));
        if (t == typeof(byte[])) return Named(nameof(LuaMarshal.PushBytes));
        if (t == typeof(Vector2)) return Named(nameof(LuaMarshal.PushVector2));
        if (t == typeof(Vector3)) return Named(nameof(LuaMarshal.PushVector3));
        if (t == typeof(Vector4)) return Named(nameof(LuaMarshal.PushVector4));
        if (t == typeof(Quaternion)) return Named(nameof(LuaMarshal.PushQuaternion));
        if (t == typeof(Engine.Color)) return Named(nameof(LuaMarshal.PushColor));
        if (typeof(LuaReference).IsAssignableFrom(t)) return Named(nameof(LuaMarshal.PushLuaReference));
        if (t.IsEnum) return Generic(nameof(LuaMarshal.PushEnum), t);
        if (Nullable.GetUnderlyingType(t) is { } inner) return Generic(nameof(LuaMarshal.PushNullable), inner);
        if (t.IsArray && t.GetArrayRank() == 1) return Generic(nameof(LuaMarshal.PushArray), t.GetElementType()!);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return Generic(nameof(LuaMarshal.PushList), t.GetGenericArguments()[0]);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            return Generic(nameof(LuaMarshal.PushDictionary), t.GetGenericArguments());
        if (t == typeof(object)) return Named(nameof(LuaMarshal.PushObject));
        return typeof(Pushers).GetMethod(nameof(PushAs), BindingFlags.Public | BindingFlags.Static)!.MakeGenericMethod(t);
    }

    public static void PushAs<T>(LuaState s, IntPtr L, T v) => LuaMarshal.PushObject(s, L, v);
}

internal static class CollectionShapes
{
    /// <summary>T for List&lt;T&gt; and the list interfaces a table can stand for.</summary>
    public static Type? ListElement(Type t)
    {
        if (!t.IsGenericType) return null;
        Type d = t.GetGenericTypeDefinition();
        if (d == typeof(List<>) || d == typeof(IList<>) || d == typeof(IReadOnlyList<>) || d == typeof(ICollection<>)
            || d == typeof(IReadOnlyCollection<>) || d == typeof(IEnumerable<>))
            return t.GetGenericArguments()[0];
        return null;
    }

    public static KeyValuePair<Type, Type>? DictionaryTypes(Type t)
    {
        if (!t.IsGenericType) return null;
        Type d = t.GetGenericTypeDefinition();
        if (d == typeof(Dictionary<,>) || d == typeof(IDictionary<,>) || d == typeof(IReadOnlyDictionary<,>))
        {
            Type[] a = t.GetGenericArguments();
            return new KeyValuePair<Type, Type>(a[0], a[1]);
        }
        return null;
    }
}

internal static class TypeNames
{
    /// <summary>Short readable name for messages: "Vector3", "Foo.Bar", "Action&lt;Int32&gt;".</summary>
    public static string Friendly(Type t)
    {
        if (t == typeof(string)) return "string";
        if (t == typeof(bool)) return "boolean";
        if (t.IsGenericType)
        {
            string name = t.Name;
            int tick = name.IndexOf('`');
            if (tick > 0) name = name[..tick];
            return name + "<" + string.Join(",", t.GetGenericArguments().Select(Friendly)) + ">";
        }
        return LuaPath(t);
    }

    /// <summary>The global table path Lua reaches a type by: namespace dots, nested types as Outer.Inner.</summary>
    public static string LuaPath(Type t)
    {
        string name = t.Name;
        if (t.IsNested) return LuaPath(t.DeclaringType!) + "." + name;
        return string.IsNullOrEmpty(t.Namespace) ? name : t.Namespace + "." + name;
    }
}
