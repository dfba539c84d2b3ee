using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;

namespace Bench;

/// <summary>
/// One headless frame of 1,000 objects, each with a component that has a frame callback, against
/// a plain loop calling the same method on the same 1,000 components. The difference is the cost
/// of the frame loop (all its phases, the callback dispatch). Goal: ratio at most 2.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private const int Count = 1000;
    private EngineContext _context = null!;
    private Spinner[] _plain = null!;

    public sealed class Spinner : Component
    {
        public float Angle;

        // The same work in both cases; only the calling differs.
        public void Turn(float dt) => Angle += 90f * dt;

        protected override void OnFrame() => Turn(1f / 60f);
    }

    [GlobalSetup]
    public void Setup()
    {
        _context = new EngineContext();
        _plain = new Spinner[Count];
        for (var i = 0; i < Count; i++) _plain[i] = _context.World.Create("o" + i).Add<Spinner>();
        _context.Step(1f / 60f); // run the start callbacks once

        // The frame must reach every component, or the comparison means nothing.
        var before = _plain.Select(s => s.Angle).ToArray();
        _context.Step(1f / 60f);
        for (var i = 0; i < Count; i++)
            if (!(_plain[i].Angle > before[i]))
                throw new InvalidOperationException("The frame did not run every component's frame callback.");
    }

    /// <summary>The same world again, with stage times taken: what a profiler costs when it is on.</summary>
    [GlobalSetup(Target = nameof(EngineFrameWithStageTimes))]
    public void SetupTimed()
    {
        Setup();
        _context.Observer = new Engine.Time.FrameStageTimes();
    }

    [Benchmark(Baseline = true)]
    public void PlainLoop()
    {
        var items = _plain;
        for (var i = 0; i < items.Length; i++) items[i].Turn(1f / 60f);
    }

    [Benchmark]
    public void EngineFrame() => _context.Step(1f / 60f);

    [Benchmark]
    public void EngineFrameWithStageTimes() => _context.Step(1f / 60f);
}
