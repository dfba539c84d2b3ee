using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// On a canvas: makes a layout designed for <see cref="target_resolution"/> (1334 x 750 when left
/// at zero) fit the screen. A screen wider than the design matches its height and lets the height
/// set the width; otherwise it matches the width and lets the width set the height. Adapts once,
/// when created.
/// </summary>
public class UIAdapter : Component
{
    /// <summary>The design resolution in pixels; (0, 0) means 1334 x 750, and a size that is not positive is logged and replaced by it.</summary>
    public Vector2 target_resolution;

    /// <summary>The canvas scaler set up at creation (added when the object had none).</summary>
    public CanvasScaler? scaler;
    /// <summary>The aspect-ratio fitter set up at creation (added when the object had none).</summary>
    public AspectRatioFitter? fitter;

    /// <summary>The design's width / height, computed at creation.</summary>
    public float target_ratio;

    protected override void OnCreated()
    {
        if (target_resolution == Vector2.Zero) target_resolution = new Vector2(1334, 750);
        if (!(target_resolution.X > 0 && target_resolution.Y > 0) || !float.IsFinite(target_resolution.X + target_resolution.Y))
        {
            XDebug.LogError($"UIAdapter on \"{Name}\": target resolution {target_resolution} is not a size; using 1334 x 750.");
            target_resolution = new Vector2(1334, 750);
        }
        target_ratio = target_resolution.X / target_resolution.Y;
        scaler = Owner.Get<CanvasScaler>() ?? Owner.Add<CanvasScaler>();
        fitter = Owner.Get<AspectRatioFitter>() ?? Owner.Add<AspectRatioFitter>();
        var g = Owner.World.Context.Graphics;
        var screenRatio = g.Height > 0 ? (float)g.Width / g.Height : target_ratio;
        var wider = screenRatio > target_ratio;
        scaler.Mode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = target_resolution;
        scaler.MatchWidthOrHeight = wider ? 1 : 0;
        fitter.AspectRatio = target_ratio;
        fitter.Mode = wider ? AspectMode.HeightControlsWidth : AspectMode.WidthControlsHeight;
    }
}

/// <summary>How much of the screen the on-screen keyboard and system bars take.</summary>
public static class ScreenWaper
{
    /// <summary>A desktop has no on-screen keyboard: always (0, 0).</summary>
    public static Vector2 GetKeyBoardRect() => Vector2.Zero;
}

/// <summary>UI helpers for the scripts.</summary>
public static class UIUtilsWaper
{
    /// <summary>Lays the element out again in the next layout pass.</summary>
    public static void set_recttrans_dirty(RectTransform? rect_trans)
    {
        if (rect_trans is null || rect_trans.IsDestroyed)
        {
            XDebug.LogError("set_recttrans_dirty: no rect transform given.");
            return;
        }
        rect_trans.MarkLayoutDirty();
    }
}

/// <summary>Sets the shader value "_Angle" on its renderers' materials for the scripts.</summary>
public class IndicatorAngle : Component
{
    /// <summary>The renderers whose materials receive the angle.</summary>
    public List<Renderer> renders = [];
    /// <summary>The angle last set, in degrees (default 24).</summary>
    public float angle = 24;

    /// <summary>Sets "_Angle" on every renderer's material and remembers it.</summary>
    public void setAngle(float angle)
    {
        this.angle = angle;
        foreach (var r in renders)
            if (r is { IsDestroyed: false } && r.Material is { } m) m.SetFloat("_Angle", angle);
    }
}

/// <summary>Tints its renderers with one of its colours and shows the matching one of its objects.</summary>
public class FlyItemInterface : Component
{
    /// <summary>The tint colours, chosen by index.</summary>
    public List<Color> colors = [];
    /// <summary>The renderers tinted by <see cref="setColor"/>.</summary>
    public List<Renderer> renders = [];
    /// <summary>The objects, one per index; only the chosen one is shown.</summary>
    public List<SceneObject> objs = [];
    /// <summary>Kept for the scripts; the component does not read it.</summary>
    public List<SceneObject> hideObjs = [];

    /// <summary>
    /// "_TintColor" = colors[index] (the last colour when out of range; no tint when there are no
    /// colours), then shows objs[index] and hides the rest (all of them when out of range).
    /// </summary>
    public void setColor(int index)
    {
        if (colors.Count > 0)
        {
            var c = index >= 0 && index < colors.Count ? colors[index] : colors[^1];
            foreach (var r in renders)
                if (r is { IsDestroyed: false } && r.Material is { } m) m.SetColor("_TintColor", c);
        }
        for (var i = 0; i < objs.Count; i++)
            if (objs[i] is { IsDestroyed: false } o) o.SetActive(i == index);
    }

    /// <summary>Does nothing; kept so scripts that call it keep working.</summary>
    public void HideFlyItemObjsByQuality() { }
}
