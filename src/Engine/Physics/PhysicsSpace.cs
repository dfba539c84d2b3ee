using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// The colliders of one engine context and the queries over them. Every query walks the enabled
/// colliders once (no broad phase); single-hit queries allocate nothing. Only the main thread may
/// use it. Made on first use: <see cref="Current"/> or <see cref="Of"/>.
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
    }

    internal void Remove(Collider c)
    {
        if (c is Collider3D c3) _colliders3D.Remove(c3);
        else if (c is Collider2D c2) _colliders2D.Remove(c2);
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
        var best = maxDistance;
        var list = _colliders3D;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Matches(layerMask, includeTriggers)) continue;
            // Strictly nearer only: on a tie the earlier created collider wins.
            if (c.Cast(origin, direction, best, out var p, out var n, out var d) && (!hit.IsHit || d < best))
            {
                hit = new RayHit(p, n, d, c);
                best = d;
            }
        }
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
        var list = _colliders3D;
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.Matches(layerMask, includeTriggers)) continue;
            if (c.Cast(origin, direction, maxDistance, out var p, out var n, out var d)) results.Add(new RayHit(p, n, d, c));
        }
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
