using System.Numerics;
using Engine.Core;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// Ray, capsule and box casts for scripts. Every cast finds trigger colliders too (the physics
/// space's default). <see cref="Raycast"/> casts along the opposite of the direction it is given.
/// </summary>
public static class RaycastWaper
{
    /// <summary>The one result array of <see cref="Raycast"/>: [hit object, normal, point], overwritten by each hit.</summary>
    public static readonly object?[] returnValues = new object?[3];

    /// <summary>
    /// A ray from <paramref name="position"/> along -<paramref name="direction"/>. On a hit the
    /// shared <see cref="returnValues"/>, filled anew; on a miss null, the array left as it was.
    /// </summary>
    public static object?[]? Raycast(Vector3 position, Vector3 direction, float distance, int layermask)
    {
        if (!PhysicsSpace.Current.TryRay3D(position, -direction, out var hit, distance, layermask)) return null;
        returnValues[0] = hit.Owner;
        returnValues[1] = hit.Normal;
        returnValues[2] = hit.Point;
        return returnValues;
    }

    /// <summary>Sweeps a capsule along a direction.</summary>
    /// <param name="point1">The centre of one end sphere.</param>
    /// <param name="point2">The centre of the other end sphere.</param>
    /// <param name="radius">The capsule's radius.</param>
    /// <param name="direction">The sweep direction.</param>
    /// <param name="maxDistance">How far to sweep, in world units.</param>
    /// <param name="layerMask">Bit n set takes layer n.</param>
    /// <returns>The first object hit, or nil.</returns>
    public static SceneObject? CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, float maxDistance, int layerMask) =>
        PhysicsSpace.Current.TryCapsuleCast3D(point1, point2, radius, direction, out var hit, maxDistance, layerMask) ? hit.Owner : null;

    /// <summary>Sweeps a turned box along a direction.</summary>
    /// <param name="center">The box's centre.</param>
    /// <param name="halfExtents">Half the box's size on each axis.</param>
    /// <param name="direction">The sweep direction.</param>
    /// <param name="orientation">The box's rotation.</param>
    /// <param name="maxDistance">How far to sweep, in world units.</param>
    /// <param name="layerMask">Bit n set takes layer n.</param>
    /// <returns>The first object hit, or nil.</returns>
    public static SceneObject? BoxCast(Vector3 center, Vector3 halfExtents, Vector3 direction, Quaternion orientation, float maxDistance, int layerMask) =>
        PhysicsSpace.Current.TryBoxCast3D(center, halfExtents, orientation, direction, out var hit, maxDistance, layerMask) ? hit.Owner : null;

    /// <summary>The hit point of the ray through the screen position, or <paramref name="startPos"/> without a hit or a camera.</summary>
    public static Vector3 ScreenPointToRay(Camera? camera, Vector2 screenPosition, int distance, int layerMask, Vector3 startPos) =>
        ScreenRay(camera, screenPosition, distance, layerMask, out var hit) ? hit.Point : startPos;

    /// <summary>The object hit by the ray through a screen position (pixels, y up from the bottom), or nil without a hit or a camera.</summary>
    public static SceneObject? ScreenPointToRayObj(Camera? camera, Vector2 screenPosition, int distance, int layerMask) =>
        ScreenRay(camera, screenPosition, distance, layerMask, out var hit) ? hit.Owner : null;

    /// <summary>The hit normal, or (0, 0, 0) without a hit or a camera.</summary>
    public static Vector3 ScreenPointToRayNormal(Camera? camera, Vector2 screenPosition, int distance, int layerMask) =>
        ScreenRay(camera, screenPosition, distance, layerMask, out var hit) ? hit.Normal : Vector3.Zero;

    private static bool ScreenRay(Camera? camera, Vector2 screen, int distance, int layerMask, out RayHit hit)
    {
        hit = default;
        if (!CameraProjection.TryScreenToRay(camera, screen, out var ray)) return false;
        return PhysicsSpace.Of(camera!.Owner.World.Context).TryRay3D(ray.Origin, ray.Direction, out hit, distance, layerMask);
    }
}
