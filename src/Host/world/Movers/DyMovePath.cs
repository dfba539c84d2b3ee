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

    /// <summary>The transform moved along the path; nothing moves without one.</summary>
    public Transform? Target;
    /// <summary>The share of the whole path covered each second (default 0.1: ten seconds round).</summary>
    public float Speed = 0.1f;
    /// <summary>Whether the target is put on the "Ground" layer below the path, found by a ray straight down (default true).</summary>
    public bool IsGround = true;
    /// <summary>Colour of the path in editing views; the mover does not draw it.</summary>
    public Color PathColor = new(0, 0, 1, 1);
    /// <summary>The points the smooth path runs through, relative to this object.</summary>
    public List<Vector3> PathPoints = [];
    /// <summary>Whether the target goes round again at the end (default true); without it the mover stops there.</summary>
    public bool loop = true;

    /// <summary>True once a path without a loop reached its end.</summary>
    [SceneField] private bool _stopped;
    /// <summary>Seconds of game time moved so far.</summary>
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
