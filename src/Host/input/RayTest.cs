using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics;
using Engine.Rendering;

/// <summary>
/// Reports the first finger to four Lua globals, looked up at each event. Begin and end add what
/// the finger points at: a ray from the main camera through it, 100 units, every layer but the
/// ignore-ray-cast one. Without a main camera nothing is hit.
/// </summary>
public class RayTest : Component
{
    /// <summary>How far the finger's ray reaches, in world units.</summary>
    public const float RayLength = 100f;

    protected override void OnFrame()
    {
        var input = Owner.World.Context.Input;
        if (input.TouchCount == 0) return;
        var touch = input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began: ReportWithHit("TouchManager_on_touch_began", touch.Position); break;
            case TouchPhase.Ended: ReportWithHit("TouchManager_on_touch_ended", touch.Position); break;
            case TouchPhase.Moved: Report("TouchManager_on_touch_moved", touch.Position); break;
            case TouchPhase.Canceled: Report("TouchManager_on_touch_canceled", touch.Position); break;
        }
    }

    private static void Report(string global, Vector2 screen) => ScriptGlobals.Call(global, screen);

    private void ReportWithHit(string global, Vector2 screen)
    {
        if (Cast(Owner.World.Context.Rendering.MainCamera, screen) is { } hit)
            ScriptGlobals.Call(global, screen, hit.Owner!.InstanceId, hit.Point);
        else ScriptGlobals.Call(global, screen);
    }

    private RayHit? Cast(Camera? camera, Vector2 screen)
    {
        if (!CameraProjection.TryScreenToRay(camera, screen, out var ray)) return null;
        return PhysicsSpace.Of(Owner.World.Context).TryRay3D(ray.Origin, ray.Direction, out var hit, RayLength) ? hit : null;
    }
}
