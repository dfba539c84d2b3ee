/*
 * Sorts parameter types into a few kinds and rates how well a Lua value fits one. MemberCompiler
 * builds a shape per Lua-visible input with For; when MethodGroup must choose between overloads,
 * Overload.Score adds up the ratings and drops an overload as soon as one is negative. Shapes do
 * not change once built, and rating converts nothing: the value is read later by the compiled
 * access.
 */
using Scripting.Marshalling;

namespace Scripting.Binding;

/// <summary>
/// Numeric types of one kind rate alike, so f(int) and f(long) tie and the overload that comes
/// first in the group wins.
/// </summary>
internal enum ParamKind
{
    Integer,
    Float,
    Bool,
    String,
    Char,
    Bytes,
    Enum,
    Object,
    Host,
    Boxed,
    Value,
    Table,
    Function,
    Nullable,
}

/// <summary>What a parameter accepts, for choosing between overloads by the Lua types passed.</summary>
internal sealed class ParamShape
{
    public ParamKind Kind { get; }
    public Type Type { get; }
    public ValueKind ValueKind { get; }
    public ParamShape? Inner { get; }

    private ParamShape(ParamKind kind, Type type, ValueKind vk = ValueKind.None, ParamShape? inner = null)
    {
        Kind = kind; Type = type; ValueKind = vk; Inner = inner;
    }

    /// <summary>
    /// The order of tests matters: a Nullable or an enum is also a value type and byte[] is also an
    /// array, so they must be caught before the Boxed and Table tests. What no test claims becomes
    /// Host.
    /// </summary>
    public static ParamShape For(Type t)
    {
        if (t.IsByRef) t = t.GetElementType()!;
        if (t == typeof(double) || t == typeof(float) || t == typeof(decimal)) return new(ParamKind.Float, t);
        if (t == typeof(long) || t == typeof(int) || t == typeof(short) || t == typeof(sbyte) || t == typeof(byte)
            || t == typeof(ushort) || t == typeof(uint) || t == typeof(ulong)) return new(ParamKind.Integer, t);
        if (t == typeof(bool)) return new(ParamKind.Bool, t);
        if (t == typeof(string)) return new(ParamKind.String, t);
        if (t == typeof(char)) return new(ParamKind.Char, t);
        if (t == typeof(byte[])) return new(ParamKind.Bytes, t);
        if (t == typeof(object)) return new(ParamKind.Object, t);
        if (t.IsEnum) return new(ParamKind.Enum, t);
        var vk = ValueKinds.Of(t);
        if (vk != ValueKind.None) return new(ParamKind.Value, t, vk);
        if (Nullable.GetUnderlyingType(t) is { } inner) return new(ParamKind.Nullable, t, inner: For(inner));
        // Plain Delegate has no signature of its own to adapt a Lua function to, so it is left to
        // Host.
        if (t == typeof(LuaFunction) || (typeof(Delegate).IsAssignableFrom(t) && t != typeof(Delegate) && t != typeof(MulticastDelegate)))
            return new(ParamKind.Function, t);
        if (t == typeof(LuaTable) || (t.IsArray && t != typeof(byte[])) || CollectionShapes.ListElement(t) != null
            || CollectionShapes.DictionaryTypes(t) != null) return new(ParamKind.Table, t);
        if (t.IsValueType) return new(ParamKind.Boxed, t);
        return new(ParamKind.Host, t);
    }

    /// <summary>How well the Lua value at idx fits; negative means it cannot be passed at all.</summary>
    public int Score(LuaState s, IntPtr L, int idx)
    {
        // For the Lua integer 3, f(int) rates 4 and f(double) 3, so int wins; for 3.5 they rate 1
        // and 4. A 0 still counts as a fit, since just negative values reject.
        int t = lua_type(L, idx);
        switch (t)
        {
            case LUA_TNONE:
            case LUA_TNIL:
                // Nullable answers for itself here, because its inner shape would turn nil down
                // for a number.
                return Kind switch
                {
                    ParamKind.String or ParamKind.Bytes or ParamKind.Host or ParamKind.Table or ParamKind.Function
                        or ParamKind.Object or ParamKind.Nullable => 1,
                    ParamKind.Bool => 0,
                    _ => -1,
                };
            case LUA_TBOOLEAN:
                return Kind switch { ParamKind.Bool => 4, ParamKind.Object => 1, ParamKind.Nullable => Inner!.Score(s, L, idx), _ => -1 };
            case LUA_TNUMBER:
            {
                // Tests the Lua subtype and not the value: 3.0 is a float and rates 1 for Integer.
                bool integer = lua_isinteger(L, idx) != 0;
                return Kind switch
                {
                    ParamKind.Integer => integer ? 4 : 1,
                    ParamKind.Float => integer ? 3 : 4,
                    ParamKind.Enum => integer ? 3 : -1,
                    ParamKind.Char => integer ? 1 : -1,
                    ParamKind.String => 1,
                    ParamKind.Object => 2,
                    ParamKind.Nullable => Inner!.Score(s, L, idx),
                    _ => -1,
                };
            }
            case LUA_TSTRING:
                // rawlen counts bytes, so a single character that takes two bytes in UTF-8 is
                // refused for Char. An Enum rates 1 with no check of the name.
                return Kind switch
                {
                    ParamKind.String => 4,
                    ParamKind.Bytes => 3,
                    ParamKind.Char => lua_rawlen(L, idx) == 1 ? 3 : -1,
                    ParamKind.Enum => 1,
                    ParamKind.Object => 2,
                    ParamKind.Nullable => Inner!.Score(s, L, idx),
                    _ => -1,
                };
            case LUA_TTABLE:
                switch (Kind)
                {
                    case ParamKind.Value:
                        var k = LuaMarshal.TableKind(s, L, idx);
                        return k == ValueKind ? 4 : k == ValueKind.None ? 1 : -1;
                    case ParamKind.Table: return 3;
                    case ParamKind.Object: return 2;
                    case ParamKind.Nullable: return Inner!.Score(s, L, idx);
                    default: return -1;
                }
            case LUA_TFUNCTION:
                // Signatures are not compared, so overloads that differ in delegate type alone
                // tie.
                return Kind switch { ParamKind.Function => 4, ParamKind.Object => 2, _ => -1 };
            case LUA_TUSERDATA:
            {
                object? o = LuaMarshal.HostObjectAt(s, L, idx);
                if (o == null) return Kind == ParamKind.Object ? 1 : -1;
                // An exact type beats a base class or interface: a Dog rates 4 for f(Dog) and 3
                // for f(Animal).
                return Kind switch
                {
                    ParamKind.Host or ParamKind.Boxed or ParamKind.Function => Type.IsInstanceOfType(o) ? (o.GetType() == Type ? 4 : 3) : -1,
                    ParamKind.Object => 2,
                    ParamKind.Nullable => Inner!.Type.IsInstanceOfType(o) ? 3 : -1,
                    _ => -1,
                };
            }
            default:
                return Kind == ParamKind.Object ? 1 : -1;
        }
    }
}
