/*
 * Defines the .NET types the scripting tests call from Lua. The assembly attributes declare which
 * types scripts may use by name; `ExposeDeclared`, given this assembly, binds them to a state.
 * Method bodies are tiny and predictable because tests compute expected results from them, so
 * changing a constant or return string here changes what tests must expect. Secret, Square and
 * Fx.Clash.Tool have no attribute, and tests depend on that for Square and Tool.
 */
using System.Numerics;
using Engine.Core;
using Scripting;

[assembly: LuaExpose(typeof(Fx.Mode))]
[assembly: LuaExpose(typeof(Fx.Thing))]
[assembly: LuaExpose(typeof(Fx.Echo))]
[assembly: LuaExpose(typeof(Fx.Picker))]
[assembly: LuaExpose(typeof(Fx.Money))]
[assembly: LuaExpose(typeof(Fx.Grid))]
[assembly: LuaExpose(typeof(Fx.Thrower))]
[assembly: LuaExpose(typeof(Fx.Reenter))]
[assembly: LuaExpose(typeof(Fx.Releaser))]
[assembly: LuaExpose(typeof(Fx.Outer))]
[assembly: LuaExpose(typeof(Fx.Outer.Inner))]
[assembly: LuaExpose(typeof(Fx.IShape))]
[assembly: LuaExpose(typeof(Fx.Point))]
[assembly: LuaExpose(typeof(Fx.Holder))]
[assembly: LuaExpose(typeof(Fx.Mover))]
[assembly: LuaExpose(typeof(GlobalUtil))]
[assembly: LuaExpose(typeof(Vector2))]
[assembly: LuaExpose(typeof(Vector3))]
[assembly: LuaExpose(typeof(Vector4))]
[assembly: LuaExpose(typeof(Quaternion))]
[assembly: LuaExpose(typeof(Engine.Color))]

/// <summary>A class in the global namespace: a plain global in Lua.</summary>
public static class GlobalUtil
{
    public static string Shout(string s) => s.ToUpperInvariant() + "!";
}

namespace Fx
{
    /// <summary>
    /// Blink skips to 5 so that a binding numbering members by position would give 2 and fail the
    /// enum test.
    /// </summary>
    public enum Mode
    {
        Off = 0,
        On = 1,
        Blink = 5,
    }

    /// <summary>
    /// Destroy only sets the flag; the object and its members keep working afterwards. Self returns
    /// the same reference, so a caller can compare identity after a round trip.
    /// </summary>
    public sealed class Thing(string name) : ILifetime
    {
        public string Name { get; set; } = name;
        public int Hits;
        public bool IsDestroyed { get; private set; }
        public void Destroy() => IsDestroyed = true;
        public Thing Self() => this;
        public override string ToString() => $"Thing({Name})";
    }

    /// <summary>Undeclared: reachable only as an opaque value.</summary>
    public sealed class Secret
    {
        public string Password = "hunter2";
        public static string Reveal() => "leaked";
    }

