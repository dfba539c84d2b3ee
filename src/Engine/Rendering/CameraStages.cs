namespace Engine.Rendering;

/// <summary>A component on a camera's object that wants to act around that camera's render.</summary>
public interface ICameraStages
{
    /// <summary>Before the camera chooses what it sees (its matrices may still change).</summary>
    void BeforeCull(Camera camera) { }

    /// <summary>Just before the camera's draws.</summary>
    void BeforeRender(Camera camera) { }

    /// <summary>Just after the camera's draws (and its image effects).</summary>
    void AfterRender(Camera camera) { }
}

/// <summary>
/// A component on a camera's object that processes the camera's picture. Effects run in component
/// order.
/// </summary>
public interface IImageEffect
{
    /// <summary>Draws <paramref name="source"/> into <paramref name="destination"/> (null: the screen), for example through <see cref="ImagePass.Blit"/>.</summary>
    void RenderImage(RenderTexture source, RenderTexture? destination);
}

/// <summary>Full-target passes for image effects, in the current context.</summary>
public static class ImagePass
{
    /// <summary>
    /// Draws source into destination (null: where the current camera shows on screen) through a
    /// material's pass (-1: all passes). The material's "_MainTex" is the source.
    /// </summary>
    public static void Blit(TextureBase? source, RenderTexture? destination, Material? material = null, int pass = -1) =>
        EngineContext.Current.Rendering.Blit(source, destination, material, pass);

    /// <summary>False when the backend cannot run image effects or the quality level switched them off.</summary>
    public static bool Supported => EngineContext.Current.Rendering.ImageEffectsSupported;

    public static bool SupportsRenderTextures => EngineContext.Current.Graphics is IRenderTargets;

    public static bool SupportsFormat(RenderTextureFormat format) =>
        EngineContext.Current.Graphics is IRenderTargets t && t.SupportsFormat(format);
}
