/*
 * Turns reflected methods, constructors, properties and fields into Invoker delegates by building
 * expression trees over the Lua stack. MethodOverload describes a signature for MethodGroup to
 * choose by and puts off CompileMethod until the overload is first called; the getter and setter
 * builders serve the DelegateCallable entries of TypeModel. A tree reads self and the arguments,
 * performs the access, pushes the results and ends in their count. Description and compiled body
 * walk the parameters separately, so both must agree on which ones take a Lua argument and which
 * push a result.
 */
using System.Linq.Expressions;
using System.Reflection;
using Scripting.Marshalling;

namespace Scripting.Binding;

/// <summary>
/// Builds the compiled access for each member once: arguments read straight from the Lua stack
/// into typed locals, the member called, results pushed, no boxing or reflection per call.
/// </summary>
internal static class MemberCompiler
{
    private static readonly MethodInfo IsNoneOrNil = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.IsNoneOrNil))!;
    private static readonly MethodInfo ReadParams = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadParams))!;
    private static readonly MethodInfo ReplaceBoxed = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReplaceBoxed))!;

    /// <summary>
    /// The lambda's parameters for one tree. Parameter expressions bind by object identity, so the
    /// whole tree must use the same Frame that compiles it; a node from another Frame would be an
    /// undefined variable.
    /// </summary>
    private sealed class Frame
    {
        public readonly ParameterExpression S = Expression.Parameter(typeof(LuaState), "s");
        public readonly ParameterExpression L = Expression.Parameter(typeof(IntPtr), "L");
        /// <summary>
        /// Read by ReadParams alone, which is why callers may pass 0 for accesses without a params
        /// array.
        /// </summary>
        public readonly ParameterExpression Top = Expression.Parameter(typeof(int), "top");

        public Invoker Compile(Expression body) =>
            Expression.Lambda<Invoker>(body, "lua_" + "invoke", [S, L, Top]).Compile();
    }

    public static bool IsParams(ParameterInfo p) =>
        p.ParameterType.IsArray && p.GetCustomAttribute<ParamArrayAttribute>() != null;

    /// <summary>
    /// An out parameter takes no Lua argument and comes back as a result, a ref one does both, and
    /// an in one is just read.
    /// </summary>
    private static bool IsOutOnly(ParameterInfo p) => p.ParameterType.IsByRef && p.IsOut && !p.IsIn;

    /// <summary>Describes an overload for selection; the access is compiled on first call.</summary>
    public static Overload MethodOverload(MethodBase m, Type selfType, bool instance)
    {
        // For bool Find(string key, out int at, int from = 0) the inputs are key and from,
        // required is 1 and results is 2: the return value plus at.
        ParameterInfo[] ps = m.GetParameters();
        var inputs = new List<ParamShape>();
        ParamShape? variadic = null;
        int required = 0;
        int results = 0;
        for (int i = 0; i < ps.Length; i++)
        {
            ParameterInfo p = ps[i];
            if (p.ParameterType.IsByRef && !p.IsIn) results++;
            if (IsOutOnly(p)) continue;
            if (i == ps.Length - 1 && IsParams(p))
            {
                // The shape is that of one element, since surplus Lua arguments are scored one by
                // one. It still joins the inputs, and Overload subtracts it again to get MinArgs.
                variadic = ParamShape.For(p.ParameterType.GetElementType()!);
                inputs.Add(variadic);
                continue;
            }
            inputs.Add(ParamShape.For(p.ParameterType));
            // Takes the count so far and not a tally, so an optional parameter that stands before
            // a required one counts as required too.
            if (!p.IsOptional) required = inputs.Count;
        }
        if (m is ConstructorInfo) results++;
        else if (((MethodInfo)m).ReturnType != typeof(void)) results++;
        return new Overload(m, inputs.ToArray(), required, variadic, results, () => CompileMethod(m, selfType, instance));
    }

    /// <summary>The implicit parameterless constructor of a struct.</summary>
    public static Overload DefaultStructConstructor(Type t)
    {
        // Reflection lists no such constructor, yet Overload wants a MethodBase, so another one
        // fills the place. The tree does not use it: Expression.New(t) yields the zeroed struct.
        return new Overload(t.TypeInitializer ?? (MethodBase)typeof(object).GetConstructor(Type.EmptyTypes)!, [], 0, null, 1, () =>
        {
            var f = new Frame();
            return f.Compile(Expression.Block(Push(f, t, Expression.New(t)), Expression.Constant(1)));
        });
    }

    /// <summary>
    /// Emits self, then the arguments in order, the call, and the pushes. With the Find example as
    /// an instance method, self is read at index 1, key at 2 and from at 3, while at uses no index;
    /// the return value is pushed first, then at, and the constant 2 ends the block.
    /// </summary>
    private static Invoker CompileMethod(MethodBase m, Type selfType, bool instance)
    {
        var f = new Frame();
        var vars = new List<ParameterExpression>();
        var body = new List<Expression>();
        Expression? self = null;
        int idx = 1;
        if (instance)
        {
            var selfVar = Expression.Variable(selfType, "self");
            vars.Add(selfVar);
            body.Add(Expression.Assign(selfVar, ReadSelf(f, selfType)));
            self = selfVar;
            idx = 2;
        }

        ParameterInfo[] ps = m.GetParameters();
        var args = new Expression[ps.Length];
        var outs = new List<ParameterExpression>();
        for (int i = 0; i < ps.Length; i++)
        {
            ParameterInfo p = ps[i];
            Type pt = p.ParameterType;
            if (pt.IsByRef)
            {
                Type et = pt.GetElementType()!;
                // The call gets the variable itself for a by-ref parameter, so what the method
                // writes lands in this local and can be pushed afterwards.
                var local = Expression.Variable(et, p.Name);
                vars.Add(local);
                if (!IsOutOnly(p)) body.Add(Expression.Assign(local, ReadArg(f, p, et, idx++)));
                args[i] = local;
                if (!p.IsIn) outs.Add(local);
            }
            else if (i == ps.Length - 1 && IsParams(p))
            {
                Type et = pt.GetElementType()!;
                // ReadParams needs the stack top to know where the arguments end. MethodGroup's
                // path that passes 0 is closed to groups with a variadic overload.
                args[i] = Expression.Call(ReadParams.MakeGenericMethod(et), f.S, f.L, Expression.Constant(idx++), f.Top);
            }
            else
            {
                var local = Expression.Variable(pt, p.Name);
                vars.Add(local);
                // Reading into locals ahead of the call means a failed conversion throws before
                // the member has run.
                body.Add(Expression.Assign(local, ReadArg(f, p, pt, idx++)));
                args[i] = local;
            }
        }

        Expression call = m switch
        {
            ConstructorInfo ci => Expression.New(ci, args),
            MethodInfo mi when instance => Expression.Call(self!, mi, args),
            MethodInfo mi => Expression.Call(mi, args),
            _ => throw new NotSupportedException(m.ToString()),
        };

        int count = 0;
        if (call.Type != typeof(void))
        {
            var result = Expression.Variable(call.Type, "result");
            vars.Add(result);
            body.Add(Expression.Assign(result, call));
            body.Add(Push(f, call.Type, result));
            count++;
        }
        else body.Add(call);
        foreach (var o in outs)
        {
            body.Add(Push(f, o.Type, o));
            count++;
        }
        body.Add(Expression.Constant(count));
        return f.Compile(Expression.Block(typeof(int), vars, body));
    }

    /// <summary>Reads a property or field (instance: the object is at stack index 1).</summary>
    public static Invoker CompileGetter(MemberInfo member, Type selfType, bool instance)
    {
        var f = new Frame();
        Expression? self = instance ? ReadSelf(f, selfType) : null;
        Expression value = member is PropertyInfo pi ? Expression.Property(self, pi) : Expression.Field(self, (FieldInfo)member);
        return f.Compile(Expression.Block(Push(f, value.Type, value), Expression.Constant(1)));
    }

    /// <summary>Writes a property or field from the value at index 2 (instance) or 1 (static).</summary>
    public static Invoker CompileSetter(MemberInfo member, Type selfType, bool instance)
    {
        var f = new Frame();
        Type valueType = member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;
        Expression value = ReadValue(f, valueType, instance ? 2 : 1);
        if (!instance)
        {
            Expression target = member is PropertyInfo sp ? Expression.Property(null, sp) : Expression.Field(null, (FieldInfo)member);
            return f.Compile(Expression.Block(Expression.Assign(target, value), Expression.Constant(0)));
        }
        if (selfType.IsValueType)
        {
            // A boxed struct: change a copy, then put the copy back in the object's slot.
            var copy = Expression.Variable(selfType, "copy");
            // Unboxing yields a copy, so an assignment to it would be lost without ReplaceBoxed. A
            // value that fails to convert throws before that call and leaves the slot as it was.
            Expression target = member is PropertyInfo ip ? Expression.Property(copy, ip) : Expression.Field(copy, (FieldInfo)member);
            return f.Compile(Expression.Block(typeof(int), [copy],
                Expression.Assign(copy, ReadSelf(f, selfType)),
                Expression.Assign(target, value),
                Expression.Call(ReplaceBoxed, f.S, f.L, Expression.Constant(1), Expression.Convert(copy, typeof(object))),
                Expression.Constant(0)));
        }
        Expression self = ReadSelf(f, selfType);
        Expression dest = member is PropertyInfo rp ? Expression.Property(self, rp) : Expression.Field(self, (FieldInfo)member);
        return f.Compile(Expression.Block(Expression.Assign(dest, value), Expression.Constant(0)));
    }

    private static readonly MethodInfo HostObjectAt = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.HostObjectAt))!;
    private static readonly MethodInfo SelfError = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.SelfError))!;

    /// <summary>
    /// Picks one of three reads by type: a Readers method for value kinds, ReadBoxed for other
    /// structs, and a cast of the host object for the rest. In the last case TypeAs gives null both
    /// for a missing object and for one of another type, so both end in SelfError.
    /// </summary>
    private static Expression ReadSelf(Frame f, Type selfType)
    {
        if (ValueKinds.Of(selfType) != ValueKind.None)
            return Expression.Call(Readers.For(selfType), f.S, f.L, Expression.Constant(1));
        if (selfType.IsValueType)
        {
            MethodInfo boxed = typeof(LuaMarshal).GetMethod(nameof(LuaMarshal.ReadBoxed))!.MakeGenericMethod(selfType);
            return Expression.Call(boxed, f.S, f.L, Expression.Constant(1));
        }
        // (obj as T) ?? throw: the cast is against the exact type, no generic lookup per call.
        return Expression.Coalesce(
            Expression.TypeAs(Expression.Call(HostObjectAt, f.S, f.L, Expression.Constant(1)), selfType),
            Expression.Throw(Expression.Call(SelfError, Expression.Constant(TypeNames.Friendly(selfType))), selfType));
    }

    private static Expression ReadValue(Frame f, Type t, int idx)
    {
        Expression read = Expression.Call(Readers.For(t), f.S, f.L, Expression.Constant(idx));
        return read.Type == t ? read : Expression.Convert(read, t);
    }

    private static Expression ReadArg(Frame f, ParameterInfo p, Type t, int idx)
    {
        Expression read = ReadValue(f, t, idx);
        if (!p.IsOptional) return read;
        // A missing argument and an explicit nil both give the default. Just the chosen branch of
        // the condition runs, so the reader is not called for that nil.
        return Expression.Condition(Expression.Call(IsNoneOrNil, f.L, Expression.Constant(idx)), DefaultOf(p, t), read);
    }

    private static Expression DefaultOf(ParameterInfo p, Type t)
    {
        object? v = p.HasDefaultValue ? p.DefaultValue : null;
        if (v == null || v is DBNull || v is Missing) return Expression.Default(t);
        // The constant is built for the underlying type and then lifted: int? n = 5 gives the int
        // 5 converted to int?. Expression.Constant rejects a value whose type does not match,
        // hence the enum and ChangeType steps.
        Type target = Nullable.GetUnderlyingType(t) ?? t;
        if (target.IsEnum) v = Enum.ToObject(target, v);
        else if (v.GetType() != target) v = Convert.ChangeType(v, target, System.Globalization.CultureInfo.InvariantCulture);
        Expression c = Expression.Constant(v, target);
        return target == t ? c : Expression.Convert(c, t);
    }

    private static Expression Push(Frame f, Type t, Expression value)
    {
        MethodInfo pusher = Pushers.For(t);
        Type want = pusher.GetParameters()[2].ParameterType;
        if (value.Type != want) value = Expression.Convert(value, want);
        return Expression.Call(pusher, f.S, f.L, value);
    }

    /// <summary>Whether a type may appear in a bound signature at all.</summary>
    public static bool Usable(Type t)
    {
        // By-ref is stripped first because ref and out parameters are judged by what they refer
        // to. Ref structs are refused since they can never be boxed, and open generic types since
        // no call can be compiled for them.
        if (t.IsByRef) t = t.GetElementType()!;
        return !t.IsPointer && !t.IsByRefLike && !t.ContainsGenericParameters && t != typeof(TypedReference)
            && !t.IsFunctionPointer && !IsRefLikeGeneric(t);
    }

    private static bool IsRefLikeGeneric(Type t) =>
        t.IsGenericType && t.GetGenericArguments().Any(a => a.IsByRefLike || a.IsPointer);

    public static bool UsableSignature(MethodBase m)
    {
        if (m.ContainsGenericParameters || m.IsGenericMethodDefinition) return false;
        if (m.CallingConvention.HasFlag(CallingConventions.VarArgs)) return false;
        // Ref returns are refused here, as Usable alone would let them through after stripping the
        // by-ref.
        if (m is MethodInfo mi && (mi.ReturnType.IsByRef || !Usable(mi.ReturnType) && mi.ReturnType != typeof(void))) return false;
        foreach (var p in m.GetParameters())
            if (!Usable(p.ParameterType)) return false;
        return true;
    }

    /// <summary>
    /// TypeModel uses this both ways: a marked field or method is left out, while a marked getter
    /// shows an auto-property.
    /// </summary>
    public static bool IsCompilerGenerated(MemberInfo m) => m.GetCustomAttribute<CompilerGeneratedAttribute>() != null;
}
