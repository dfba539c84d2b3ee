using Engine.Core;
using Engine.Rendering;

/// <summary>Keeps the field of view of the camera on its object equal to <see cref="src"/>'s, after the frame callbacks.</summary>
public class CopyCameraParam : Component
{
    /// <summary>The camera whose field of view is copied; nothing is copied while it is nil or destroyed.</summary>
    public Camera? src;

    private Camera? _own;

    protected override void OnStart() => _own = Get<Camera>();

    protected override void OnLateFrame()
    {
        if (src is { IsDestroyed: false } from && _own is { IsDestroyed: false } to) to.FieldOfView = from.FieldOfView;
    }
}
