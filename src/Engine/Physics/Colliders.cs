using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>
/// A shape on a scene object that ray casts, overlap queries and trigger contacts can find. It
/// counts only while it is enabled and its object active; its layer is the object's layer.
/// </summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports contacts instead of blocking; casts still find it unless told not to.</summary>
    public bool IsTrigger;

    internal PhysicsSpace? _space;

    /// <summary>Tells the space the shape changed, so its broad phase is rebuilt before the next query.</summary>
    private protected void ShapeChanged() => _space?.GeometryChanged();

    // Only the shapes of this assembly: queries rely on knowing every kind.
    private protected Collider()
    {
    }

    /// <summary>The layer of the collider's object (0 to 31); ray and cast masks test it.</summary>
    public int Layer => Owner.Layer;

    /// <summary>The world-space box around the shape.</summary>
    public abstract Bounds Bounds { get; }

    protected internal sealed override void OnCreated()
    {
        _space = PhysicsSpace.Of(Owner.World.Context);
        _space.Add(this);
    }

    protected internal sealed override void OnDestroyed()
    {
        _space?.Remove(this);
        _space = null;
    }

    internal bool Matches(int layerMask, bool includeTriggers) =>
        _enabledState && (includeTriggers || !IsTrigger) && (layerMask & (1 << Owner.Layer)) != 0;

    /// <summary>Largest absolute scale over the first <paramref name="axes"/> axes: round shapes stay round.</summary>
    internal static float MaxScale(Vector3 s, int axes) =>
        axes == 2 ? MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) : MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
}

/// <summary>A collider in 3D space, found by 3D ray casts.</summary>
public abstract class Collider3D : Collider
{
    private protected Collider3D()
    {
    }

    /// <summary>
    /// Casts a ray (unit direction) against the shape. A ray that starts inside does not hit it:
    /// only an entry through the surface counts.
    /// </summary>
    internal abstract bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance);

    /// <summary>The shape now, as a core and a radius, for sweeps.</summary>
    internal abstract ConvexCore Core { get; }
}

/// <summary>
/// A box given by its centre and size in the object's local space; the object's full transform
/// (position, rotation, scale, parents) places it in the world.
/// </summary>
public sealed class BoxCollider3D : Collider3D
{
    [SceneField] private Vector3 _center;
    [SceneField] private Vector3 _size = Vector3.One;

    /// <summary>The box's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>The box's size in the object's local space (default 1 on each axis).</summary>
    public Vector3 Size
    {
        get => _size;
        set { _size = value; ShapeChanged(); }
    }

    internal override ConvexCore Core
    {
        get
        {
            var m = Transform.LocalToWorld;
            var h = Vector3.Abs(_size) * 0.5f;
            return ConvexCore.Box(Vector3.Transform(_center, m),
                new Vector3(m.M11, m.M12, m.M13) * h.X,
                new Vector3(m.M21, m.M22, m.M23) * h.Y,
                new Vector3(m.M31, m.M32, m.M33) * h.Z);
        }
    }

    /// <summary>The world-space box around the turned and scaled box.</summary>
    public override Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var c = Vector3.Transform(Center, m);
            var h = Vector3.Abs(Size) * 0.5f;
            // Each world axis gathers the local half sizes through the matrix magnitudes.
            var e = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            return new Bounds(c, e * 2f);
        }
    }

    internal override bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance)
    {
        point = normal = default;
        distance = 0;
        var m = Transform.LocalToWorld;
        if (!Matrix4x4.Invert(m, out var inv)) return false; // flattened by a zero scale

        // An affine map keeps the ray parameter, so distances found locally are world distances.
        var lo = Vector3.Transform(origin, inv);
        var ld = Vector3.TransformNormal(direction, inv);
        var h = Vector3.Abs(Size) * 0.5f;
        var min = Center - h;
        var max = Center + h;

        var tEnter = float.NegativeInfinity;
        var tExit = float.PositiveInfinity;
        var axis = -1;
        var sign = 0f;
        for (var i = 0; i < 3; i++)
        {
            var o = lo[i];
            var d = ld[i];
            if (d == 0f)
            {
                if (o < min[i] || o > max[i]) return false;
                continue;
            }
            var t1 = (min[i] - o) / d;
            var t2 = (max[i] - o) / d;
            var s = -1f; // entering through the low face
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            if (t1 > tEnter)
            {
                tEnter = t1;
                axis = i;
                sign = s;
            }
            if (t2 < tExit) tExit = t2;
            if (tEnter > tExit) return false;
        }
        if (axis < 0 || tEnter < 0f || tEnter > maxDistance) return false;

        var ln = Vector3.Zero;
        ln[axis] = sign;
        // Normals go through the inverse transpose so they stay perpendicular under scale.
        var wn = Vector3.TransformNormal(ln, Matrix4x4.Transpose(inv));
        var len = wn.Length();
        if (!(len > 0f)) return false;
        normal = wn / len;
        distance = tEnter;
        point = origin + direction * tEnter;
        return true;
    }
}

