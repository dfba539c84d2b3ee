using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Tweens;
using Engine.UI;

namespace XMiniMap;

/// <summary>
/// The scene's minimap: the parameters the scripts set, and the logic and render sides made on
/// first use. The logic takes the centre and turn once; later parameter changes reach only the scale.
/// </summary>
public class Minimap : NR.Singleton<Minimap>
{
    public const string EmptyBatch = "需要更新的地图数据为空";

    /// <summary>The world position shown at the panel's centre (set by SetParams).</summary>
    public Vector3 MapOffset;
    /// <summary>Panel units per world unit (set by SetParams).</summary>
    public float ScaleBar;
    /// <summary>How markers are shown (default UI).</summary>
    public RenderMode Mode = RenderMode.UI;
    /// <summary>The turn from world to panel, Euler angles in degrees (set by SetParams).</summary>
    public Vector3 MapRotEuler;

    private MapLogic? _logic;
    private MapRender? _render;

    public MapLogic logic => _logic ??= new MapLogic(new Map(MapOffset, ScaleBar, MapRotEuler));

    public MapRender render => _render ??= new MapRender(Mode);

    public void SetParams(Vector3 mapCenter, float scaleWorldToMap, Vector3 uiRotEuler)
    {
        MapOffset = mapCenter;
        ScaleBar = scaleWorldToMap;
        MapRotEuler = uiRotEuler;
    }

    public void Fresh(MapMailData?[]? datas)
    {
        if (datas is not { Length: > 0 })
        {
            Log.Error(EmptyBatch);
            return;
        }
        var l = logic;
        l.Fresh(ScaleBar, datas);
        if (l.pointsData is { } points) render.Fresh(points);
        l.Fresh();
    }

    public void FocusOnPos(Vector3 worldPos, float times) => render.FocusOnPoint(logic.GetConvertPos(worldPos), times);

    public void CancleFocus() => render.CancleFocusOn();

    public void Dispose()
    {
        logic.Delete();
        _logic = null;
        _render = null;
        if (ReferenceEquals(_instance, this)) _instance = null;
        SceneObject.Destroy(Owner);
    }
}

/// <summary>The render side: in UI mode it hands points and focus requests to <see cref="MinimapUI"/>.</summary>
public class MapRender
{
    public RenderMode Mode;

    public MapRender(RenderMode mode) => Mode = mode;

    public void Fresh(IReadOnlyList<MapPoint?> datas) => Render2D(datas);

    public void Render2D(IReadOnlyList<MapPoint?> datas)
    {
        if (Mode != RenderMode.UI) return;
        var ui = MinimapUI.Instance;
        for (var i = 0; i < datas.Count; i++)
            if (datas[i] is { } p) ui.SetPoint(p);
    }

    public void FocusOnPoint(Vector3 mapPos, float zoomX)
    {
        if (Mode == RenderMode.UI) MinimapUI.Instance.FocusOn(mapPos, zoomX);
    }

    public void CancleFocusOn()
    {
        if (Mode == RenderMode.UI) MinimapUI.Instance.CancleFocus();
    }
}

/// <summary>Places, turns, shows and hides the markers, and zooms the content node that holds them.</summary>
public class MinimapUI : NR.Singleton<MinimapUI>
{
    public const float FocusSeconds = 1f;

    /// <summary>The content node that holds the markers and that focusing zooms.</summary>
    public RectTransform? addNodeTrans;

    private Tween? _scaleTween;
    private Tween? _moveTween;

    public void SetAddNodeTrans(RectTransform? rTrans) => addNodeTrans = rTrans;

    public void SetPoint(MapPoint point)
    {
        // A marker the scripts destroyed is skipped; its point stays until a Delete purges it.
        if (point.renderObj is not { IsDestroyed: false } obj) return;
        switch (point.lastState)
        {
            case FreshState.InVisible or FreshState.Delete:
                obj.SetActive(false);
                return;
            case FreshState.Visible:
                obj.SetActive(true);
                break;
            case FreshState.Create or FreshState.Update:
                break;
            default:
                return;
        }
        if (obj.Get<RectTransform>() is not { } rt) return;
        rt.AnchoredPosition = new Vector2(point.convertPos.X, point.convertPos.Z);
        var lp = rt.Transform.LocalPosition;
        if (lp.Z != 0) rt.Transform.LocalPosition = lp with { Z = 0 };
        rt.Transform.EulerAngles = new Vector3(0, 0, -point.worldRot.Y);
    }

    public void FocusOn(Vector3 mapPos, float zoomX) => SetFocus(new Vector3(mapPos.X, mapPos.Z, 0), zoomX);

    public void CancleFocus() => SetFocus(Vector3.Zero, 1f);

    public void SetFocus(Vector3 anchorPos, float xTimes)
    {
        if (addNodeTrans is not { IsDestroyed: false } node)
            throw new InvalidOperationException("The minimap has no content node: call SetMinimapUIRect first.");
        _scaleTween?.Stop();
        _scaleTween = null;
        _moveTween?.Stop();
        _moveTween = null;
        var tweens = TweenSystem.Of(Owner.World.Context);
        tweens.Kill(node.Transform);
        tweens.Kill(node);
        var scale = tweens.Scale(node.Transform, xTimes, FocusSeconds);
        scale.OnComplete(() => { if (ReferenceEquals(_scaleTween, scale)) _scaleTween = null; });
        _scaleTween = scale;
        // The content node is laid out by its anchored position, so that is what slides.
        var goal = -anchorPos * xTimes;
        var move = tweens.MoveAnchored(node, new Vector2(goal.X, goal.Y), FocusSeconds);
        move.OnComplete(() => { if (ReferenceEquals(_moveTween, move)) _moveTween = null; });
        _moveTween = move;
    }

    /// <summary>True while a focus animation started here still runs.</summary>
    public bool IsFocusing => _scaleTween is not null || _moveTween is not null;
}

/// <summary>The scripts' entry points to the scene's minimap.</summary>
public static class MinimapWaper
{
    /// <summary>Sets where the minimap is centred, its scale and its turn. The centre and turn count only before the first update batch; later calls change only the scale.</summary>
    /// <param name="MapCenter">The world position shown at the panel's centre.</param>
    /// <param name="Scale_WorldToMap">Panel units per world unit; 0 leaves positions unscaled.</param>
    /// <param name="UIRotEuler">The turn from world to panel, Euler angles in degrees.</param>
    public static void SetParams(Vector3 MapCenter, float Scale_WorldToMap, Vector3 UIRotEuler) =>
        Minimap.Instance.SetParams(MapCenter, Scale_WorldToMap, UIRotEuler);

    /// <summary>A missing array (nil from a script) counts as an empty batch.</summary>
    public static void Fresh(MapMailData?[]? datas) => Minimap.Instance.Fresh(datas ?? []);

    /// <summary>Zooms the minimap's content node onto a world position over one second.</summary>
    /// <param name="pos">The world position to centre.</param>
    /// <param name="times">The zoom factor.</param>
    public static void FocusOn(Vector3 pos, float times) => Minimap.Instance.FocusOnPos(pos, times);

    /// <summary>Zooms back to scale 1 centred, over one second. Fails when no content node was set.</summary>
    public static void CancleFocus() => Minimap.Instance.CancleFocus();

    /// <summary>Drops every tracked point and destroys the minimap's object.</summary>
    public static void Dispose() => Minimap.Instance.Dispose();

    /// <summary>Sets the content node that holds the markers and that focusing zooms.</summary>
    public static void SetMinimapUIRect(RectTransform rTran) => MinimapUI.Instance.SetAddNodeTrans(rTran);
}
