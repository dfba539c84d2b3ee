using System.Numerics;
using Engine.Core;
using Engine.Input;

/// <summary>
/// Moves its own object (the camera) a share of the way toward one target, or the middle of a
/// set of targets, plus an offset, each frame after the frame callbacks. It holds still while
/// exactly one finger is down, so a drag can move the view.
/// </summary>
public class CameraFollow : NR.Singleton<CameraFollow>
{
    public Transform? target;
    public float smoothing = 5f;
    public Vector3 offset;
    public List<Transform> targets = [];

    protected override void OnLateFrame()
    {
        if (Gestures.Of(Owner.World.Context).FingerCount == 1) return;
        Vector3 point;
        if (target is { Owner.IsDestroyed: false } t) point = t.Position;
        else
        {
            var sum = Vector3.Zero;
            var n = 0;
            foreach (var e in targets)
            {
                if (e is null || e.Owner.IsDestroyed) continue;
                sum += e.Position;
                n++;
            }
            if (n == 0) return;
            point = sum / n;
        }
        var goal = point + offset;
        var share = Math.Clamp(smoothing * Owner.World.Context.Clock.Delta, 0f, 1f);
        Transform.Position = Vector3.Lerp(Transform.Position, goal, share);
    }

    public void SetTarget(Transform? tarTrans, Vector3 off)
    {
        target = tarTrans;
        offset = off;
    }

    public void AddToTargets(Transform tarTrans) => targets.Add(tarTrans);

    public void RemoveFromTargets(Transform tarTrans) => targets.Remove(tarTrans);

    public void ClearTargets() => targets.Clear();

    public void RemoveTarget() => target = null;

    public Vector3 GetOffset() => offset;
}