    /// <summary>
    /// Most methods return their argument unchanged, so one call takes a value through the
    /// conversion from Lua and the conversion back. For narrower types a value that does not fit
    /// has to fail on the way in, as Int32(1e20) does in the direct method tests.
    /// </summary>
    public static class Echo
    {
        public static long Int64(long v) => v;
        /// <summary>
        /// The memory bound test asks for 16 MiB under an 8 MiB limit, so the array must really be
        /// allocated at the requested size.
        /// </summary>
        public static byte[] Block(int size) => new byte[size];
        public static int Int32(int v) => v;
        public static short Int16(short v) => v;
        public static byte Byte(byte v) => v;
        public static sbyte SByte(sbyte v) => v;
        public static ushort UInt16(ushort v) => v;
        public static uint UInt32(uint v) => v;
        public static ulong UInt64(ulong v) => v;
        public static float Single(float v) => v;
        public static double Double(double v) => v;
        public static decimal Decimal(decimal v) => v;
        public static bool Bool(bool v) => v;
        public static string? String(string? v) => v;
        public static char Char(char v) => v;
        public static byte[]? Bytes(byte[]? v) => v;
        public static Vector2 Vector2(Vector2 v) => v;
        public static Vector3 Vector3(Vector3 v) => v;
        public static Vector4 Vector4(Vector4 v) => v;
        public static Quaternion Quaternion(Quaternion v) => v;
        public static Engine.Color Color(Engine.Color v) => v;
        public static Mode Mode(Mode v) => v;
        public static Thing? Thing(Thing? v) => v;
        public static LuaTable? Table(LuaTable? v) => v;
        public static LuaFunction? Function(LuaFunction? v) => v;
        public static object? Object(object? v) => v;
        public static int? NullableInt(int? v) => v;
        public static int[]? IntArray(int[]? v) => v;
        public static List<string>? StringList(List<string>? v) => v;
        public static Dictionary<string, string>? Map(Dictionary<string, string>? v) => v;
        /// <summary>
        /// Reports the runtime type chosen for an `object` parameter: a boxed long gives 'Int64',
        /// and null gives 'null'.
        /// </summary>
        public static string TypeOf(object? v) => v?.GetType().Name ?? "null";
        /// <summary>
        /// The Lua function arrives as a delegate, and f runs while this frame is on the stack,
        /// which is why a yield inside it is refused.
        /// </summary>
        public static int Apply(Func<int, int> f, int x) => f(x);
        public static string Tell(Action<string> a)
        {
            a("told");
            return "done";
        }
        /// <summary>
        /// A script can hold the undeclared Secret and hand it back to Peek, which reads the field
        /// on the .NET side.
        /// </summary>
        public static Secret MakeSecret() => new();
        public static string Peek(Secret s) => s.Password;
        public static int CountKeys(LuaTable t) => t.Pairs().Count;
    }

    public class Picker
    {
        public string Pick() => "none";
        public string Pick(long v) => "long";
        public string Pick(double v) => "double";
        public string Pick(string v) => "string";
        public string Pick(bool v) => "bool";
        public string Pick(Vector3 v) => "Vector3";
        public string Pick(Thing v) => "Thing";
        public string Pick(LuaTable v) => "table";
        public string Pick(Action v) => "function";
        /// <summary>
        /// Enum values are plain integers in Lua, so Pick(Fx.Mode.On) goes to the long overload and
        /// not here.
        /// </summary>
        public string Pick(Mode v) => "Mode";
        public string Pick(long a, long b) => "long,long";
        public string Pick(string a, long b) => "string,long";
        /// <summary>
        /// Counts the two fixed strings too, so ('a', 'b') gives 'params:2' with an empty rest
        /// array.
        /// </summary>
        public string Pick(string a, string b, params string[] rest) => "params:" + (2 + rest.Length);
        public string Opt(int a, int b = 7, string c = "z") => $"{a},{b},{c}";
        public bool TryParse(string s, out int value) => int.TryParse(s, out value);
        public void Swap(ref int a, ref int b) => (a, b) = (b, a);
        /// <summary>
        /// No arguments gives an empty array and 0. LINQ's Sum is checked, so a total beyond int
        /// range throws OverflowException.
        /// </summary>
        public int Sum(params int[] values) => values.Sum();
        /// <summary>
        /// string.Join uses .NET formatting, so a Lua true comes out as 'True'.
        /// </summary>
        public static string Join(string sep, params object[] items) => string.Join(sep, items);
    }

