using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Scripting;

namespace Bench;

/// <summary>
/// The runaway-script guard on a Lua-heavy frame (table building, string work and function calls,
/// a few milliseconds of Lua per call), against the same frame with no guard; and on a frame that
/// resumes coroutines many times (the guard resumes them through the host so its watchdog knows
/// which ones run), against the same frame with no guard.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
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

        local workers = {}
        for w = 1, 20 do
          workers[w] = coroutine.create(function()
            local n = 0
            while true do
              for i = 1, 20 do n = n + i end
              coroutine.yield(n)
            end
          end)
        end
        function routines_lua()
          local total = 0
          for round = 1, 500 do
            for w = 1, #workers do
              local _, n = coroutine.resume(workers[w])
              total = total + n
            end
          end
          return total
        end
        """;

    private LuaState _plain = null!;
    private LuaState _guarded = null!;
    private LuaFunction _plainFrame = null!;
    private LuaFunction _guardedFrame = null!;
    private LuaFunction _plainRoutines = null!;
    private LuaFunction _guardedRoutines = null!;

    [GlobalSetup]
    public void Setup()
    {
        _plain = new LuaState();
        _plain.DoString(Frame, "=frame");
        _plainFrame = _plain.GetFunction("frame_lua")!;
        _plainRoutines = _plain.GetFunction("routines_lua")!;
        _guarded = new LuaState { CallTimeLimit = TimeSpan.FromSeconds(5) };
        _guarded.DoString(Frame, "=frame");
        _guardedFrame = _guarded.GetFunction("frame_lua")!;
        _guardedRoutines = _guarded.GetFunction("routines_lua")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _guarded.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("LuaHeavy")]
    public long NoGuard() => _plainFrame.InvokeFunc<long>();

    [Benchmark, BenchmarkCategory("LuaHeavy")]
    public long Guarded() => _guardedFrame.InvokeFunc<long>();

    [Benchmark(Baseline = true), BenchmarkCategory("Coroutines")]
    public long NoGuardResumes() => _plainRoutines.InvokeFunc<long>();

    [Benchmark, BenchmarkCategory("Coroutines")]
    public long GuardedResumes() => _guardedRoutines.InvokeFunc<long>();
}
