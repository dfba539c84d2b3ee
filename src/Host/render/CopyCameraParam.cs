using Engine.Core;
using Engine.Rendering;

/// <summary>Keeps the field of view of the camera on its object equal to <see cref="src"/>'s, after the frame callbacks.</summary>
public class CopyCameraParam : Component
{
    public Camera? src;

    private Camera? _own;

    protected override void OnStart() => _own = Get<Camera>();

    protected override void OnLateFrame()
    {
        if (src is { IsDestroyed: false } from && _own is { IsDestroyed: false } to) to.FieldOfView = from.FieldOfView;
    }
}
