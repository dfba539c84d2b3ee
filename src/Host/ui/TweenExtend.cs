using System.Numerics;
using Engine;
using Engine.Core;
using Engine.Tweens;
using Engine.UI;

/// <summary>Which preset a <see cref="TweenExtend"/> plays.</summary>
public enum TransitionType
{
    /// <summary>Scales on press and release (or once on enable with AutoScale).</summary>
    Scale = 0,
    /// <summary>Tweens the colour of every graphic below the target.</summary>
    Color = 10,
    /// <summary>Moves the target's anchored position.</summary>
    AnchorPos = 20,
}

/// <summary>
/// A preset tween for a UI object: a press-and-release scale, a colour tween of every graphic below
/// the target, or a move of its anchored position. Restarts its preset each time it is enabled.
/// </summary>
public class TweenExtend : Component, IUiEventReceiver
{
    /// <summary>The preset played (default Scale).</summary>
    public TransitionType PressTransitionType = TransitionType.Scale;
    /// <summary>The object animated; this object when not set.</summary>
    public SceneObject? TargetObj;
    /// <summary>Scale preset: play the shrink once when enabled instead of on press.</summary>
    public bool AutoScale;
    /// <summary>Easing of the AutoScale shrink (default Linear).</summary>
    public Ease ScaleEase = Ease.Linear;
    /// <summary>The released scale (default 1).</summary>
    public float TransitionScale_Up = 1f;
    /// <summary>The pressed scale (default 0.8).</summary>
    public float TransitionScale_Down = 0.8f;
    /// <summary>Seconds each scale change takes (default 0.3).</summary>
    public float TransitionDuration = 0.3f;
    /// <summary>Colour preset: go back and forth for ever.</summary>
    public bool ColLoop;
    /// <summary>Seconds of the colour tween (default 0.5).</summary>
    public float ColDuration = 0.5f;
    /// <summary>The colour at the start (default white).</summary>
    public Color BeginCol = Color.white;
    /// <summary>The colour at the end (default white).</summary>
    public Color EndCol = Color.white;
    /// <summary>Move preset: go back and forth for ever.</summary>
    public bool AnchorLoop;
    /// <summary>Seconds of the move (default 0.5).</summary>
    public float AnchorDuration = 0.5f;
    /// <summary>Easing of the move (default Linear).</summary>
    public Ease AnchorEase = Ease.Linear;
    /// <summary>The anchored position at the start, in canvas units.</summary>
    public Vector2 BeginAnchorPos;
    /// <summary>The anchored position at the end, in canvas units.</summary>
    public Vector2 EndAnchorPos;

    /// <summary>The tweening library's own default easing, used where the preset names none.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    private RectTransform? _myRectTrans;
    private Graphic[]? _graphics;

    private TweenSystem Tweens => TweenSystem.Of(Owner.World.Context);

    private SceneObject Target => TargetObj is { IsDestroyed: false } t ? t : Owner;

    /// <summary>The target's rect transform, found on first use; null (with an error, once) when it has none.</summary>
    public RectTransform? MyRectTrans
    {
        get
        {
            if (_myRectTrans is { IsDestroyed: false }) return _myRectTrans;
            _myRectTrans = Target.Get<RectTransform>();
            if (_myRectTrans is null && !_warned)
            {
                _warned = true;
                XDebug.LogError($"TweenExtend on \"{Name}\": \"{Target.Name}\" has no rect transform.");
            }
            return _myRectTrans;
        }
    }

    private bool _warned;

    /// <summary>Every graphic of the target and its active descendants, found on first use.</summary>
    public Graphic[] Graphics => _graphics ??= Target.GetAllInChildren<Graphic>();

    protected override void OnEnabled()
    {
        switch (PressTransitionType)
        {
            case TransitionType.Scale:
                if (!AutoScale) break;
                Target.Transform.LocalScale = new Vector3(TransitionScale_Up);
                Tweens.Scale(Target.Transform, TransitionScale_Down, TransitionDuration).SetEase(ScaleEase);
                break;
            case TransitionType.AnchorPos:
                if (MyRectTrans is not { } rt) break;
                Tweens.Kill(rt);
                rt.AnchoredPosition = BeginAnchorPos;
                var move = Tweens.MoveAnchored(rt, EndAnchorPos, AnchorDuration).SetEase(AnchorEase);
                if (AnchorLoop) move.SetLoops(-1, LoopMode.Yoyo);
                break;
            case TransitionType.Color:
                foreach (var g in Graphics)
                {
                    if (g.IsDestroyed) continue;
                    Tweens.Kill(g);
                    g.Color = BeginCol;
                    var tint = Tweens.Tint(g, EndCol, ColDuration).SetEase(DefaultEase);
                    if (ColLoop) tint.SetLoops(-1, LoopMode.Yoyo);
                }
                break;
        }
    }

    /// <summary>True for the events the preset reacts to: pointer down, pointer up and lost selection.</summary>
    public bool Handles(UiEventKind kind) => kind is UiEventKind.PointerDown or UiEventKind.PointerUp or UiEventKind.Deselect;

    /// <summary>Pointer down plays the pressed scale; pointer up and lost selection play the released one.</summary>
    public void OnUiEvent(UiEventKind kind, UiEventData data)
    {
        if (kind == UiEventKind.PointerDown) TransitionIn();
        else TransitionOut();
    }

    /// <summary>Pointer down: shrink to the pressed scale (the press preset only).</summary>
    public virtual void TransitionIn()
    {
        if (PressTransitionType != TransitionType.Scale || AutoScale) return;
        ScaleTo(TransitionScale_Down);
    }

    /// <summary>Pointer up or lost selection: back to the released scale.</summary>
    public virtual void TransitionOut()
    {
        if (PressTransitionType != TransitionType.Scale || AutoScale) return;
        ScaleTo(TransitionScale_Up);
    }

    // The scale tween of the last press stops first, as the colour and position presets do;
    // restarting reuses the same tween.
    private void ScaleTo(float scale)
    {
        var t = Target.Transform;
        Tweens.Find(t, TweenKind.Scale)?.Stop();
        Tweens.Scale(t, scale, TransitionDuration).SetEase(DefaultEase);
    }
}