    /// <summary>
    /// A class, not a struct, so without its own operators two Money objects with equal cents would
    /// compare by reference. Equals, GetHashCode and == all go by Cents and have to stay in step.
    /// </summary>
    public sealed class Money(long cents) : IEquatable<Money>
    {
        public long Cents { get; } = cents;
        public static Money operator +(Money a, Money b) => new(a.Cents + b.Cents);
        public static Money operator +(Money a, long b) => new(a.Cents + b);
        public static Money operator -(Money a, Money b) => new(a.Cents - b.Cents);
        public static Money operator *(Money a, long k) => new(a.Cents * k);
        /// <summary>
        /// C# does not swap operands by itself, so a number on the left needs its own overload.
        /// </summary>
        public static Money operator *(long k, Money a) => new(a.Cents * k);
        /// <summary>
        /// Integer division drops the remainder, and a zero divisor throws DivideByZeroException;
        /// the same holds for %.
        /// </summary>
        public static Money operator /(Money a, long k) => new(a.Cents / k);
        public static Money operator %(Money a, long k) => new(a.Cents % k);
        public static Money operator -(Money a) => new(-a.Cents);
        /// <summary>
        /// Comparing the nullable cents makes two nulls equal and null unequal to any object,
        /// without dereferencing either side.
        /// </summary>
        public static bool operator ==(Money? a, Money? b) => a?.Cents == b?.Cents;
        public static bool operator !=(Money? a, Money? b) => !(a == b);
        public static bool operator <(Money a, Money b) => a.Cents < b.Cents;
        public static bool operator >(Money a, Money b) => a.Cents > b.Cents;
        public static bool operator <=(Money a, Money b) => a.Cents <= b.Cents;
        public static bool operator >=(Money a, Money b) => a.Cents >= b.Cents;
        public bool Equals(Money? other) => other is not null && other.Cents == Cents;
        public override bool Equals(object? obj) => obj is Money m && Equals(m);
        public override int GetHashCode() => Cents.GetHashCode();
        /// <summary>
        /// The :00 format pads the cents to two digits: 150 gives '$1.50' and 205 gives '$2.05'.
        /// </summary>
        public override string ToString() => $"${Cents / 100}.{Math.Abs(Cents % 100):00}";
    }

    /// <summary>Indexers, fields, a read-only property and a static counter.</summary>
    public class Grid
    {
        private readonly Dictionary<string, string> _named = [];
        /// <summary>
        /// Valid integer indexes are 0 to 3. Nothing checks the range here: the array's own
        /// IndexOutOfRangeException is what the exposure test looks for.
        /// </summary>
        private readonly int[] _cells = new int[4];
        public const int Size = 4;
        /// <summary>
        /// Shared by the whole process and raised by each constructor call, so a test has to reset
        /// it before counting.
        /// </summary>
        public static int Created;
        public readonly string Id = "grid";
        public int Width = 2;
        public float Scale { get; set; } = 1f;
        public int Area => Width * Width;
        public Grid() => Created++;
        public int this[int i] { get => _cells[i]; set => _cells[i] = value; }
        /// <summary>
        /// An unknown key reads as '?' instead of throwing KeyNotFoundException, so a script can
        /// tell this indexer answered from a plain nil.
        /// </summary>
        public string this[string key] { get => _named.TryGetValue(key, out var v) ? v : "?"; set => _named[key] = value; }
    }

    public class Thrower
    {
        public void Throw(string message) => throw new InvalidOperationException(message);
        /// <summary>
        /// Integer division, so b = 0 throws DivideByZeroException; tests use this as an exception
        /// raised by the runtime rather than by a throw statement.
        /// </summary>
        public int Divide(int a, int b) => a / b;
        /// <summary>
        /// Whatever the callback throws passes straight through, so a Lua error crosses this frame
        /// on its way back to Lua. Guard is the opposite case: it turns a LuaScriptException into a
        /// string, while other exceptions still escape.
        /// </summary>
        public static void Run(Action a) => a();
        public static string Guard(Action a)
        {
            try
            {
                a();
                return "ok";
            }
            catch (LuaScriptException e)
            {
                return "caught: " + e.Message;
            }
        }
    }

