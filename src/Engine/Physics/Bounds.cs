using System.Numerics;

namespace Engine.Physics;

/// <summary>An axis-aligned box in world space: a centre and a size (extents are half the size).</summary>
public struct Bounds : IEquatable<Bounds>
{
    // Stored, so scene files can give a box as { "_center": [...], "_extents": [...] }.
    [Engine.Core.SceneField] private Vector3 _center;
    [Engine.Core.SceneField] private Vector3 _extents;

    /// <summary>A box of this size around <paramref name="center"/>; negative sizes count as their magnitude.</summary>
    public Bounds(Vector3 center, Vector3 size)
    {
        _center = center;
        _extents = Vector3.Abs(size) * 0.5f;
    }

    /// <summary>The box between two corners, in either order.</summary>
    public static Bounds FromMinMax(Vector3 min, Vector3 max)
    {
        var lo = Vector3.Min(min, max);
        var hi = Vector3.Max(min, max);
        return new Bounds((lo + hi) * 0.5f, hi - lo);
    }

    /// <summary>The box's centre in world units.</summary>
    public Vector3 Center
    {
        readonly get => _center;
        set => _center = value;
    }

    /// <summary>The box's full size; a negative size counts as its magnitude.</summary>
    public Vector3 Size
    {
        readonly get => _extents * 2f;
        set => _extents = Vector3.Abs(value) * 0.5f;
    }

    /// <summary>Half the box's size; a negative value counts as its magnitude.</summary>
    public Vector3 Extents
    {
        readonly get => _extents;
        set => _extents = Vector3.Abs(value);
    }

    /// <summary>The corner with the smallest coordinates.</summary>
    public readonly Vector3 Min => _center - _extents;

    /// <summary>The corner with the largest coordinates.</summary>
    public readonly Vector3 Max => _center + _extents;

    /// <summary>True when the point is inside or on the surface.</summary>
    public readonly bool Contains(Vector3 point)
    {
        var lo = Min;
        var hi = Max;
        return point.X >= lo.X && point.X <= hi.X
            && point.Y >= lo.Y && point.Y <= hi.Y
            && point.Z >= lo.Z && point.Z <= hi.Z;
    }

    /// <summary>True when the boxes share at least one point (touching faces count).</summary>
    public readonly bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(_center - other._center);
        var r = _extents + other._extents;
        return d.X <= r.X && d.Y <= r.Y && d.Z <= r.Z;
    }

    /// <summary>The point of the box nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);

    /// <summary>Grows the box so it holds the point.</summary>
    public void Encapsulate(Vector3 point)
    {
        this = FromMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));
    }

    /// <summary>Grows the box so it holds the other box.</summary>
    public void Encapsulate(Bounds other)
    {
        this = FromMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));
    }

    /// <summary>Adds <paramref name="amount"/> to the size on every axis (half on each side).</summary>
    public void Expand(float amount)
    {
        _extents = Vector3.Max(Vector3.Zero, _extents + new Vector3(amount * 0.5f));
    }

    /// <summary>True when both boxes have the same centre and size.</summary>
    public readonly bool Equals(Bounds other) => _center == other._center && _extents == other._extents;

    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);

    public override readonly int GetHashCode() => HashCode.Combine(_center, _extents);

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);

    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() => $"Bounds(center {_center}, size {Size})";
}
