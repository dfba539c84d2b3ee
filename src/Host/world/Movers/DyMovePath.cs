using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Physics;
using Engine.Tweens;

namespace NR;

/// <summary>
/// Moves <see cref="Target"/> along a smooth path through <see cref="PathPoints"/> (relative to this
/// object), a <see cref="Speed"/> share of the path per second, facing along it; with
/// <see cref="IsGround"/> the target sits on the "Ground" layer below the path.
/// </summary>
public class DyMovePath : Component
{
    public const float LookAhead = 0.01f;
    public const float GroundRayLength = 100f;

    public Transform? Target;
    public float Speed = 0.1f;
    public bool IsGround = true;
    public Color PathColor = new(0, 0, 1, 1);
    public List<Vector3> PathPoints = [];
    public bool loop = true;

    [SceneField] private bool _stopped;
    [SceneField] private float _elapsed;

    public bool Stopped => _stopped;

    protected override void OnFrame()
    {
        if (Target is null || Target.Owner.IsDestroyed || PathPoints is not { Count: > 0 } || _stopped) return;
        var ctx = Owner.World.Context;
        _elapsed += ctx.Clock.Delta;
        var run = _elapsed * Speed;
        // Without a loop the mover ends in the first frame whose look-ahead reaches the end, however
        // far a slow frame jumped past it (the fractional parts alone would wrap and go round again).
        if (!loop && run + LookAhead >= 1f)
        {
            _stopped = true;
            return;
        }
        var p = Frac(run);
        var q = Frac(run + LookAhead);
        var own = Transform.Position;
        var at = PathCurve.PointAt(PathPoints, p);
        var ahead = PathCurve.PointAt(PathPoints, q) + own;
        var target = Target!;
        var facing = ahead - target.Position;
        if (facing.X != 0 || facing.Z != 0)
            target.Rotation = Rotations.Look(new Vector3(facing.X, 0, facing.Z));

        if (IsGround)
        {
            var layer = ctx.Layers.IndexOf("Ground");
            if (layer < 0) return;
            // The ray starts above the placed path point: the path is relative to this object.
            if (PhysicsSpace.Of(ctx).TryRay3D(at + own, -Vector3.UnitY, out var hit, GroundRayLength, 1 << layer))
                target.Position = hit.Point;
        }
        else
        {
            target.Position = at + own;
        }
    }

    private static float Frac(float v) => v - MathF.Floor(v);
}
