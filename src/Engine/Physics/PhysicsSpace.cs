using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// The colliders of one engine context and the queries over them. 3D queries go through a
/// bounding-volume tree once there are more than a few colliders; 2D queries walk the colliders.
/// Single-hit queries allocate nothing. Only the main thread may use it. Made on first use:
/// <see cref="Current"/> or <see cref="Of"/>.
/// </summary>
public sealed partial class PhysicsSpace
{
    private static readonly ConditionalWeakTable<EngineContext, PhysicsSpace> Spaces = new();

    private readonly List<Collider3D> _colliders3D = [];
    private readonly List<Collider2D> _colliders2D = [];

    private PhysicsSpace(EngineContext context)
    {
        Context = context;
        context.AddHook(FramePhase.BeforeFixedStep, RunTriggerPass);
    }

    public EngineContext Context { get; }

    /// <summary>The space of the thread's current engine context.</summary>
    public static PhysicsSpace Current => Of(EngineContext.Current);

    public static PhysicsSpace Of(EngineContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (Spaces.TryGetValue(context, out var space)) return space;
        return Spaces.GetValue(context, static c => new PhysicsSpace(c));
    }

    /// <summary>Registered 3D colliders, enabled or not, in creation order.</summary>
    public IReadOnlyList<Collider3D> Colliders3D => _colliders3D;

    public IReadOnlyList<Collider2D> Colliders2D => _colliders2D;

    internal void Add(Collider c)
    {
        if (c is Collider3D c3) _colliders3D.Add(c3);
        else if (c is Collider2D c2) _colliders2D.Add(c2);
        _geometryVersion++;
    }

    internal void Remove(Collider c)
    {
        if (c is Collider3D c3) _colliders3D.Remove(c3);
        else if (c is Collider2D c2) _colliders2D.Remove(c2);
        _geometryVersion++;
    }

    internal void GeometryChanged() => _geometryVersion++;

    /// <summary>
    /// Whether 3D queries use the bounding-volume tree (when there are at least
    /// <see cref="BroadPhaseMinimum"/> colliders). Off, every query tests every collider: the
    /// same answers, slower; kept for comparisons.
    /// </summary>
    public bool UseBroadPhase { get; set; } = true;

    /// <summary>Below this many 3D colliders the queries test them all, which is quicker than the tree.</summary>
    public int BroadPhaseMinimum { get; set; } = 16;

    private readonly BoundingTree _tree = new();
    private long _geometryVersion;
    private long _treeGeometry = -1;
    private long _treeTransforms = -1;

    private BoundingTree? Tree()
    {
        if (!UseBroadPhase || _colliders3D.Count < BroadPhaseMinimum) return null;
        var transforms = Context.World.TransformVersion;
        if (_treeGeometry != _geometryVersion || _treeTransforms != transforms)
        {
            _tree.Build(_colliders3D);
            _treeGeometry = _geometryVersion;
            _treeTransforms = Context.World.TransformVersion;
        }
        return _tree;
    }

    /// <summary>Runs the visitor over the colliders a ray (grown by <paramref name="grow"/>) can reach.</summary>
    private void Walk<T>(Vector3 origin, Vector3 dir, Vector3 grow, float reach, ref T visitor) where T : struct, ILeafVisitor
    {
        if (Tree() is { } tree)
        {
            tree.Walk(origin, dir, grow, reach, ref visitor);
            return;
        }
        var list = _colliders3D;
        for (var i = 0; i < list.Count; i++) visitor.Visit(list[i], ref reach);
    }

    private struct NearestRay : ILeafVisitor
    {
        public Vector3 Origin, Dir;
        public int Mask;
        public bool Triggers;
        public RayHit Hit;

        public void Visit(Collider3D c, ref float reach)
        {
            if (!c.Matches(Mask, Triggers)) return;
            if (!c.Cast(Origin, Dir, reach, out var p, out var n, out var d)) return;
            // Strictly nearer wins; on a tie the earlier created collider does, in any walk order.
            if (Hit.IsHit && (d > Hit.Distance || (d == Hit.Distance && c._order > Hit.Collider!._order))) return;
            Hit = new RayHit(p, n, d, c);
            reach = d;
        }
    }

    private struct EveryRay : ILeafVisitor
    {
        public Vector3 Origin, Dir;
        public int Mask;
        public bool Triggers;
        public List<RayHit> Results;

        public readonly void Visit(Collider3D c, ref float reach)
        {
            if (c.Matches(Mask, Triggers) && c.Cast(Origin, Dir, reach, out var p, out var n, out var d)) Results.Add(new RayHit(p, n, d, c));
        }
    }

    private struct NearestSweep : ILeafVisitor
    {
        public ConvexCore Shape;
        public Vector3 Dir;
        public int Mask;
        public bool Triggers;
        public RayHit Hit;

        public void Visit(Collider3D c, ref float reach)
        {
            if (!c.Matches(Mask, Triggers)) return;
            var target = c.Core;
            if (!ConvexQueries.Sweep(Shape, Dir, reach, target, out var d, out var n, out var p)) return;
            if (Hit.IsHit && (d > Hit.Distance || (d == Hit.Distance && c._order > Hit.Collider!._order))) return;
            Hit = new RayHit(p, n, d, c);
            reach = d;
        }
    }

