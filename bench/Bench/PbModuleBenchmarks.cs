/*
 * Runs the same protobuf messages through generated C# classes and through Lua functions that use
 * the pb module. Setup fills the messages and their wire bytes in C#, hands the schema and bytes
 * to a Lua state as globals, and runs a script that decodes them into tables and defines the
 * functions to be timed. The C# benchmarks loop over the arrays directly, while the Lua ones make
 * a single protected call and loop inside Lua, so crossing from C# to Lua to start the loop is
 * paid once per batch.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using KeraLua;
using Scripting.Modules;
using Scripting.Tests.Modules.Proto3;

namespace Bench;

/// <summary>
/// The "pb" Lua module encoding and decoding 10,000 messages, against Google.Protobuf's generated
/// classes doing the same (goal: at most 4x the baseline of each category).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class PbModuleBenchmarks
{
    private const int Count = 10_000;
    /// <summary>
    /// Lua keeps a bare function pointer, which does not keep a delegate alive. The static field
    /// holds the reference, so the garbage collector can't take the delegate while the state may
    /// still call it.
    /// </summary>
    private static readonly LuaFunction Opener = PbModule.Open;
    private Lua _lua = null!;
    private Everything[] _messages = [];
    private byte[][] _wires = [];

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(7);
        _messages = new Everything[Count];
        _wires = new byte[Count][];
        for (int i = 0; i < Count; i++)
        {
            var m = new Everything
            {
                Scalars = new Scalars
                {
                    FInt32 = rng.Next(), FInt64 = rng.NextInt64(), FDouble = rng.NextDouble(), FFloat = (float)rng.NextDouble(),
                    FBool = i % 2 == 0, FString = "player " + i, FEnum = (Color)(i % 3), FUint32 = (uint)i,
                },
                Inner = new Inner { Id = i, Label = "guild" },
                ChoiceText = "hello",
                FarAway = (ulong)i * 31,
            };
            // The script's build function copies packed_ints 1 to 8 and names 1 to 3 by fixed
            // index, so a change to either number here must be made there too; its asserts on the
            // first message catch a mismatch.
            for (int k = 0; k < 8; k++) m.PackedInts.Add(rng.Next(-1000, 100000));
            m.Names.Add(["sword", "shield", "potion"]);
            _messages[i] = m;
            _wires[i] = m.ToByteArray();
        }

        _lua = new Lua();
        _lua.OpenLibs();
        _lua.RequireF("pb", Opener, true);
        // RequireF leaves the module on the stack as well as setting the global, so the copy is
        // popped to keep the stack level.
        _lua.Pop(1);
        _lua.PushBuffer(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "protos", "tests.pb")));
        _lua.SetGlobal("schema");
        _lua.CreateTable(Count, 0);
        for (int i = 0; i < Count; i++)
        {
            _lua.PushBuffer(_wires[i]);
            // With the byte string on top the table sits at -2. The call pops the string, so the
            // table is on top again for the next round. Lua lists start at 1, hence i + 1.
            _lua.RawSetInteger(-2, i + 1);
        }
        _lua.SetGlobal("wires");
        // Must follow the two SetGlobal calls, because the script reads schema and wires as it
        // runs. Its asserts stop the setup if the schema doesn't load, if re-encoding the first
        // message gives other bytes, or if build and decode give different tables.
        Run("""
            assert(pb.load(schema))
            local T = "luatest.v3.Everything"
            msgs = {}
            for i = 1, #wires do msgs[i] = pb.decode(T, wires[i]) end
            assert(pb.encode(T, msgs[1]) == wires[1])
            -- Results are dropped at once, as the baselines drop theirs.
            function encode_all()
              local encode, m = pb.encode, msgs
              for i = 1, #m do local s = encode(T, m[i]) end
            end
            function decode_all()
              local decode, w = pb.decode, wires
              for i = 1, #w do local t = decode(T, w[i]) end
            end
            -- The same tables built by Lua code from values at hand: what decoding costs on the Lua
            -- side alone, with no bytes read (the floor under LuaDecode).
            local function build(m)
              local s, p, n = m.scalars, m.packed_ints, m.names
              return {
                scalars = { f_double = s.f_double, f_float = s.f_float, f_int32 = s.f_int32, f_int64 = s.f_int64,
                  f_uint32 = s.f_uint32, f_uint64 = s.f_uint64, f_sint32 = s.f_sint32, f_sint64 = s.f_sint64,
                  f_fixed32 = s.f_fixed32, f_fixed64 = s.f_fixed64, f_sfixed32 = s.f_sfixed32, f_sfixed64 = s.f_sfixed64,
                  f_bool = s.f_bool, f_string = s.f_string, f_bytes = s.f_bytes, f_enum = s.f_enum },
                inner = { id = m.inner.id, label = m.inner.label },
                packed_ints = { p[1], p[2], p[3], p[4], p[5], p[6], p[7], p[8] },
                names = { n[1], n[2], n[3] },
                choice_text = m.choice_text, choice = m.choice, far_away = m.far_away,
              }
            end
            function build_all()
              local m = msgs
              for i = 1, #m do local t = build(m[i]) end
            end
            -- build must build what decode gives
            local function same(a, b)
              if type(a) ~= "table" or type(b) ~= "table" then return a == b end
              for k, v in pairs(a) do if not same(v, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            assert(#msgs[1].packed_ints == 8 and #msgs[1].names == 3)
            local built = build(msgs[1])
            assert(same(built, pb.decode(T, wires[1])), "build does not build what decode gives")
            """);
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public int GeneratedEncode()
    {
        int n = 0;
        foreach (var m in _messages) n += m.ToByteArray().Length;
        return n;
    }

    [Benchmark, BenchmarkCategory("Encode")]
    public void LuaEncode() => Call("encode_all");

    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public int GeneratedDecode()
    {
        // Summing a field of each parsed message gives the loop a result to return: 10,000
        // messages with 8 packed values make 80,000.
        int n = 0;
        foreach (var w in _wires) n += Everything.Parser.ParseFrom(w).PackedInts.Count;
        return n;
    }

    [Benchmark, BenchmarkCategory("Decode")]
    public void LuaDecode() => Call("decode_all");

    [Benchmark, BenchmarkCategory("Decode")]
    public void LuaBuildSameTables() => Call("build_all");

    /// <summary>
    /// PCall takes the function off the stack and asks for no results, so repeated calls leave the
    /// stack level. On failure the error message is on top, where ToString(-1) reads it; a misspelt
    /// name pushes nil and fails the same way.
    /// </summary>
    private void Call(string function)
    {
        _lua.GetGlobal(function);
        if (_lua.PCall(0, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_lua.ToString(-1));
    }

    /// <summary>
    /// Compiling and running can each fail, and both leave their message on top of the stack, so
    /// one throw serves both. The || skips the call when compiling failed.
    /// </summary>
    private void Run(string code)
    {
        if (_lua.LoadBuffer(Encoding.UTF8.GetBytes(code), "setup") != LuaStatus.OK || _lua.PCall(0, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(_lua.ToString(-1));
    }
}
