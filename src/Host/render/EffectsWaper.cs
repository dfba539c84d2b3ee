using Engine.Core;
using Engine.Rendering;

/// <summary>
/// Script entry points that reach the render components of an object by kind (scripts cannot
/// name a component type): the grey screen, the mirror and the projector shadow rig.
/// </summary>
public static class EffectsWaper
{
    /// <summary>The grey-screen effect on the object, or nil.</summary>
    public static GrayScreen? GetGrayScreen(SceneObject target) => target?.Get<GrayScreen>();

    /// <summary>Switches the grey screen of the camera's object; false when it has none.</summary>
    public static bool SetGrey(Camera camera, bool on)
    {
        if (camera is null || camera.IsDestroyed || camera.Get<GrayScreen>() is not { } grey) return false;
        grey.Enabled = on;
        return true;
    }

    /// <summary>True when the camera's object carries a mirror.</summary>
    public static bool IsMirrored(Camera camera) => camera is { IsDestroyed: false } && camera.Get<MirrorCamera>() is not null;

    /// <summary>Mirrors the camera, or takes the mirror off again; true when it is mirrored now.</summary>
    public static bool ToggleMirror(Camera camera)
    {
        if (camera is null || camera.IsDestroyed) return false;
        if (camera.Get<MirrorCamera>() is { } mirror)
        {
            SceneObject.Destroy(mirror);
            return false;
        }
        XCamera.CameraWaper.Mirror(camera);
        return true;
    }

    /// <summary>
    /// Builds the projector shadow rig on the object: its camera gets a texture of side
    /// <paramref name="size"/> (unless it has one) and its <see cref="FastShadow.FastShadow"/> sets
    /// the camera and projector up. False when the object has no rig.
    /// </summary>
    public static bool SetUpShadow(SceneObject rig, int size)
    {
        if (rig is null || rig.IsDestroyed || rig.Get<FastShadow.FastShadow>() is not { } fast) return false;
        if (rig.Get<Camera>() is { } cam && cam.TargetTexture is null)
            cam.TargetTexture = new RenderTexture(Math.Max(16, size), Math.Max(16, size), 0, RenderTextureFormat.Default, rig.Name + " shadow");
        fast.SetPara();
        return true;
    }
}