    private static bool Prepare(ref Vector3 direction, float maxDistance)
    {
        if (float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        var len = direction.Length();
        if (!(len > 0f) || !float.IsFinite(len)) return false;
        direction /= len;
        return true;
    }

    // ---- 3D ----

    /// <summary>
    /// The nearest collider along the ray within <paramref name="maxDistance"/>, on a layer of
    /// <paramref name="layerMask"/>. A ray that starts inside a collider does not hit that collider.
    /// </summary>
    public bool TryRay3D(Vector3 origin, Vector3 direction, out RayHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerTable.DefaultRaycastMask, bool includeTriggers = true)
    {
        hit = default;
        if (!Prepare(ref direction, maxDistance)) return false;
        var v = new NearestRay { Origin = origin, Dir = direction, Mask = layerMask, Triggers = includeTriggers };
        Walk(origin, direction, Vector3.Zero, maxDistance, ref v);
        hit = v.Hit;
        return hit.IsHit;
    }

    /// <summary>The nearest hit, or null.</summary>
    public RayHit? Ray3D(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerTable.DefaultRaycastMask, bool includeTriggers = true) =>
        TryRay3D(origin, direction, out var hit, maxDistance, layerMask, includeTriggers) ? hit : null;

    public RayHit? Ray3D(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = LayerTable.DefaultRaycastMask,
        bool includeTriggers = true) => Ray3D(ray.Origin, ray.Direction, maxDistance, layerMask, includeTriggers);

    /// <summary>
    /// Adds every hit along the ray to <paramref name="results"/> (after what it holds), nearest
    /// first, and returns how many were added. One hit per collider.
    /// </summary>
    public int RayAll3D(Vector3 origin, Vector3 direction, List<RayHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerTable.DefaultRaycastMask, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!Prepare(ref direction, maxDistance)) return 0;
        var start = results.Count;
        var v = new EveryRay { Origin = origin, Dir = direction, Mask = layerMask, Triggers = includeTriggers, Results = results };
        Walk(origin, direction, Vector3.Zero, maxDistance, ref v);
        var added = results.Count - start;
        if (added > 1) results.Sort(start, added, NearestFirst.Instance);
        return added;
    }

    /// <summary>Every hit along the ray, nearest first (an empty array when none).</summary>
    public RayHit[] RayAll3D(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerTable.DefaultRaycastMask, bool includeTriggers = true)
    {
        var list = new List<RayHit>();
        RayAll3D(origin, direction, list, maxDistance, layerMask, includeTriggers);
        return list.Count == 0 ? [] : list.ToArray();
    }

    private sealed class NearestFirst : IComparer<RayHit>
    {
        public static readonly NearestFirst Instance = new();

        // Equal distances keep creation order, so results never depend on the sort's whims.
        public int Compare(RayHit a, RayHit b)
        {
            var c = a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Collider!._order.CompareTo(b.Collider!._order);
        }
    }

    /// <summary>
    /// Sweeps a box (half extents, turned by <paramref name="orientation"/>) from
    /// <paramref name="center"/> along <paramref name="direction"/>: the first collider it would
    /// touch within <paramref name="maxDistance"/>. A box that already overlaps a collider hits it
    /// at distance 0, with the normal against the direction and the box's centre as the point.
    /// </summary>
    public bool TryBoxCast3D(Vector3 center, Vector3 halfExtents, Quaternion orientation, Vector3 direction, out RayHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = LayerTable.DefaultRaycastMask, bool includeTriggers = true)
    {
        var h = Vector3.Abs(halfExtents);
        var q = orientation.LengthSquared() > 0f ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        var shape = ConvexCore.Box(center, Vector3.Transform(new Vector3(h.X, 0, 0), q),
            Vector3.Transform(new Vector3(0, h.Y, 0), q), Vector3.Transform(new Vector3(0, 0, h.Z), q));
        return Sweep(shape, direction, out hit, maxDistance, layerMask, includeTriggers);
    }

    /// <summary>
    /// Sweeps a capsule (the centres of its two end spheres and its radius) along
    /// <paramref name="direction"/>; as <see cref="TryBoxCast3D"/> otherwise.
    /// </summary>
    public bool TryCapsuleCast3D(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RayHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = LayerTable.DefaultRaycastMask, bool includeTriggers = true) =>
        Sweep(ConvexCore.Capsule(point1, point2, MathF.Abs(radius)), direction, out hit, maxDistance, layerMask, includeTriggers);

    /// <summary>Sweeps a sphere along <paramref name="direction"/>; as <see cref="TryBoxCast3D"/> otherwise.</summary>
    public bool TrySphereCast3D(Vector3 center, float radius, Vector3 direction, out RayHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = LayerTable.DefaultRaycastMask, bool includeTriggers = true) =>
        Sweep(ConvexCore.Sphere(center, MathF.Abs(radius)), direction, out hit, maxDistance, layerMask, includeTriggers);