/// <summary>
/// A sphere around a local centre. Its radius grows with the largest absolute axis of the object's
/// world scale, so it stays a sphere under uneven scale.
/// </summary>
public sealed class SphereCollider3D : Collider3D
{
    [SceneField] private Vector3 _center;
    [SceneField] private float _radius = 0.5f;

    /// <summary>The sphere's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>The sphere's radius; it grows with the object's largest world scale (default 0.5).</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    internal override ConvexCore Core
    {
        get
        {
            var (c, r) = World;
            return ConvexCore.Sphere(c, r);
        }
    }

    internal (Vector3 Center, float Radius) World
    {
        get
        {
            var t = Transform;
            return (t.TransformPoint(Center), MathF.Abs(Radius) * MaxScale(t.LossyScale, 3));
        }
    }

    /// <summary>The world-space box around the sphere.</summary>
    public override Bounds Bounds
    {
        get
        {
            var (c, r) = World;
            return new Bounds(c, new Vector3(r * 2f));
        }
    }

    internal override bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out Vector3 point, out Vector3 normal, out float distance)
    {
        point = normal = default;
        distance = 0;
        var (c, r) = World;
        if (!(r > 0f)) return false;
        var m = origin - c;
        var b = Vector3.Dot(m, direction);
        var cc = m.LengthSquared() - r * r;
        if (cc < 0f) return false; // starts inside
        if (b > 0f) return false;  // outside and pointing away
        var disc = b * b - cc;
        if (disc < 0f) return false;
        var t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        if (t > maxDistance) return false;
        point = origin + direction * t;
        normal = Vector3.Normalize(point - c);
        distance = t;
        return true;
    }
}

/// <summary>
/// A capsule: a cylinder of <see cref="Radius"/> capped by two half spheres, <see cref="Height"/>
/// long from end to end along the local axis <see cref="Direction"/> (0 X, 1 Y, 2 Z), around a local
/// centre. The transform places the two end centres; the radius grows with the larger absolute
/// world scale across the axis. A height up to twice the radius is a sphere.
/// </summary>
public sealed class CapsuleCollider3D : Collider3D
{
    [SceneField] private Vector3 _center;
    [SceneField] private float _radius = 0.5f;
    [SceneField] private float _height = 2f;
    [SceneField] private int _direction = 1;

    /// <summary>The capsule's centre in the object's local space.</summary>
    public Vector3 Center
    {
        get => _center;
        set { _center = value; ShapeChanged(); }
    }

    /// <summary>The radius of the cylinder and its end caps (default 0.5).</summary>
    public float Radius
    {
        get => _radius;
        set { _radius = value; ShapeChanged(); }
    }

    /// <summary>The length from end to end, caps included (default 2); up to twice the radius it is a sphere.</summary>
    public float Height
    {
        get => _height;
        set { _height = value; ShapeChanged(); }
    }

    /// <summary>The local axis the capsule runs along: 0 X, 1 Y (default), 2 Z.</summary>
    public int Direction
    {
        get => _direction;
        set { _direction = value; ShapeChanged(); }
    }

    /// <summary>The world centres of the two end spheres, and the world radius.</summary>
    public (Vector3 A, Vector3 B, float Radius) World
    {
        get
        {
            var t = Transform;
            var axis = Math.Clamp(_direction, 0, 2);
            var r = MathF.Abs(_radius);
            var half = MathF.Max(0f, MathF.Abs(_height) * 0.5f - r);
            var local = Vector3.Zero;
            local[axis] = half;
            var m = t.LocalToWorld;
            var s = t.LossyScale;
            var across = axis switch
            {
                0 => MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)),
                1 => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Z)),
                _ => MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)),
            };
            return (Vector3.Transform(_center - local, m), Vector3.Transform(_center + local, m), r * across);
        }
    }

    internal override ConvexCore Core
    {
        get
        {
            var (a, b, r) = World;
            return ConvexCore.Capsule(a, b, r);
        }
    }

    public override Bounds Bounds => Core.Bounds;

    internal override bool Cast(Vector3 origin, Vector3 dir, float maxDistance, out Vector3 point, out Vector3 normal, out float distance)
    {
        var (a, b, r) = World;
        return RayCapsule(origin, dir, maxDistance, a, b, r, out point, out normal, out distance);
    }

    /// <summary>
    /// A ray from outside enters the capsule where it first enters one of its three pieces (the
    /// side of the cylinder, either end sphere): the capsule is their union. From inside: no hit.
    /// </summary>
    internal static bool RayCapsule(Vector3 o, Vector3 dir, float maxDistance, Vector3 a, Vector3 b, float r,
        out Vector3 point, out Vector3 normal, out float distance)
    {
        point = normal = default;
        distance = 0f;
        if (!(r > 0f)) return false;
        var ab = b - a;
        var len = ab.Length();
        var u = len > 0f ? ab / len : Vector3.Zero;
        var m = o - a;
        var along = Math.Clamp(Vector3.Dot(m, u), 0f, len);
        if (Vector3.DistanceSquared(o, a + u * along) < r * r) return false; // starts inside

        var best = float.PositiveInfinity;
        var bestNormal = Vector3.Zero;
        if (len > 0f)
        {
            var mp = m - Vector3.Dot(m, u) * u;
            var np = dir - Vector3.Dot(dir, u) * u;
            var qa = np.LengthSquared();
            var qb = Vector3.Dot(mp, np);
            var qc = mp.LengthSquared() - r * r;
            var disc = qb * qb - qa * qc;
            if (qa > 1e-12f && disc >= 0f)
            {
                var t = (-qb - MathF.Sqrt(disc)) / qa;
                var s = Vector3.Dot(m + dir * t, u);
                if (t >= 0f && s >= 0f && s <= len)
                {
                    best = t;
                    bestNormal = Vector3.Normalize(mp + np * t);
                }
            }
        }
        foreach (var c in (ReadOnlySpan<Vector3>)[a, b])
        {
            var mc = o - c;
            var bq = Vector3.Dot(mc, dir);
            var cq = mc.LengthSquared() - r * r;
            var dq = bq * bq - cq;
            if (bq > 0f || dq < 0f) continue;
            var t = MathF.Max(0f, -bq - MathF.Sqrt(dq));
            if (t < best)
            {
                best = t;
                bestNormal = Vector3.Normalize(o + dir * t - c);
            }
        }
        if (float.IsPositiveInfinity(best) || !(best <= maxDistance)) return false;
        distance = best;
        point = o + dir * best;
        normal = bestNormal;
        return true;
    }
}

