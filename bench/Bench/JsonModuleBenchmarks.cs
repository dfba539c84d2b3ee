/*
 * Times a Lua JSON module with its data kept inside one Lua state, so that a measured call crosses
 * from .NET only to start a function. Setup builds the document once, hands its bytes to Lua as
 * the global text, decodes them once into value, and defines two functions without arguments. The
 * decode benchmark rereads text and the encode benchmark walks value, while the baseline parses
 * the byte array directly.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using KeraLua;
using Scripting.Modules;

namespace Bench;

/// <summary>
/// The "rapidjson" Lua module on a 1 MB document: decode to Lua tables and encode back, against
/// System.Text.Json parsing the same text into a JsonDocument (goal: at most 3x the baseline).
/// </summary>
[MemoryDiagnoser]
public class JsonModuleBenchmarks
{
    /// <summary>
    /// Held in a static field because native code keeps a pointer to the delegate, which the
    /// garbage collector cannot see.
    /// </summary>
    private static readonly LuaFunction Opener = RapidJsonModule.Open;
    private Lua _lua = null!;
    private byte[] _utf8 = [];

    [GlobalSetup]
    public void Setup()
    {
        _utf8 = Encoding.UTF8.GetBytes(Document(1 << 20));
        _lua = new Lua();
        _lua.OpenLibs();
        _lua.RequireF("rapidjson", Opener, true);
        // RequireF leaves the module on the stack as well as in the global, so the copy is dropped
        // here.
        _lua.Pop(1);
        _lua.PushBuffer(_utf8);
        _lua.SetGlobal("text");
        Run("""
            value = assert(rapidjson.decode(text))
            function decode_it() result = rapidjson.decode(text) end
            function encode_it() result = rapidjson.encode(value) end
            """);
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(Baseline = true)]
    public int JsonDocumentParse()
    {
        using var doc = JsonDocument.Parse(_utf8);
        return doc.RootElement.GetArrayLength();
    }

    [Benchmark]
    public void LuaDecode() => Call("decode_it");

    [Benchmark]
    public void LuaEncode() => Call("encode_it");

    private void Call(string function)
    {
        _lua.GetGlobal(function);
        // Asking for no results keeps the stack level across repeated calls; on failure the error
        // message is on top.
        if (_lua.PCall(0, 0, 0) != LuaStatus.OK) throw new InvalidOperationException(_lua.ToString(-1));
    }

    private void Run(string code)
    {
        if (_lua.LoadBuffer(Encoding.UTF8.GetBytes(code), "setup") != LuaStatus.OK || _lua.PCall(0, 0, 0) != LuaStatus.OK)
            throw new InvalidOperationException(_lua.ToString(-1));
    }

    /// <summary>An array of records much like game data: numbers, short texts, flags, nesting.</summary>
    private static string Document(int approxBytes)
    {
        var rng = new Random(1234);
        var sb = new StringBuilder(approxBytes + 1024);
        sb.Append('[');
        // Length is tested only between records, so the text ends slightly above 1,048,576
        // characters; all are ASCII, so the byte count is the same.
        for (int i = 0; sb.Length < approxBytes; i++)
        {
            if (i > 0) sb.Append(',');
            sb.Append("{\"id\":").Append(i)
              .Append(",\"name\":\"item ").Append(i).Append("\"")
              .Append(",\"price\":").Append((rng.NextDouble() * 1000).ToString("R", CultureInfo.InvariantCulture))
              .Append(",\"tags\":[\"sword\",\"rare\",\"fire\"]")
              .Append(",\"active\":").Append(i % 2 == 0 ? "true" : "false")
              .Append(",\"owner\":null")
              .Append(",\"pos\":{\"x\":").Append(rng.Next(-1000, 1000)).Append(",\"y\":").Append(rng.Next(-1000, 1000)).Append('}')
              .Append('}');
        }
        sb.Append(']');
        return sb.ToString();
    }
}
