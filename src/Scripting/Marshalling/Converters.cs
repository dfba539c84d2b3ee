/*
 * Chooses by reflection which LuaMarshal method carries a given .NET type to or from the Lua
 * stack. Readers and Pushers keep a cache each, guarded by its own lock, and on a miss walk an
 * ordered list of type tests that ends in a catch-all. The tests lean on DirectTypes for method
 * names and, when reading, on CollectionShapes for list and dictionary types. Reader<T> and
 * Pusher<T> turn the chosen method into a delegate, while TypeNames supplies type names for error
 * messages.
 */
using System.Numerics;
using System.Reflection;

namespace Scripting.Marshalling;

/// <summary>Picks the reader method for a parameter type (once per type, at compile time of a member).</summary>
internal static class Readers
{
    private static readonly Dictionary<Type, MethodInfo> Cache = [];

    private static MethodInfo Named(string name) => DirectTypes.Method(name);
    private static MethodInfo Generic(string name, params Type[] args) => Named(name).MakeGenericMethod(args);

    public static MethodInfo For(Type t)
    {
        // Dictionary does not allow a write alongside other access, so lookup and fill share the
        // lock. When Make throws, nothing is stored and the next call tries again.
        lock (Cache)
        {
            if (!Cache.TryGetValue(t, out var m)) Cache[t] = m = Make(t);
            return m;
        }
    }

    /// <summary>
    /// The order of the tests decides. Direct types go first, so byte[] is read from a Lua string
    /// and not as an array of numbers; enums and nullables must precede the general value type
    /// test, which they would also pass.
    /// </summary>
    private static MethodInfo Make(Type t)
    {
        // A ref or out parameter type such as int& is read as plain int. The cache key stays the
        // by-ref type, so both forms get their own entry for the same method.
        if (t.IsByRef) t = t.GetElementType()!;
        if (DirectTypes.Suffix.TryGetValue(t, out string? suffix)) return Named("Read" + suffix);
        if (t == typeof(object)) return Named(nameof(LuaMarshal.ReadObject));
        if (t == typeof(LuaFunction)) return Named(nameof(LuaMarshal.ReadLuaFunction));
        if (t == typeof(LuaTable)) return Named(nameof(LuaMarshal.ReadLuaTable));
        if (t.IsEnum) return Generic(nameof(LuaMarshal.ReadEnum), t);
        if (Nullable.GetUnderlyingType(t) is { } inner) return Generic(nameof(LuaMarshal.ReadNullable), inner);
        // Delegate and MulticastDelegate themselves have no signature to build a wrapper for, so
        // they fall through to ReadHost.
        if (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate))
            return Generic(nameof(LuaMarshal.ReadDelegate), t);
        if (t.IsArray && t.GetArrayRank() == 1) return Generic(nameof(LuaMarshal.ReadArray), t.GetElementType()!);
        // ReadList returns a List<T> even when t is an interface such as IList<T>; the delegate in
        // Reader<T> still binds because reference return types may vary.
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

    private static MethodInfo Named(string name) => DirectTypes.Method(name);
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
        if (DirectTypes.Suffix.TryGetValue(t, out string? suffix)) return Named("Push" + suffix);
        if (typeof(LuaReference).IsAssignableFrom(t)) return Named(nameof(LuaMarshal.PushLuaReference));
        if (t.IsEnum) return Generic(nameof(LuaMarshal.PushEnum), t);
        if (Nullable.GetUnderlyingType(t) is { } inner) return Generic(nameof(LuaMarshal.PushNullable), inner);
        if (t.IsArray && t.GetArrayRank() == 1) return Generic(nameof(LuaMarshal.PushArray), t.GetElementType()!);
        // Only the concrete List<T> is matched here. A value declared as IList<T> goes through
        // PushAs, which decides by runtime type.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return Generic(nameof(LuaMarshal.PushList), t.GetGenericArguments()[0]);
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(Dictionary<,>))
            return Generic(nameof(LuaMarshal.PushDictionary), t.GetGenericArguments());
        if (t == typeof(object)) return Named(nameof(LuaMarshal.PushObject));
        return typeof(Pushers).GetMethod(nameof(PushAs), BindingFlags.Public | BindingFlags.Static)!.MakeGenericMethod(t);
    }

    /// <summary>
    /// Gives the delegate a parameter of exactly type T. PushObject cannot be bound directly for a
    /// struct, because delegate binding does not box.
    /// </summary>
    public static void PushAs<T>(LuaState s, IntPtr L, T v) => LuaMarshal.PushObject(s, L, v);
}

/// <summary>Types with their own reader and pusher on LuaMarshal, named Read{suffix} and Push{suffix}.</summary>
internal static class DirectTypes
{
    /// <summary>
    /// Both Make methods consult this map first, so a type added here needs a public Read and a
    /// public Push method with the same suffix.
    /// </summary>
    public static readonly Dictionary<Type, string> Suffix = new()
    {
        [typeof(double)] = "Double",
        [typeof(float)] = "Single",
        [typeof(decimal)] = "Decimal",
        [typeof(long)] = "Int64",
        [typeof(int)] = "Int32",
        [typeof(short)] = "Int16",
        [typeof(sbyte)] = "SByte",
        [typeof(byte)] = "Byte",
        [typeof(ushort)] = "UInt16",
        [typeof(uint)] = "UInt32",
        [typeof(ulong)] = "UInt64",
        [typeof(bool)] = "Boolean",
        [typeof(char)] = "Char",
        [typeof(string)] = "String",
        [typeof(byte[])] = "Bytes",
        [typeof(Vector2)] = "Vector2",
        [typeof(Vector3)] = "Vector3",
        [typeof(Vector4)] = "Vector4",
        [typeof(Quaternion)] = "Quaternion",
        [typeof(Engine.Color)] = "Color",
    };

    /// <summary>
    /// Looks up by name alone, so each name asked for must have one public static overload; a
    /// second makes GetMethod throw AmbiguousMatchException.
    /// </summary>
    public static MethodInfo Method(string name) =>
        typeof(LuaMarshal).GetMethod(name, BindingFlags.Public | BindingFlags.Static)
        ?? throw new MissingMethodException(nameof(LuaMarshal), name);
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
        // Generic arguments recurse through here, so Dictionary<string, int> becomes
        // "Dictionary<string,System.Int32>": the arity mark is cut and the outer namespace left
        // out.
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
        // Recursion ends at the outermost type, which alone adds the namespace.
        if (t.IsNested) return LuaPath(t.DeclaringType!) + "." + name;
        return string.IsNullOrEmpty(t.Namespace) ? name : t.Namespace + "." + name;
    }
}
