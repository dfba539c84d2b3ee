using System.Numerics;
using Engine.Core;
using Engine.Rendering;

/// <summary>
/// Tells scripts each frame whether a world-aligned box around its object can be seen by a
/// camera: visible unless all eight corners fall outside the view, or all lie behind the camera.
/// Occlusion is not tested. Without a camera it reports not visible.
/// </summary>
public class CameraViewCheck : Component
{
    /// <summary>The camera tested against; the main camera when the component starts.</summary>
    public Camera? _camera;

    /// <summary>The box's size along world X (default 1).</summary>
    public float boxWidth = 1f;
    /// <summary>The box's size along world Y (default 1).</summary>
    public float boxHeight = 1f;
    /// <summary>The box's size along world Z (default 1).</summary>
    public float boxDepth = 1f;

    private Transform? _target;
    private readonly Vector3[] _corners = new Vector3[8];
    private readonly Vector3[] _viewport = new Vector3[8];

    /// <summary>The result of the last test; true until the first one.</summary>
    public bool sceneObjectView { get; private set; } = true;

    protected override void OnStart()
    {
        _camera ??= Camera.Main;
        _target = Transform;
    }

    protected override void OnLateFrame() => Check();

    /// <summary>Runs the test now (it also runs every frame).</summary>
    public void Check()
    {
        var cam = _camera;
        var target = _target ?? Transform;
        if (cam is null || cam.IsDestroyed)
        {
            sceneObjectView = false;
            return;
        }
        var c = target.Position;
        float hw = boxWidth / 2f, hh = boxHeight / 2f, hd = boxDepth / 2f;
        _corners[0] = new Vector3(c.X - hw, c.Y + hh, c.Z - hd);
        _corners[1] = new Vector3(c.X + hw, c.Y + hh, c.Z - hd);
        _corners[2] = new Vector3(c.X - hw, c.Y - hh, c.Z - hd);
        _corners[3] = new Vector3(c.X + hw, c.Y - hh, c.Z - hd);
        _corners[4] = new Vector3(c.X - hw, c.Y + hh, c.Z + hd);
        _corners[5] = new Vector3(c.X + hw, c.Y + hh, c.Z + hd);
        _corners[6] = new Vector3(c.X - hw, c.Y - hh, c.Z + hd);
        _corners[7] = new Vector3(c.X + hw, c.Y - hh, c.Z + hd);
        var outside = 0;
        var behind = 0;
        for (var i = 0; i < 8; i++)
        {
            var v = _viewport[i] = cam.WorldToViewport(_corners[i]);
            if (v.X > 1f || v.X < 0f || v.Y > 1f || v.Y < 0f) outside++;
            if (v.Z < 0f) behind++;
        }
        sceneObjectView = !(outside == 8 || behind == 8);
    }

    /// <summary>The box's corners from the last test, in the documented order.</summary>
    public IReadOnlyList<Vector3> Corners => _corners;

    /// <summary>The corners in the camera's viewport (x, y across the view 0..1; z the depth in front).</summary>
    public IReadOnlyList<Vector3> ViewportCorners => _viewport;
}
