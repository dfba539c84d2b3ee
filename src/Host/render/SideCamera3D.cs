using System.Numerics;
using Engine.Input;

/// <summary>
/// A perspective rig over a ground plane (world X/Z): a drag slides the camera over the ground in
/// a rectangle, a pinch (or the mouse wheel) changes the field of view within limits. Runs after
/// the frame callbacks.
/// </summary>
public class SideCamera3D : NR.Singleton<SideCamera3D>
{
    /// <summary>The camera driven; the main camera when not set or destroyed.</summary>
    public Engine.Rendering.Camera? Camera;
    /// <summary>The smallest field of view in degrees a pinch reaches (default 10).</summary>
    public float FovMin = 10f;
    /// <summary>The largest field of view in degrees a pinch reaches (default 60).</summary>
    public float FovMax = 60f;
    /// <summary>The distance used to turn a drag on the screen into a move on the ground (default 10).</summary>
    public float Distance = 10f;
    /// <summary>Whether drags and pinches drive the camera (default true).</summary>
    public bool isController = true;
    /// <summary>Whether X and Z are kept inside the rectangle (default true).</summary>
    public bool isCamp = true;
    /// <summary>The lower corner of the rectangle in world X/Z (Y unused).</summary>
    public Vector3 MoveMinimumPos = new(-5, 0, -5);
    /// <summary>The upper corner of the rectangle in world X/Z (Y unused).</summary>
    public Vector3 MoveMaxmumPos = new(5, 0, 5);
    /// <summary>True in a frame where a drag moved the camera.</summary>
    public bool isMoving;

    protected override void OnLateFrame()
    {
        if (!isController) return;
        var context = Owner.World.Context;
        var input = context.Input;
        if (input.TouchCount >= 1 && UiPointer.IsOverUI(input.GetTouch(0).Id)) return;
        var cam = TakeCamera();
        if (cam is null) return;

        var gestures = Gestures.Of(context);
        // The drag is measured with the main camera, whichever camera the rig drives.
        var d = gestures.WorldDelta(context.Rendering.MainCamera, Distance);
        isMoving = d.Length() > 0f;
        cam.Transform.Position -= new Vector3(d.X, 0f, d.Y);
        CampPos();
        cam.FieldOfView = CameraController.ClampLowFirst(cam.FieldOfView * gestures.PinchRatioWithWheel, FovMin, FovMax);
    }

    /// <summary>Keeps X and Z inside the rectangle when <see cref="isCamp"/> is set; Y stays.</summary>
    public void CampPos()
    {
        if (!isCamp || TakeCamera() is not { } cam) return;
        var p = cam.Transform.Position;
        p.X = CameraController.ClampLowFirst(p.X, MoveMinimumPos.X, MoveMaxmumPos.X);
        p.Z = CameraController.ClampLowFirst(p.Z, MoveMinimumPos.Z, MoveMaxmumPos.Z);
        cam.Transform.Position = p;
    }

    private Engine.Rendering.Camera? TakeCamera()
    {
        if (Camera is { IsDestroyed: false }) return Camera;
        Camera = Engine.Rendering.Camera.Main;
        return Camera;
    }
}
