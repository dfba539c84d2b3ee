using System.Linq.Expressions;
using System.Reflection;

namespace Scripting.Binding;

/// <summary>
/// Turns a Lua function into a delegate of type T. The adapter is compiled once per delegate type;
/// calling the delegate calls the function (a Lua error throws <see cref="LuaScriptException"/>,
/// a released state makes it do nothing and return default).
/// </summary>
internal static class DelegateFactory<T> where T : Delegate
{
    private static readonly Func<LuaFunction, T> Make = Build();

    public static T Create(LuaFunction fn) => Make(fn);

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
