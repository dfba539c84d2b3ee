using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;

/// <summary>
/// A top-down orthographic rig over a map in the world X/Y plane: fingers drag the view, a pinch
/// zooms it, the position stays in a rectangle that narrows as the view zooms in, and a zoom out
/// past <see cref="pinchOrthographic"/>.y springs back when the last finger lifts. Runs after the
/// frame callbacks.
/// </summary>
public class CameraController : NR.Singleton<CameraController>
{
    /// <summary>The smallest orthographic size a pinch reaches (most zoomed in; default 1).</summary>
    public float ZoomMinimum = 1f;
    /// <summary>The largest orthographic size a pinch reaches (most zoomed out; default 15).</summary>
    public float ZoomMaximum = 15f;
    /// <summary>The lower-left corner of the rectangle the camera stays in at full zoom-out, in world X/Y.</summary>
    public Vector2 MoveMinimumPos = new(-5, -5);
    /// <summary>The upper-right corner of the rectangle the camera stays in at full zoom-out, in world X/Y.</summary>
    public Vector2 MoveMaxmumPos = new(5, 5);
    /// <summary>The lower-left corner the rectangle narrows to at full zoom-in; the upper-right narrows by the same amount.</summary>
    public Vector2 ZoomMiniMiniPos = new(-5, -5);

    /// <summary>Stored and shown to scripts; the clamp mirrors <see cref="ZoomMiniMiniPos"/> instead.</summary>
    public Vector2 ZoomMiniMaxPos = new(5, 5);

    /// <summary>The world distance a drag across the screen moves the view, as a scale on the finger movement (default 1).</summary>
    public float MoveDistance = 1f;
    /// <summary>The camera driven; the main camera when not set or destroyed.</summary>
    public Camera? camera;
    /// <summary>Whether the position is kept inside the rectangle (default true).</summary>
    public bool isCamp = true;
    /// <summary>Whether fingers move and zoom the view (default true).</summary>
    public bool isController = true;
    /// <summary>Whether the spring-back runs: it does for any value above 0 (default 1).</summary>
    public float pinchOrthographicSpeed = 1f;

    /// <summary>x: the size the spring-back returns to; y: the size above which lifting the fingers starts it.</summary>
    public Vector2 pinchOrthographic = new(5, 10);

    /// <summary>Seconds the spring-back takes (default 1).</summary>
    public float pinchOrthographicTime = 1f;
    /// <summary>Seconds the spring-back waits after the fingers lift (default 0).</summary>
    public float startPinchOrthographicTime;
    /// <summary>Where the camera stood when the first finger went down; the spring-back returns there.</summary>
    public Vector3 pinchLookAtPosition;

    [SceneField] private float _springTimeLeft;
    /// <summary>Seconds the spring-back still waits before it runs.</summary>
    [SceneField] private float _springDelayLeft;
    /// <summary>How many fingers were down in the last frame.</summary>
    [SceneField] internal int lastFingersCount;
    /// <summary>Kept for the scripts; it stays 0.</summary>
    [SceneField] internal float delataSqrtLen;

    /// <summary>Seconds of spring-back left (0 when none runs).</summary>
    public float SpringTimeLeft => _springTimeLeft;

