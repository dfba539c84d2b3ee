/*
 * Compares the tween system with a bare interpolation loop over equal sets of 10,000 transforms.
 * Setup creates both sets, starts one move tween per transform in the second, then advances each
 * side by one frame and compares the last pair. Each benchmark call moves its own side on by
 * another 1/60 s.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Engine.Tweens;

namespace Bench;

/// <summary>
/// One frame of 10,000 running position tweens against a plain loop that lerps the same values
/// into the same transforms. The tweens are long enough never to finish during a run.
/// </summary>
[MemoryDiagnoser]
public class TweenBenchmarks
{
    private const int Count = 10_000;
    private EngineContext _context = null!;
    private TweenSystem _tweens = null!;
    private Transform[] _plain = null!;
    private Transform[] _tweened = null!;
    private Vector3[] _from = null!;
    private Vector3[] _to = null!;
    /// <summary>
    /// A double, because a float past 524,288 has steps of 0.0625 and adding 1/60 would round back
    /// to the same value.
    /// </summary>
    private double _elapsed;
    /// <summary>
    /// At 1/60 s a frame, this takes 60 million frames to run out.
    /// </summary>
    private const float Duration = 1e6f;
    private const float Frame = 1f / 60f;

    [GlobalSetup]
    public void Setup()
    {
        _context = new EngineContext();
        using var _ = _context.MakeCurrent();
        _tweens = new TweenSystem();
        _plain = new Transform[Count];
        _tweened = new Transform[Count];
        // Left at zero, so the plain loop starts from the origin.
        _from = new Vector3[Count];
        _to = new Vector3[Count];
        for (var i = 0; i < Count; i++)
        {
            _plain[i] = _context.World.Create("p" + i).Transform;
            _tweened[i] = _context.World.Create("t" + i).Transform;
            _to[i] = new Vector3(i, -i, i * 0.5f);
            _tweens.Move(_tweened[i], _to[i], Duration);
        }
        _tweens.Tick(Frame, Frame);
        Lerp();
        if (Vector3.Distance(_plain[Count - 1].Position, _tweened[Count - 1].Position) > 1e-3f)
            throw new InvalidOperationException("The tweens and the plain loop disagree.");
    }

    [Benchmark(Baseline = true)]
    public void Lerp()
    {
        _elapsed += Frame;
        var p = (float)(_elapsed / Duration);
        for (var i = 0; i < Count; i++) _plain[i].Position = Vector3.Lerp(_from[i], _to[i], p);
    }

    [Benchmark]
    public void Tweens() => _tweens.Tick(Frame, Frame);
}
