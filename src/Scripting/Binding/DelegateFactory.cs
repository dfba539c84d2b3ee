using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Scripting.Marshalling;

namespace Scripting.Binding;

/// <summary>Remembers which Lua function each delegate was made from, so it crosses back as that function.</summary>
internal static class LuaDelegates
{
    private static readonly ConditionalWeakTable<Delegate, LuaFunction> Origins = new();
    private static readonly ConcurrentDictionary<Type, MethodGroup?> Invokers = new();

    public static void Remember(Delegate d, LuaFunction fn) => Origins.AddOrUpdate(d, fn);

    public static LuaFunction? OriginOf(Delegate d) => Origins.TryGetValue(d, out var fn) ? fn : null;

    /// <summary>The function <paramref name="d"/> was made from, no longer remembered (it crosses back as a plain delegate).</summary>
    public static LuaFunction? Forget(Delegate d)
    {
        if (!Origins.TryGetValue(d, out var fn)) return null;
        Origins.Remove(d);
        return fn;
    }

    /// <summary>A call group for a host delegate type (Lua calls the delegate like a function), or null.</summary>
    public static MethodGroup? InvokerFor(Type delegateType) => Invokers.GetOrAdd(delegateType, static t =>
    {
        MethodInfo? invoke = t.GetMethod("Invoke");
        if (invoke == null || !MemberCompiler.UsableSignature(invoke)) return null;
        return new MethodGroup(TypeNames.Friendly(t), true, [MemberCompiler.MethodOverload(invoke, t, true)]);
    });
}

/// <summary>
/// Turns a Lua function into a delegate of type T. The adapter is compiled once per delegate type;
/// calling the delegate calls the function (a Lua error throws <see cref="LuaScriptException"/>,
/// a released state makes it do nothing and return default).
/// </summary>
internal static class DelegateFactory<T> where T : Delegate
{
    private static readonly Func<LuaFunction, T> Make = Build();

    public static T Create(LuaFunction fn)
    {
        T d = Make(fn);
        LuaDelegates.Remember(d, fn);
        return d;
    }

    private static Func<LuaFunction, T> Build()
    {
        MethodInfo invoke = typeof(T).GetMethod("Invoke")!;
        ParameterInfo[] ps = invoke.GetParameters();
        if (ps.Any(p => p.ParameterType.IsByRef) || invoke.ReturnType.IsByRef)
            throw new NotSupportedException($"delegates with ref or out parameters ({typeof(T)}) cannot be made from Lua functions");
        var fn = Expression.Parameter(typeof(LuaFunction), "fn");
        var args = ps.Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var boxed = Expression.NewArrayInit(typeof(object), args.Select(a => Expression.Convert(a, typeof(object))));
        bool hasResult = invoke.ReturnType != typeof(void);
        Type resultType = hasResult ? invoke.ReturnType : typeof(object);
        MethodInfo call = typeof(LuaFunction).GetMethod(nameof(LuaFunction.CallForDelegate), BindingFlags.Instance | BindingFlags.NonPublic)!
            .MakeGenericMethod(resultType);
        Expression body = Expression.Call(fn, call, boxed, Expression.Constant(hasResult));
        if (!hasResult) body = Expression.Block(typeof(void), body);
        var adapter = Expression.Lambda(typeof(T), body, args);
        return Expression.Lambda<Func<LuaFunction, T>>(adapter, fn).Compile();
    }
}
