using System.Numerics;
using Engine.Core;

namespace XCamera;

/// <summary>Script entry points for the follow rig (the scene's <see cref="CameraFollow"/>, made when missing).</summary>
public static partial class CameraWaper
{
    /// <summary>Follows one object with an offset in world units.</summary>
    public static void SetFollowTargetAndOffset(Transform target, Vector3 offset) => CameraFollow.Instance.SetTarget(target, offset);

    /// <summary>Follows one object, keeping the current offset.</summary>
    public static void SetFollowTarget(Transform target) => CameraFollow.Instance.SetTarget(target, CameraFollow.Instance.offset);

    /// <summary>Adds an object to the set followed by its middle.</summary>
    public static void AddToTargets(Transform target) => CameraFollow.Instance.AddToTargets(target);

    /// <summary>Takes an object out of the set followed by its middle.</summary>
    public static void RemoveFromTargets(Transform target) => CameraFollow.Instance.RemoveFromTargets(target);

    /// <summary>Stops following the one target; the set (if any) is followed instead.</summary>
    public static void RemoveTarget() => CameraFollow.Instance.RemoveTarget();

    /// <summary>Empties the set followed by its middle.</summary>
    public static void ClearTargets() => CameraFollow.Instance.ClearTargets();

    /// <summary>The offset the follow rig adds to the followed point.</summary>
    public static Vector3 GetFollowOffset() => CameraFollow.Instance.GetOffset();

    /// <summary>Accepted and ignored: nothing is clamped by it.</summary>
    public static void SetCameraClamp(float leftX, float rightX, float upperZ, float lowerZ)
    {
        _ = (leftX, rightX, upperZ, lowerZ);
    }
}
