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
    /// <summary>The one object followed; when nil, the middle of <see cref="targets"/> is followed.</summary>
    public Transform? target;
    /// <summary>How fast the camera closes in: the share of the way covered each frame is smoothing times the frame time, at most all of it (default 5).</summary>
    public float smoothing = 5f;
    /// <summary>Added to the followed point, in world units.</summary>
    public Vector3 offset;
    /// <summary>The objects whose middle is followed when <see cref="target"/> is nil; destroyed ones are skipped.</summary>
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

    /// <summary>Follows one object with an offset in world units.</summary>
    public void SetTarget(Transform? tarTrans, Vector3 off)
    {
        target = tarTrans;
        offset = off;
    }

    /// <summary>Adds an object to the set followed by its middle.</summary>
    public void AddToTargets(Transform tarTrans) => targets.Add(tarTrans);

    /// <summary>Takes an object out of the set followed by its middle.</summary>
    public void RemoveFromTargets(Transform tarTrans) => targets.Remove(tarTrans);

    /// <summary>Empties the set followed by its middle.</summary>
    public void ClearTargets() => targets.Clear();

    /// <summary>Stops following the one target; the set (if any) is followed instead.</summary>
    public void RemoveTarget() => target = null;

    /// <summary>The offset added to the followed point.</summary>
    public Vector3 GetOffset() => offset;
}
