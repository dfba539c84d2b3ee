using System.Numerics;
using Engine.Core;

/// <summary>Spins its object by <see cref="Speed"/> degrees per second about each axis switched on in <see cref="RotAxis"/>.</summary>
public class AutoRotate : Component
{
    /// <summary>Degrees per second about X, Y and Z (default 100 about Z).</summary>
    public Vector3 Speed = new(0, 0, 100);
    /// <summary>A non-zero component switches the spin about that axis on (default Z only).</summary>
    public Vector3 RotAxis = new(0, 0, 1);

    private Vector3 _angles;

    protected override void OnStart() => _angles = Transform.EulerAngles;

    protected override void OnFrame()
    {
        var dt = Owner.World.Context.Clock.Delta;
        if (RotAxis.X != 0) _angles.X += dt * Speed.X;
        if (RotAxis.Y != 0) _angles.Y += dt * Speed.Y;
        if (RotAxis.Z != 0) _angles.Z += dt * Speed.Z;
        Transform.EulerAngles = _angles;
    }
}

/// <summary>Spins its object about world Y at 100 degrees per second.</summary>
public class Rotate : Component
{
    private Vector3 _angles;

    protected override void OnStart() => _angles = Transform.EulerAngles;

    protected override void OnFrame()
    {
        _angles.Y += 100f * Owner.World.Context.Clock.Delta;
        Transform.EulerAngles = _angles;
    }
}

/// <summary>Turns its object about its own Z axis at 45 degrees per second.</summary>
public class XuanZhuan : Component
{
    protected override void OnFrame() => Transform.Rotate(new Vector3(0, 0, 45) * Owner.World.Context.Clock.Delta, Space.Self);
}

namespace NR
{
    /// <summary>
    /// Turns its object in its own space by <see cref="direction"/> x <see cref="speed"/> degrees per
    /// second; with <see cref="reverseTime"/> above 0 the direction flips every so many seconds.
    /// </summary>
    public class Rotator : Component
    {
        /// <summary>The turn's axis and share per axis, in the object's own space (default Z).</summary>
        public Vector3 direction = new(0, 0, 1);
        /// <summary>Degrees per second, times the direction (default 1).</summary>
        public float speed = 1f;
        /// <summary>Seconds between two flips of the direction; 0 or less never flips.</summary>
        public float reverseTime;

        private float _timer;

        protected override void OnFrame()
        {
            var dt = Owner.World.Context.Clock.Delta;
            Transform.Rotate(direction * speed * dt, Space.Self);
            if (reverseTime <= 0) return;
            _timer += dt;
            if (_timer > reverseTime)
            {
                _timer = 0;
                direction = -direction;
            }
        }
    }
}