    public static class Reenter
    {
        /// <summary>
        /// The added 1 proves that the result passed through the host: nesting three calls adds 3.
        /// </summary>
        public static int Call(Func<int, int> f, int x) => f(x) + 1;

        /// <summary>Host -> Lua -> host ... n levels deep.</summary>
        public static int Depth(int n, Func<int, int> next) => n == 0 ? 0 : next(n - 1) + 1;

        /// <summary>
        /// Takes the function as a LuaFunction rather than a delegate. The 100 marks this route, so
        /// twice(3) gives 106.
        /// </summary>
        public static int CallRef(LuaFunction f, int x) => f.InvokeFunc<int, int>(x) + 100;
    }

    /// <summary>Lets a script release its own state mid-call.</summary>
    public sealed class Releaser(LuaState state)
    {
        /// <summary>
        /// Disposes the state while a script in it is still running this call. Later host calls
        /// from that script must fail with 'the Lua state was released'.
        /// </summary>
        public void Release() => state.Dispose();
    }

    public class Outer
    {
        public static string Name => "outer";

        /// <summary>
        /// Both classes have a static Name, so a lookup of Fx.Outer.Inner.Name that stopped at the
        /// outer type would return 'outer' and be noticed.
        /// </summary>
        public class Inner
        {
            public static string Name => "inner";
            public string Hello() => "hello from inner";
        }
    }

    public interface IShape
    {
        double Area();
        string Kind { get; }
    }

    /// <summary>Undeclared class: reachable through its declared interface.</summary>
    public sealed class Square(double side) : IShape
    {
        public double Area() => side * side;
        public string Kind => "square";
        public string Hidden() => "hidden";
    }

    /// <summary>A declared struct: crosses boxed, value semantics.</summary>
    public struct Point(int x, int y)
    {
        /// <summary>
        /// Public writable fields let a script change its boxed copy in place. Point defines no ==
        /// operator or Equals, so equality falls back to ValueType's comparison of the fields.
        /// </summary>
        public int X = x;
        public int Y = y;
        public readonly int Sum() => X + Y;
        public static Point operator +(Point a, Point b) => new(a.X + b.X, a.Y + b.Y);
    }

    public class Holder
    {
        public IShape MakeSquare(double side) => new Square(side);
        public Action? Callback;
        public Func<int, string>? Formatter;
        /// <summary>
        /// Runs Callback first if one is set, then returns -1 without a Formatter, or else the
        /// length of its text for 42; a formatter returning '42' gives 2.
        /// </summary>
        public int Fire()
        {
            Callback?.Invoke();
            return Formatter == null ? -1 : Formatter(42).Length;
        }
        public Type WhatType() => GetType();
    }
}

namespace Fx
{
    /// <summary>Setters of every kind on a class without an indexer (the native __newindex serves it).</summary>
    public class Mover
    {
        public Vector3 Position { get; set; }
        public Engine.Color Tint { get; set; }
        public float Speed { get; set; } = 1f;
        public string? Label { get; set; } = "start";
        public int Steps;
        public Mode Mode { get; set; }
        public Action? Callback;
        /// <summary>
        /// Has no setter and follows Speed, so the initial Speed of 1 gives 2.
        /// </summary>
        public float Area => Speed * 2;
        /// <summary>
        /// Reading gives 0, but a write always throws with the value in its message: assigning 3
        /// gives 'no 3'. This provides a setter that fails after its argument has been converted.
        /// </summary>
        public int Fail { get => 0; set => throw new InvalidOperationException("no " + value); }
    }
}

namespace Fx.Clash
{
    /// <summary>Its Lua path would land on a table the binding did not make.</summary>
    public static class Tool
    {
        /// <summary>
        /// Tool is exposed by hand in ExposureTests, after a script has put its own table at
        /// Fx.Clash. Adding it to the attribute list above would bind it with the other declared
        /// types and defeat that test.
        /// </summary>
        public static int One() => 1;
    }
}