/// <summary>A collider in the XY plane, found by 2D casts, overlap queries and trigger contacts.</summary>
public abstract class Collider2D : Collider
{
    private protected Collider2D()
    {
    }

    /// <summary>The world shape now, or false when it has no area (a zero scale or size).</summary>
    internal abstract bool TryGetShape(out Shape2D shape);
}

/// <summary>
/// A rectangle given by its centre and size in the object's local XY plane; the object's transform
/// maps its corners into the world (rotation about Z, scale, parents), then Z is dropped.
/// </summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>The rectangle's centre in the object's local XY plane.</summary>
    public Vector2 Center;
    /// <summary>The rectangle's size in the object's local XY plane (default 1 by 1).</summary>
    public Vector2 Size = Vector2.One;

    /// <summary>The world-space box around the rectangle (zero depth).</summary>
    public override Bounds Bounds
    {
        get
        {
            var m = Transform.LocalToWorld;
            var z = Vector3.Transform(new Vector3(Center, 0), m).Z;
            if (!TryGetShape(out var s))
            {
                var p = Vector3.Transform(new Vector3(Center, 0), m);
                return new Bounds(p, Vector3.Zero);
            }
            var lo = s.Corners[0];
            var hi = lo;
            for (var i = 1; i < 4; i++)
            {
                lo = Vector2.Min(lo, s.Corners[i]);
                hi = Vector2.Max(hi, s.Corners[i]);
            }
            return Bounds.FromMinMax(new Vector3(lo, z), new Vector3(hi, z));
        }
    }

    internal override bool TryGetShape(out Shape2D shape)
    {
        var m = Transform.LocalToWorld;
        var h = Vector2.Abs(Size) * 0.5f;
        var q = new Quad();
        q[0] = Flat(Center + new Vector2(-h.X, -h.Y), m);
        q[1] = Flat(Center + new Vector2(h.X, -h.Y), m);
        q[2] = Flat(Center + new Vector2(h.X, h.Y), m);
        q[3] = Flat(Center + new Vector2(-h.X, h.Y), m);
        return Shape2D.Polygon(q, out shape);
    }

    private static Vector2 Flat(Vector2 local, in Matrix4x4 m)
    {
        var w = Vector3.Transform(new Vector3(local, 0), m);
        return new Vector2(w.X, w.Y);
    }
}

/// <summary>A circle around a local centre; its radius grows with the larger of the X and Y world scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    /// <summary>The circle's centre in the object's local XY plane.</summary>
    public Vector2 Center;
    /// <summary>The circle's radius; it grows with the larger of the X and Y world scales (default 0.5).</summary>
    public float Radius = 0.5f;

    /// <summary>The world-space box around the circle (zero depth).</summary>
    public override Bounds Bounds
    {
        get
        {
            var t = Transform;
            var c = t.TransformPoint(new Vector3(Center, 0));
            var r = MathF.Abs(Radius) * MaxScale(t.LossyScale, 2);
            return new Bounds(c, new Vector3(r * 2f, r * 2f, 0));
        }
    }

    internal override bool TryGetShape(out Shape2D shape)
    {
        var t = Transform;
        var c = t.TransformPoint(new Vector3(Center, 0));
        var r = MathF.Abs(Radius) * MaxScale(t.LossyScale, 2);
        shape = Shape2D.Circle(new Vector2(c.X, c.Y), r);
        return r > 0f;
    }
}
