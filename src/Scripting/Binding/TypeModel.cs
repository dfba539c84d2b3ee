/*
 * Collects what Lua may reach on a .NET type and wraps it in callables, without compiling any
 * access yet. Get caches one model per type; the private constructor works in order through enum
 * constants, static members and operators, constructors, then instance members, leaving early for
 * types that lack the later parts. Methods are filtered by Bindable, thinned by Dedupe and grouped
 * by name into a MethodGroup, while fields and properties become PropertyEntry pairs of
 * DelegateCallables. Since all states share a model, its lists must be left alone after
 * construction.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Scripting.Marshalling;

namespace Scripting.Binding;

/// <summary>
/// Serves fields and properties alike. A null Getter or Setter means Lua has no such access: a
/// readonly field or a private setter leaves Setter null.
/// </summary>
internal sealed record PropertyEntry(string Name, Callable? Getter, Callable? Setter, MemberInfo Member);

/// <summary>
/// Everything Lua can reach on one exposed type, found by reflection once per type (shared by all
/// states). Members that return or take types nobody declared still work; those values cross as
/// opaque host objects.
/// </summary>
internal sealed class TypeModel
{
    /// <summary>
    /// Two threads may both build a model for a type at once, but GetOrAdd stores one and hands
    /// that one to both.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, TypeModel> Cache = new();

    /// <summary>
    /// Lua derives the other comparisons itself, ~= from __eq and &gt; and &gt;= by swapping
    /// operands, so their C# operators need no entry. An operator missing here is not bound.
    /// </summary>
    private static readonly Dictionary<string, string> OperatorMeta = new()
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod",
        ["op_UnaryNegation"] = "__unm",
        ["op_Equality"] = "__eq",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    public static TypeModel Get(Type t) => Cache.GetOrAdd(t, static t => new TypeModel(t));

    public Type Type { get; }
    public string Path { get; }
    public ValueKind ValueKind { get; }
    public bool IsEnum => Type.IsEnum;
    public bool HasInstances { get; }

    public List<(string Name, object? Value)> Constants { get; } = [];
    public List<MethodGroup> StaticMethods { get; } = [];
    public List<PropertyEntry> StaticProperties { get; } = [];
    /// <summary>
    /// Null where Lua cannot create the type: enums, static and abstract classes, interfaces,
    /// delegates, and types without a usable public constructor.
    /// </summary>
    public MethodGroup? Constructor { get; }

    public List<MethodGroup> InstanceMethods { get; } = [];
    public List<PropertyEntry> InstanceProperties { get; } = [];
    public MethodGroup? IndexGet { get; }
    public MethodGroup? IndexSet { get; }
    public List<(string Meta, Callable Callable)> Operators { get; } = [];

    private TypeModel(Type t)
    {
        Type = t;
        Path = TypeNames.LuaPath(t);
        ValueKind = ValueKinds.Of(t);
        if (t.IsEnum)
        {
            // Asking for static fields leaves out the instance field that stores an enum's number.
            // The raw value is that number, not a boxed enum.
            foreach (var f in t.GetFields(BindingFlags.Public | BindingFlags.Static))
                Constants.Add((f.Name, f.GetRawConstantValue()));
            return;
        }

        bool isStatic = t.IsAbstract && t.IsSealed;
        HasInstances = !isStatic;
        const BindingFlags S = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
        const BindingFlags I = BindingFlags.Public | BindingFlags.Instance;

        // Static side: class table members.
        if (!t.IsInterface)
        {
            foreach (var f in t.GetFields(S))
            {
                if (!MemberCompiler.Usable(f.FieldType) || MemberCompiler.IsCompilerGenerated(f)) continue;
                // A const has no storage to read at run time, so its value is copied now.
                if (f.IsLiteral) { Constants.Add((f.Name, f.GetRawConstantValue())); continue; }
                StaticProperties.Add(FieldEntry(f, t, instance: false));
            }
            foreach (var p in MostDerived(t.GetProperties(S)))
            {
                if (p.GetIndexParameters().Length > 0 || !MemberCompiler.Usable(p.PropertyType)) continue;
                StaticProperties.Add(PropertyEntryFor(p, t, instance: false));
            }
            var statics = t.GetMethods(S).Where(m => !m.IsSpecialName && Bindable(m));
            foreach (var g in Dedupe(statics).GroupBy(m => m.Name))
                StaticMethods.Add(new MethodGroup(g.Key, false, g.Select(m => MemberCompiler.MethodOverload(m, t, false))));

            foreach (var g in t.GetMethods(S).Where(m => m.IsSpecialName && OperatorMeta.ContainsKey(m.Name) && Bindable(m))
                         .GroupBy(m => m.Name))
            {
                string meta = OperatorMeta[g.Key];
                // Lua code may compare with a value the operator does not take; that has to read
                // as false, while a bad operand for arithmetic raises an error.
                var mode = meta == "__eq" ? MismatchMode.False : MismatchMode.Error;
                Operators.Add((meta, new MethodGroup(g.Key, false, g.Select(m => MemberCompiler.MethodOverload(m, t, false)), mode)));
            }
        }

        // A delegate's constructor takes a raw function pointer, which Lua cannot supply;
        // DelegateFactory makes delegates from Lua functions instead.
        if (!isStatic && !t.IsAbstract && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t))
        {
            var ctors = t.GetConstructors(I).Where(MemberCompiler.UsableSignature)
                .Select(c => MemberCompiler.MethodOverload(c, t, false)).ToList();
            // Reflection does not list a struct's implicit constructor. For a struct with just
            // P(int x, int y), the group gets a second overload, so both P() and P(1, 2) work.
            if (t.IsValueType && !ctors.Any(c => c.Inputs.Length == 0)) ctors.Add(MemberCompiler.DefaultStructConstructor(t));
            if (ctors.Count > 0) Constructor = new MethodGroup(Path, false, ctors);
        }

        if (!HasInstances) return;

        // Instance side: the metatable of its objects (or, for vectors and colours, methods only).
        var methods = InstanceMethodsOf(t).Where(m => !m.IsSpecialName && Bindable(m));
        foreach (var g in Dedupe(methods).GroupBy(m => m.Name))
            InstanceMethods.Add(new MethodGroup(g.Key, true, g.Select(m => MemberCompiler.MethodOverload(m, t, true))));
        // Ends before the __eq fallback too, which looks for host objects on the stack, whereas
        // TableKind finds these kinds in Lua tables.
        if (ValueKind != ValueKind.None) return;

        foreach (var f in t.GetFields(I))
        {
            if (!MemberCompiler.Usable(f.FieldType) || MemberCompiler.IsCompilerGenerated(f)) continue;
            InstanceProperties.Add(FieldEntry(f, t, instance: true));
        }
        var indexers = new List<PropertyInfo>();
        foreach (var p in MostDerived(InstancePropertiesOf(t)))
        {
            if (p.GetIndexParameters().Length > 0) { indexers.Add(p); continue; }
            if (!MemberCompiler.Usable(p.PropertyType)) continue;
            InstanceProperties.Add(PropertyEntryFor(p, t, instance: true));
        }
        // GetGetMethod and GetSetMethod return public accessors alone. A setter takes the keys and
        // then the value, so o[k] = v reads o at 1, k at 2 and v at 3.
        var getters = indexers.Select(p => p.GetGetMethod()).Where(m => m != null && MemberCompiler.UsableSignature(m)).ToList();
        var setters = indexers.Select(p => p.GetSetMethod()).Where(m => m != null && MemberCompiler.UsableSignature(m)).ToList();
        if (getters.Count > 0)
            IndexGet = new MethodGroup("[]", true, getters.Select(m => MemberCompiler.MethodOverload(m!, t, true)), MismatchMode.Nil);
        if (setters.Count > 0)
            IndexSet = new MethodGroup("[]=", true, setters.Select(m => MemberCompiler.MethodOverload(m!, t, true)));

        // Has to run after the operators are gathered, so that a struct's own == takes precedence.
        if (t.IsValueType && !Operators.Any(o => o.Meta == "__eq")) Operators.Add(("__eq", new StructEquals()));
    }

    private static PropertyEntry FieldEntry(FieldInfo f, Type t, bool instance)
    {
        // Compilation waits for the first Invoke. The setter gets no cannot-fail mark, because
        // converting the Lua value may throw.
        var get = new DelegateCallable(f.Name, instance, () => MemberCompiler.CompileGetter(f, t, instance),
            instance && !t.IsValueType && PlainValue(f.FieldType));
        Callable? set = f.IsInitOnly ? null : new DelegateCallable(f.Name, instance, () => MemberCompiler.CompileSetter(f, t, instance));
        return new PropertyEntry(f.Name, get, set, f);
    }

    private static PropertyEntry PropertyEntryFor(PropertyInfo p, Type t, bool instance)
    {
        MethodInfo? getter = p.GetGetMethod();
        // An auto-property's getter only reads its field, unless a derived class may override it.
        bool plain = getter != null && instance && !t.IsValueType && !t.IsInterface && !getter.IsAbstract
            && (!getter.IsVirtual || getter.IsFinal) && MemberCompiler.IsCompilerGenerated(getter) && PlainValue(p.PropertyType);
        Callable? get = getter != null
            ? new DelegateCallable(p.Name, instance, () => MemberCompiler.CompileGetter(p, t, instance), plain)
            : null;
        Callable? set = p.GetSetMethod() != null
            ? new DelegateCallable(p.Name, instance, () => MemberCompiler.CompileSetter(p, t, instance))
            : null;
        return new PropertyEntry(p.Name, get, set, p);
    }

    /// <summary>Types whose push onto the Lua stack cannot throw.</summary>
    private static bool PlainValue(Type t) =>
        t == typeof(double) || t == typeof(float) || t == typeof(int) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(bool) || t == typeof(string);

    private static bool Bindable(MethodInfo m)
    {
        if (!MemberCompiler.UsableSignature(m)) return false;
        // GetBaseDefinition follows an override to its root, so an overridden ToString or
        // Equals(object) is dropped, while an Equals(T) the type declares itself stays.
        Type? decl = m.GetBaseDefinition().DeclaringType;
        // Nothing of System.Object (GetType above all) is reachable; tostring and == cover the rest.
        if (decl == typeof(object) || decl == typeof(ValueType) || decl == typeof(Enum)) return false;
        return !MemberCompiler.IsCompilerGenerated(m);
    }

    private static IEnumerable<MethodInfo> InstanceMethodsOf(Type t)
    {
        const BindingFlags I = BindingFlags.Public | BindingFlags.Instance;
        if (!t.IsInterface) return t.GetMethods(I);
        // Reflection on an interface omits members inherited from its base interfaces, so they are
        // added by hand.
        return t.GetMethods(I).Concat(t.GetInterfaces().SelectMany(i => i.GetMethods(I)));
    }

    private static IEnumerable<PropertyInfo> InstancePropertiesOf(Type t)
    {
        const BindingFlags I = BindingFlags.Public | BindingFlags.Instance;
        if (!t.IsInterface) return t.GetProperties(I);
        return t.GetProperties(I).Concat(t.GetInterfaces().SelectMany(i => i.GetProperties(I)));
    }

    /// <summary>A method hidden by a same-signature method of a derived class is dropped.</summary>
    private static IEnumerable<MethodInfo> Dedupe(IEnumerable<MethodInfo> methods) =>
        methods.GroupBy(m => m.Name + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)) + ")")
            .Select(g => g.OrderByDescending(m => Depth(m.DeclaringType)).First());

    /// <summary>
    /// Indexers are keyed by their index types, so this[int] and this[string] both survive, while a
    /// property redeclared with new replaces the base one.
    /// </summary>
    private static IEnumerable<PropertyInfo> MostDerived(IEnumerable<PropertyInfo> props) =>
        props.GroupBy(p => p.GetIndexParameters().Length > 0 ? "[]" + string.Join(",", p.GetIndexParameters().Select(i => i.ParameterType.FullName)) : p.Name)
            .Select(g => g.OrderByDescending(p => Depth(p.DeclaringType)).First());

    /// <summary>
    /// Object is 1, a class derived from it 2, and so on, so the larger depth is the more derived.
    /// Interfaces have no BaseType and tie at 1; the sort is stable, so the one listed first wins.
    /// </summary>
    private static int Depth(Type? t)
    {
        int d = 0;
        for (; t != null; t = t.BaseType) d++;
        return d;
    }

    /// <summary>== for boxed structs without their own operator: value equality.</summary>
    private sealed class StructEquals() : Callable("==", false)
    {
        public override int Invoke(LuaState s, IntPtr L)
        {
            object? a = LuaMarshal.HostObjectAt(s, L, 1);
            object? b = LuaMarshal.HostObjectAt(s, L, 2);
            // With the default struct Equals, two boxes with equal fields compare equal although
            // they are separate objects. A first operand that is no host object gives false.
            lua_pushboolean(L, a != null && a.Equals(b) ? 1 : 0);
            return 1;
        }
    }
}
