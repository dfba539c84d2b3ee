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
    public Vector2 target_resolution;

    public CanvasScaler? scaler;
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
    public List<Renderer> renders = [];
    public float angle = 24;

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
    public List<Color> colors = [];
    public List<Renderer> renders = [];
    public List<SceneObject> objs = [];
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

    public void HideFlyItemObjsByQuality() { }
}
