using System.Collections;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.Time;
using Engine.UI;

/// <summary>An image effect on a camera that swirls the picture by an angle in degrees; <see cref="FadeWaper.FadeCameraVortex"/> animates it.</summary>
public interface IVortexEffect
{
    float angle { get; set; }
}

/// <summary>
/// Animates one value over time for the scripts, each fade a routine of this scene's single
/// instance: a material's float or colour property, a UI image's colour, or the angle of a camera's
/// vortex effect. Progress is the frame time summed over the duration, eased by smooth-step. A
/// duration that is not a positive number finishes at the first frame.
/// </summary>
public class FadeWaper : NR.Singleton<FadeWaper>
{
    /// <summary>Animates a material's float property from one value to another; nothing happens for a nil or destroyed material.</summary>
    /// <param name="material">The material to change.</param>
    /// <param name="floatName">The shader property, such as "_Alpha".</param>
    /// <param name="duration">Seconds of game time; not a positive number finishes at the first frame.</param>
    /// <param name="source">The value at the start.</param>
    /// <param name="target">The value at the end.</param>
    public void FadeToFloat(Material? material, string floatName, float duration, float source, float target)
    {
        if (material is null || material.IsDestroyed) return;
        StartRoutine(Run(material, duration, t => material.SetFloat(floatName, Smooth(source, target, t)), null));
    }

    /// <summary>Colours given in 8-bit channels (0..255 each), animated from <paramref name="source"/> to <paramref name="target"/>.</summary>
    public void FadeToColor(Material? material, string colorName, float duration, Color source, Color target)
    {
        if (material is null || material.IsDestroyed) return;
        Color a = source * (1f / 255f), b = target * (1f / 255f);
        StartRoutine(Run(material, duration, t => material.SetColor(colorName, Smooth(a, b, t)), null));
    }

    /// <summary>From <paramref name="target"/> back to <paramref name="source"/>, ending exactly at <paramref name="source"/>.</summary>
    public void FadeColor(Material? material, string colorName, float duration, Color source, Color target)
    {
        if (material is null || material.IsDestroyed) return;
        StartRoutine(Run(material, duration, t => material.SetColor(colorName, Smooth(target, source, t)),
            () => material.SetColor(colorName, source)));
    }

    /// <summary>A UI image's colour from <paramref name="target"/> back to <paramref name="source"/>, ending exactly at <paramref name="source"/>.</summary>
    public void FadeColorImage(Image? img, float duration, Color source, Color target)
    {
        if (img is null || img.IsDestroyed) return;
        StartRoutine(Run(img, duration, t => img.Color = Smooth(target, source, t), () => img.Color = source));
    }

    /// <summary>Animates the swirl angle of the vortex effect on a camera's object; nothing happens without a camera or a vortex effect on it.</summary>
    /// <param name="camera">The camera whose object carries the effect.</param>
    /// <param name="duration">Seconds of game time; not a positive number finishes at the first frame.</param>
    /// <param name="source">The angle at the start, in degrees.</param>
    /// <param name="target">The angle at the end, in degrees.</param>
    public void FadeCameraVortex(Camera? camera, float duration, float source, float target)
    {
        if (camera is null || camera.IsDestroyed) return;
        IVortexEffect? vortex = null;
        foreach (var c in camera.Owner.Components)
            if (c is IVortexEffect v) { vortex = v; break; }
        if (vortex is null) return;
        StartRoutine(Run(camera, duration, t => vortex.angle = Smooth(source, target, t), null));
    }

    private static IEnumerator Run(object target, float duration, Action<float> apply, Action? finish)
    {
        var t = 0f;
        apply(t);
        yield return null;
        while (true)
        {
            // Not a positive number: done at once rather than never (t would stay NaN or fall).
            t = float.IsFinite(duration) && duration > 0 ? t + Clock.Delta / duration : 1f;
            if (t >= 1f)
            {
                finish?.Invoke();
                yield break;
            }
            if (target is ILifetime { IsDestroyed: true }) yield break;
            apply(t);
            yield return null;
        }
    }

    private static float Smooth(float a, float b, float t)
    {
        var s = Math.Clamp(t, 0f, 1f);
        return a + (b - a) * s * s * (3 - 2 * s);
    }

    private static Color Smooth(Color a, Color b, float t) =>
        new(Smooth(a.r, b.r, t), Smooth(a.g, b.g, t), Smooth(a.b, b.b, t), Smooth(a.a, b.a, t));
}