    protected override void OnLateFrame()
    {
        var input = Owner.World.Context.Input;
        if (input.TouchCount >= 1 && UiPointer.IsOverUI(input.GetTouch(0).Id)) return;
        var cam = TakeCamera();
        if (cam is null) return;

        var delta = Vector3.Zero;
        if (isController)
        {
            var gestures = Gestures.Of(Owner.World.Context);
            delta = gestures.WorldDelta(cam, MoveDistance);
            var size = cam.OrthographicSize;
            var n = gestures.FingerCount;
            if (n != lastFingersCount)
            {
                if (lastFingersCount <= 0 && n >= 1) pinchLookAtPosition = cam.Transform.Position;
                if (pinchOrthographicSpeed > 0f && lastFingersCount >= 1 && n <= 0 && size > pinchOrthographic.Y)
                {
                    _springTimeLeft = pinchOrthographicTime;
                    _springDelayLeft = startPinchOrthographicTime;
                }
                else _springTimeLeft = 0f;
                lastFingersCount = n;
            }

            var dt = Owner.World.Context.Clock.Delta;
            if (_springTimeLeft > 0f)
            {
                if (_springDelayLeft > 0f) _springDelayLeft -= dt;
                else
                {
                    _springTimeLeft -= dt;
                    var f = Math.Clamp((pinchOrthographicTime - _springTimeLeft) / pinchOrthographicTime, 0f, 1f);
                    size += (pinchOrthographic.X - size) * f;
                    cam.Transform.Position = pinchLookAtPosition;
                }
            }
            else size *= gestures.PinchRatio;
            cam.OrthographicSize = ClampLowFirst(size, ZoomMinimum, ZoomMaximum);
        }
        Move(delta);
    }

    /// <summary>Places the camera at a world position, then keeps it inside the rectangle.</summary>
    public void SetPos(Vector3 pos)
    {
        if (TakeCamera() is not { } cam) return;
        cam.Transform.Position = pos;
        CampPos();
    }

    /// <summary>Moves the camera back by a world delta (a drag moves the world with the finger), then keeps it inside the rectangle.</summary>
    public void Move(Vector3 worldDelta)
    {
        if (TakeCamera() is not { } cam) return;
        cam.Transform.Position -= worldDelta;
        // Stored only while the value is not a number, which it never is: it stays 0, as scripts have always read it.
        if (float.IsNaN(delataSqrtLen)) delataSqrtLen = DeltaSqrtLen(worldDelta.X, worldDelta.Y, worldDelta.Z);
        CampPos();
    }

    /// <summary>Sets the camera's orthographic size (no zoom limits applied), then keeps it inside the rectangle.</summary>
    public void SetOrthographicSize(float value)
    {
        if (TakeCamera() is not { } cam) return;
        cam.OrthographicSize = value;
        CampPos();
    }

    /// <summary>
    /// Keeps the camera in the allowed rectangle: the full one at <see cref="ZoomMaximum"/>,
    /// narrowed toward <see cref="ZoomMiniMiniPos"/> (and its mirror) as the size nears
    /// <see cref="ZoomMinimum"/>. With the two zoom limits equal there is no narrowing.
    /// </summary>
    public void CampPos()
    {
        if (!isCamp || TakeCamera() is not { } cam) return;
        var size = cam.OrthographicSize;
        var range = ZoomMaximum - ZoomMinimum;
        var k = range == 0f ? 0f : (ZoomMaximum - size) / range;
        var mx = (ZoomMiniMiniPos.X - MoveMinimumPos.X) * k;
        var my = (ZoomMiniMiniPos.Y - MoveMinimumPos.Y) * k;
        var p = cam.Transform.Position;
        p.X = ClampLowFirst(p.X, MoveMinimumPos.X + mx, MoveMaxmumPos.X - mx);
        p.Y = ClampLowFirst(p.Y, MoveMinimumPos.Y + my, MoveMaxmumPos.Y - my);
        cam.Transform.Position = p;
    }

    /// <summary>The squared length of (x, y, z).</summary>
    public float DeltaSqrtLen(float x, float y, float z) => x * x + y * y + z * z;

    /// <summary>Kept for the scripts; it reads 0.</summary>
    public float getDelataSqrtLen() => delataSqrtLen;

    /// <summary>Below the lower bound takes it, else above the upper takes that (so crossed bounds never throw).</summary>
    internal static float ClampLowFirst(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    private Camera? TakeCamera()
    {
        if (camera is { IsDestroyed: false }) return camera;
        camera = Camera.Main;
        return camera;
    }
}
