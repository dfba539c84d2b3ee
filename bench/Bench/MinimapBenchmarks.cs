/*
 * Measures marker updates and marker lookups on a minimap. Setup creates a ring of scene objects,
 * has the minimap track the first 1,000, and prepares batches that each move the tracked window on
 * by 100, so that the number tracked stays constant however often they run. Fresh applies the next
 * batch, and PlainPlacing walks the same windows while writing the rect transforms directly. The
 * lookup benchmarks use two separate MapLogic instances that the batches do not touch.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Core;
using Engine.UI;
using XMiniMap;

namespace Bench;

/// <summary>
/// A minimap batch over 1,000 tracked markers (half of them moved, a tenth made, a tenth deleted)
/// against a plain loop that places the same rect transforms; and marker lookups by object with 100
/// and with 10,000 markers tracked (1,000 lookups each).
/// </summary>
[MemoryDiagnoser]
public class MinimapBenchmarks
{
    private const int Tracked = 1_000;
    private const int Turn = 100;               // made and deleted per batch
    /// <summary>
    /// A ring of 1,100 markers: the 1,000 tracked and the 100 waiting to be made. Turn must divide
    /// it evenly, or the batches would not return to their starting window.
    /// </summary>
    private const int Pool = Tracked + Turn;
    private const int Lookups = 1_000;

    private EngineContext _context = null!;
    private SceneObject[] _markers = null!;
    private RectTransform[] _rects = null!;
    private Vector3[] _world = null!;
    private MapMailData[][] _batches = null!;
    /// <summary>
    /// Index of the next batch. Batch b expects the tracked window to start at marker b * 100, so
    /// batches have to be applied in order.
    /// </summary>
    private int _batch;
    private XMiniMap.Map _map = null!;
    private MapLogic _small = null!;
    private MapLogic _large = null!;
    private SceneObject[] _smallKeys = null!;
    private SceneObject[] _largeKeys = null!;

    [GlobalSetup]
    public void Setup()
    {
        _context = new EngineContext();
        using var _ = _context.MakeCurrent();
        _markers = new SceneObject[Pool];
        _rects = new RectTransform[Pool];
        _world = new Vector3[Pool];
        for (var i = 0; i < Pool; i++)
        {
            _markers[i] = _context.World.Create("m" + i);
            _rects[i] = _markers[i].Add<RectTransform>();
            _world[i] = new Vector3(i % 37, 0, i / 37f);
        }
        var minimap = Minimap.Instance;
        minimap.SetParams(new Vector3(10, 0, 10), 2, Vector3.Zero);
        // Takes the same arguments as SetParams, so the plain loop projects positions with the
        // minimap's settings.
        _map = new XMiniMap.Map(new Vector3(10, 0, 10), 2, Vector3.Zero);
        minimap.Fresh([.. Enumerable.Range(0, Tracked).Select(i => new MapMailData(_markers[i], _world[i], Vector3.Zero, FreshState.Create))]);

        // The tracked window moves on by a tenth each batch: its first tenth is deleted, the tenth
        // after it made, and every other marker of its middle moved. Eleven batches come round.
        _batches = new MapMailData[Pool / Turn][];
        for (var b = 0; b < _batches.Length; b++)
        {
            var start = b * Turn;
            var list = new List<MapMailData>();
            for (var k = 0; k < Turn; k++) list.Add(new MapMailData(_markers[(start + k) % Pool], _world[(start + k) % Pool], Vector3.Zero, FreshState.Delete));
            // k runs from 100 to 1,098 in steps of two, which gives 500 update entries.
            for (var k = Turn; k < Turn + 2 * 500; k += 2)
            {
                var i = (start + k) % Pool;
                list.Add(new MapMailData(_markers[i], _world[i] + Vector3.One, new Vector3(0, 30, 0), FreshState.Update));
            }
            for (var k = 0; k < Turn; k++)
            {
                // For batch 10, start is 1,000 and this yields markers 900 to 999, so the window
                // is back at 0 to 999, where batch 0 begins.
                var i = (start + Tracked + k) % Pool;
                list.Add(new MapMailData(_markers[i], _world[i], Vector3.Zero, FreshState.Create));
            }
            _batches[b] = [.. list];
        }

        (_small, _smallKeys) = Logic(100);
        (_large, _largeKeys) = Logic(10_000);
        // Applies batch 0 and advances _batch to 1; with 100 deleted and 100 made, the count must
        // still be 1,000.
        Fresh();
        if (minimap.logic.pointsData!.Count != Tracked) throw new InvalidOperationException("The batch does not keep 1,000 markers.");
    }

    private (MapLogic, SceneObject[]) Logic(int count)
    {
        var logic = new MapLogic(new XMiniMap.Map(Vector3.Zero, 1, Vector3.Zero));
        var objects = new SceneObject[count];
        for (var i = 0; i < count; i++)
        {
            objects[i] = _context.World.Create("k" + i);
            logic.UpdatePoint(new MapMailData(objects[i], Vector3.Zero, Vector3.Zero, FreshState.Create));
        }
        // The fixed seed repeats the same choice on every run. Keys are drawn with repeats from
        // the objects just added, so both sizes do 1,000 lookups and differ in how many markers
        // are tracked.
        var rng = new Random(7);
        var keys = new SceneObject[Lookups];
        for (var i = 0; i < Lookups; i++) keys[i] = objects[rng.Next(count)];
        return (logic, keys);
    }

    [Benchmark(Baseline = true)]
    public void PlainPlacing()
    {
        using var _ = _context.MakeCurrent();
        var start = _batch * Turn;
        for (var k = 0; k < Tracked; k++)
        {
            var i = (start + k) % Pool;
            var p = _map.PosTransform(_world[i]);
            _rects[i].AnchoredPosition = new Vector2(p.X, p.Z);
            _rects[i].Transform.EulerAngles = new Vector3(0, 0, -30);
        }
        _batch = (_batch + 1) % _batches.Length;
    }

    [Benchmark]
    public void Fresh()
    {
        using var _ = _context.MakeCurrent();
        Minimap.Instance.Fresh(_batches[_batch]);
        _batch = (_batch + 1) % _batches.Length;
    }

    [Benchmark]
    public int Lookups100() => Look(_small, _smallKeys);

    [Benchmark]
    public int Lookups10000() => Look(_large, _largeKeys);

    private static int Look(MapLogic logic, SceneObject[] keys)
    {
        // Returning the count keeps the lookups from being optimised away.
        var found = 0;
        foreach (var k in keys)
            if (logic.GetExistMPointByObj(k) is not null) found++;
        return found;
    }
}
