using System.Numerics;
using Engine.Core;

namespace XCamera;

/// <summary>Script entry points for the follow rig (the scene's <see cref="CameraFollow"/>, made when missing).</summary>
public static partial class CameraWaper
{
    public static void SetFollowTargetAndOffset(Transform target, Vector3 offset) => CameraFollow.Instance.SetTarget(target, offset);

    public static void SetFollowTarget(Transform target) => CameraFollow.Instance.SetTarget(target, CameraFollow.Instance.offset);

    public static void AddToTargets(Transform target) => CameraFollow.Instance.AddToTargets(target);

    public static void RemoveFromTargets(Transform target) => CameraFollow.Instance.RemoveFromTargets(target);

    public static void RemoveTarget() => CameraFollow.Instance.RemoveTarget();

    public static void ClearTargets() => CameraFollow.Instance.ClearTargets();

    public static Vector3 GetFollowOffset() => CameraFollow.Instance.GetOffset();

    /// <summary>Accepted and ignored: nothing is clamped by it.</summary>
    public static void SetCameraClamp(float leftX, float rightX, float upperZ, float lowerZ)
    {
        _ = (leftX, rightX, upperZ, lowerZ);
    }
}
