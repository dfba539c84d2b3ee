using System.Numerics;
using Engine.Core;

namespace Engine.Physics;

/// <summary>Where a 3D ray met a collider. The default value is the empty record (no collider).</summary>
public readonly struct RayHit
{
    public RayHit(Vector3 point, Vector3 normal, float distance, Collider3D collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Collider = collider;
    }

    /// <summary>Where the ray met the collider, in world units.</summary>
    public Vector3 Point { get; }

    /// <summary>The unit surface normal at the point, facing the side the ray came from.</summary>
    public Vector3 Normal { get; }

    /// <summary>From the ray's origin to the point.</summary>
    public float Distance { get; }

    /// <summary>The collider hit, or nil for a miss.</summary>
    public Collider3D? Collider { get; }

    /// <summary>True when the ray hit a collider.</summary>
    public bool IsHit => Collider is not null;

    /// <summary>The transform of the hit collider's object, or nil for a miss.</summary>
    public Transform? Transform => Collider?.Owner.Transform;

    /// <summary>The scene object that owns the hit collider.</summary>
    public SceneObject? Owner => Collider?.Owner;

    public override string ToString() => IsHit ? $"RayHit({Collider}, point {Point}, normal {Normal}, distance {Distance})" : "RayHit(none)";
}

/// <summary>
/// Where a 2D ray met a collider. A miss is a value without a collider: test <see cref="IsHit"/>.
/// </summary>
public readonly struct RayHit2D
{
    public RayHit2D(Vector2 point, Vector2 normal, float distance, float fraction, Collider2D collider)
    {
        Point = point;
        Normal = normal;
        Distance = distance;
        Fraction = fraction;
        Collider = collider;
    }

    /// <summary>Where the ray met the collider, in world units.</summary>
    public Vector2 Point { get; }

    /// <summary>The unit surface normal; against the ray's direction when the ray starts inside.</summary>
    public Vector2 Normal { get; }

    /// <summary>From the ray's origin to the point.</summary>
    public float Distance { get; }

    /// <summary>Distance as a share of the cast's length (0 for an unbounded cast).</summary>
    public float Fraction { get; }

    /// <summary>The collider hit, or nil for a miss.</summary>
    public Collider2D? Collider { get; }

    /// <summary>True when the ray hit a collider.</summary>
    public bool IsHit => Collider is not null;

    /// <summary>The transform of the hit collider's object, or nil for a miss.</summary>
    public Transform? Transform => Collider?.Owner.Transform;

    /// <summary>The hit collider's object, or nil for a miss.</summary>
    public SceneObject? Owner => Collider?.Owner;

    public override string ToString() => IsHit ? $"RayHit2D({Collider}, point {Point}, normal {Normal}, distance {Distance})" : "RayHit2D(none)";
}
