using Engine.Core;
using Engine.Rendering;

/// <summary>Switches the standard image effects on a camera's object; a target without that effect is left alone.</summary>
public static class StandardEffectsWraper
{
    private static void Set<T>(SceneObject target, bool enable) where T : Component
    {
        if (target is null || target.IsDestroyed || target.Get<T>() is not { } effect) return;
        effect.Enabled = enable;
    }

    /// <summary>Switches the tone-mapping and colour-grading effect on the object on or off.</summary>
    public static void SetTonemappingColorGradingEnable(SceneObject target, bool enable) => Set<TonemappingColorGrading>(target, enable);

    /// <summary>Switches the anti-aliasing effect on the object on or off.</summary>
    public static void SetAntialiasingEnable(SceneObject target, bool enable) => Set<Antialiasing>(target, enable);

    /// <summary>Switches the vortex (swirl) effect on the object on or off.</summary>
    public static void SetVortexEnable(SceneObject target, bool enable) => Set<Vortex>(target, enable);

    /// <summary>Switches the sun-shafts effect on the object on or off.</summary>
    public static void SetSunShaftsEnable(SceneObject target, bool enable) => Set<SunShafts>(target, enable);

    /// <summary>Switches the vignette and chromatic-aberration effect on the object on or off.</summary>
    public static void SetVignetteAndChromaticAberrationEnable(SceneObject target, bool enable) => Set<VignetteAndChromaticAberration>(target, enable);

    /// <summary>Switches the motion-blur effect on the object on or off.</summary>
    public static void SetMotionBlurEnable(SceneObject target, bool enable) => Set<MotionBlur>(target, enable);
}