    private bool Sweep(in ConvexCore shape, Vector3 direction, out RayHit hit, float maxDistance, int layerMask, bool includeTriggers)
    {
        hit = default;
        if (!Prepare(ref direction, maxDistance)) return false;
        var box = shape.Bounds;
        if (!float.IsFinite(box.Min.X + box.Min.Y + box.Min.Z + box.Max.X + box.Max.Y + box.Max.Z)) return false;
        var v = new NearestSweep { Shape = shape, Dir = direction, Mask = layerMask, Triggers = includeTriggers };
        // The moving shape's box swept along the ray meets a node's box exactly when the ray from
        // its centre meets the node's box grown by its half size.
        Walk(box.Center, direction, box.Extents, maxDistance, ref v);
        hit = v.Hit;
        return hit.IsHit;
    }

    // ---- 2D ----

    /// <summary>
    /// The nearest 2D collider along the ray in the XY plane within <paramref name="distance"/>.
    /// A ray starting inside a collider hits it at the origin (distance 0), so a zero direction
    /// picks what lies under a point. A miss is a value without a collider.
    /// </summary>
    public RayHit2D Ray2D(Vector2 origin, Vector2 direction, float distance = float.PositiveInfinity,
        int layerMask = LayerTable.DefaultRaycastMask, bool includeTriggers = true)
    {
        if (float.IsNaN(distance) || distance < 0f || !float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) return default;
        var len = direction.Length();
        if (!float.IsFinite(len)) return default;
        direction = len > 0f ? direction / len : Vector2.Zero;

        Collider2D? bestCollider = null;
        Vector2 bestPoint = default, bestNormal = default;
        var best = distance;
        var list = _colliders2D;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Matches(layerMask, includeTriggers) || !c.TryGetShape(out var s)) continue;
            if (s.Cast(origin, direction, best, out var p, out var n, out var d) && (bestCollider is null || d < best))
            {
                bestCollider = c;
                bestPoint = p;
                bestNormal = n;
                best = d;
            }
        }
        if (bestCollider is null) return default;
        var fraction = float.IsPositiveInfinity(distance) || distance == 0f ? 0f : best / distance;
        return new RayHit2D(bestPoint, bestNormal, best, fraction, bestCollider);
    }

    /// <summary>The first created 2D collider that holds the point (boundary included), or null.</summary>
    public Collider2D? OverlapPoint2D(Vector2 point, int layerMask = LayerTable.DefaultRaycastMask, bool includeTriggers = true)
    {
        var list = _colliders2D;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Matches(layerMask, includeTriggers) && c.TryGetShape(out var s) && s.Contains(point)) return c;
        }
        return null;
    }

    /// <summary>Adds every 2D collider that holds the point to <paramref name="results"/>; returns how many.</summary>
    public int OverlapPointAll2D(Vector2 point, List<Collider2D> results, int layerMask = LayerTable.DefaultRaycastMask,
        bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        var n = 0;
        var list = _colliders2D;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Matches(layerMask, includeTriggers) && c.TryGetShape(out var s) && s.Contains(point))
            {
                results.Add(c);
                n++;
            }
        }
        return n;
    }

    /// <summary>
    /// The first created 2D collider that shares a point with the box (centre, size, turned
    /// <paramref name="angleDegrees"/> counter-clockwise), or null. A box without area finds nothing.
    /// </summary>
    public Collider2D? OverlapBox2D(Vector2 center, Vector2 size, float angleDegrees = 0f,
        int layerMask = LayerTable.DefaultRaycastMask, bool includeTriggers = true)
    {
        if (!QueryBox(center, size, angleDegrees, out var box)) return null;
        var list = _colliders2D;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Matches(layerMask, includeTriggers) && c.TryGetShape(out var s) && box.Overlaps(s)) return c;
        }
        return null;
    }

    /// <summary>Adds every 2D collider that shares a point with the box to <paramref name="results"/>; returns how many.</summary>
    public int OverlapBoxAll2D(Vector2 center, Vector2 size, float angleDegrees, List<Collider2D> results,
        int layerMask = LayerTable.DefaultRaycastMask, bool includeTriggers = true)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!QueryBox(center, size, angleDegrees, out var box)) return 0;
        var n = 0;
        var list = _colliders2D;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.Matches(layerMask, includeTriggers) && c.TryGetShape(out var s) && box.Overlaps(s))
            {
                results.Add(c);
                n++;
            }
        }
        return n;
    }

    private static bool QueryBox(Vector2 center, Vector2 size, float angleDegrees, out Shape2D box)
    {
        var h = Vector2.Abs(size) * 0.5f;
        var (sin, cos) = MathF.SinCos(angleDegrees * Rotations.DegToRad);
        var ax = new Vector2(cos, sin) * h.X;
        var ay = new Vector2(-sin, cos) * h.Y;
        var q = new Quad();
        q[0] = center - ax - ay;
        q[1] = center + ax - ay;
        q[2] = center + ax + ay;
        q[3] = center - ax + ay;
        return Shape2D.Polygon(q, out box);
    }
}
