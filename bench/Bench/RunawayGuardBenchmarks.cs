using BenchmarkDotNet.Attributes;
using Scripting;

namespace Bench;

/// <summary>
/// The runaway-script guard's count hook on a Lua-heavy frame (table building, string work and
/// function calls, a few milliseconds of Lua per call), against the same frame with no guard.
/// </summary>
[MemoryDiagnoser]
public class RunawayGuardBenchmarks
{
    private const string Frame = """
        local function score(t, i) return (t.x or 0) * 2 + i % 7 end
        function frame_lua()
          local list, total = {}, 0
          for i = 1, 20000 do
            local t = { x = i, name = "e" .. (i % 100) }
            list[#list + 1] = t
            total = total + score(t, i)
          end
          table.sort(list, function(a, b) return a.x > b.x end)
          return total + #list
        end
        """;

    private LuaState _plain = null!;
    private LuaState _guarded = null!;
    private LuaFunction _plainFrame = null!;
    private LuaFunction _guardedFrame = null!;

    [GlobalSetup]
    public void Setup()
    {
        _plain = new LuaState();
        _plain.DoString(Frame, "=frame");
        _plainFrame = _plain.GetFunction("frame_lua")!;
        _guarded = new LuaState { CallTimeLimit = TimeSpan.FromSeconds(5) };
        _guarded.DoString(Frame, "=frame");
        _guardedFrame = _guarded.GetFunction("frame_lua")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _guarded.Dispose();
    }

    [Benchmark(Baseline = true)]
    public long NoGuard() => _plainFrame.InvokeFunc<long>();

    [Benchmark]
    public long Guarded() => _guardedFrame.InvokeFunc<long>();
}
