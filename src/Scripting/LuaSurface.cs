using System.Reflection;
using Scripting.Binding;
using Scripting.Marshalling;

namespace Scripting;

/// <summary>What kind of thing a script reaches under a member's name.</summary>
public enum LuaMemberKind
{
    Constant,
    Property,
    Method,
    Constructor,
    Indexer,
    Operator,
}

/// <summary>One name a script can reach on an exposed type, with the .NET members behind it.</summary>
/// <param name="Name">The name in Lua (the class path for a constructor, the metamethod for an operator).</param>
/// <param name="Kind">A constant, property, method, constructor, indexer or operator.</param>
/// <param name="IsStatic">On the class table (true) or on its objects (false).</param>
/// <param name="Members">The .NET members: one per overload, one for a property or field.</param>
/// <param name="CanRead">A property or field that scripts may read.</param>
/// <param name="CanWrite">A property or field that scripts may assign.</param>
/// <param name="Value">A constant's value (enums: the number).</param>
public sealed record LuaMember(string Name, LuaMemberKind Kind, bool IsStatic, IReadOnlyList<MemberInfo> Members,
    bool CanRead, bool CanWrite, object? Value);

/// <summary>
/// The script-facing surface of an exposed type, read from the very model the binding builds its
/// tables from, so documentation and editor stubs list what Lua really sees.
/// </summary>
public sealed class LuaTypeSurface
{
    internal LuaTypeSurface(TypeModel m)
    {
        Type = m.Type;
        LuaName = m.Path;
        var list = new List<LuaMember>();
        foreach (var (name, value) in m.Constants)
        {
            MemberInfo? f = m.Type.GetField(name, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy);
            list.Add(new LuaMember(name, LuaMemberKind.Constant, true, f != null ? [f] : [], true, false, value));
        }
        if (m.Constructor != null) list.Add(Group(m.Constructor, LuaMemberKind.Constructor, true, m.Path));
        foreach (var p in m.StaticProperties) list.Add(Property(p, true));
        foreach (var g in m.StaticMethods) list.Add(Group(g, LuaMemberKind.Method, true, g.Name));
        foreach (var p in m.InstanceProperties) list.Add(Property(p, false));
        foreach (var g in m.InstanceMethods) list.Add(Group(g, LuaMemberKind.Method, false, g.Name));
        if (m.IndexGet != null) list.Add(Group(m.IndexGet, LuaMemberKind.Indexer, false, "[]"));
        if (m.IndexSet != null) list.Add(Group(m.IndexSet, LuaMemberKind.Indexer, false, "[]="));
        foreach (var (meta, c) in m.Operators)
            if (c is MethodGroup g) list.Add(Group(g, LuaMemberKind.Operator, true, meta));
        Members = list;
    }

    public Type Type { get; }

    /// <summary>The global path scripts use, e.g. "Core.Resource.FileUtil".</summary>
    public string LuaName { get; }

    public bool IsEnum => Type.IsEnum;

    /// <summary>A class whose objects cross as plain tables (vectors, quaternions, colours).</summary>
    public bool IsPlainTable => ValueKinds.Of(Type) != ValueKind.None;

    public IReadOnlyList<LuaMember> Members { get; }

    private static LuaMember Group(MethodGroup g, LuaMemberKind kind, bool isStatic, string name) =>
        new(name, kind, isStatic, g.Overloads.Select(o => (MemberInfo)o.Method).ToList(), false, false, null);

    private static LuaMember Property(PropertyEntry p, bool isStatic) =>
        new(p.Name, LuaMemberKind.Property, isStatic, [p.Member], p.Getter != null, p.Setter != null, null);

    /// <summary>The surface of a type as the binding exposes it.</summary>
    public static LuaTypeSurface Of(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        return new LuaTypeSurface(TypeModel.Get(type));
    }

    /// <summary>The types an assembly declares with [assembly: LuaExpose(typeof(X))], as ExposeDeclared reads them.</summary>
    public static IReadOnlyList<Type> Declared(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        return assembly.GetCustomAttributes<LuaExposeAttribute>().Select(a => a.Type).ToList();
    }

    /// <summary>Which parameters of a method a script passes (out-only ones come back as results instead).</summary>
    public static IEnumerable<ParameterInfo> Inputs(MethodBase m) =>
        m.GetParameters().Where(p => !(p.ParameterType.IsByRef && p.IsOut && !p.IsIn));

    /// <summary>Which parameters of a method come back as extra results (out and ref ones).</summary>
    public static IEnumerable<ParameterInfo> ExtraResults(MethodBase m) =>
        m.GetParameters().Where(p => p.ParameterType.IsByRef && !p.IsIn);

    /// <summary>A parameter a script may leave out.</summary>
    public static bool IsOptional(ParameterInfo p) => p.IsOptional;

    /// <summary>A params array: the script passes any number of values.</summary>
    public static bool IsVariadic(ParameterInfo p) => MemberCompiler.IsParams(p);

    /// <summary>
    /// How a value of a .NET type looks in Lua, in the type syntax of Lua annotations: "number",
    /// "integer", "string", "boolean", "Vector3", "T[]", "table&lt;K,V&gt;", "fun(a:number)", a class path,
    /// or "userdata" for objects of types nobody declared (declared: the set of exposed types).
    /// </summary>
    public static string LuaTypeName(Type t, ISet<Type> declared)
    {
        ArgumentNullException.ThrowIfNull(t);
        ArgumentNullException.ThrowIfNull(declared);
        if (t.IsByRef) t = t.GetElementType()!;
        var shape = ParamShape.For(t);
        switch (shape.Kind)
        {
            case ParamKind.Integer: return "integer";
            case ParamKind.Float: return "number";
            case ParamKind.Bool: return "boolean";
            case ParamKind.String: case ParamKind.Char: case ParamKind.Bytes: return "string";
            case ParamKind.Object: return "any";
            case ParamKind.Enum: return declared.Contains(t) ? TypeNames.LuaPath(t) : "integer";
            case ParamKind.Value: return ValueKinds.Of(t) == ValueKind.Color ? "Color" : t.Name;
            case ParamKind.Nullable: return LuaTypeName(shape.Inner!.Type, declared) + "?";
            case ParamKind.Function:
                if (t == typeof(LuaFunction)) return "function";
                var invoke = t.GetMethod("Invoke");
                if (invoke == null) return "function";
                string args = string.Join(", ", invoke.GetParameters().Select((p, i) =>
                    (string.IsNullOrEmpty(p.Name) ? "a" + (i + 1) : p.Name) + ": " + LuaTypeName(p.ParameterType, declared)));
                string ret = invoke.ReturnType == typeof(void) ? "" : ": " + LuaTypeName(invoke.ReturnType, declared);
                return "fun(" + args + ")" + ret;
            case ParamKind.Table:
                if (t == typeof(LuaTable)) return "table";
                if (t.IsArray) return Wrap(LuaTypeName(t.GetElementType()!, declared)) + "[]";
                if (CollectionShapes.ListElement(t) is { } e) return Wrap(LuaTypeName(e, declared)) + "[]";
                if (CollectionShapes.DictionaryTypes(t) is { } kv)
                    return "table<" + LuaTypeName(kv.Key, declared) + ", " + LuaTypeName(kv.Value, declared) + ">";
                return "table";
            default:
                return declared.Contains(t) ? TypeNames.LuaPath(t) : "userdata";
        }
    }

    private static string Wrap(string s) => s.Contains(' ') || s.EndsWith('?') ? "(" + s + ")" : s;
}
