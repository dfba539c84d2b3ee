using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.UI;

/// <summary>
/// Places the active children of its object in the layout pass: they are pinned to the parent's
/// top-left corner and get positions and sizes from the group. A child's own size is its
/// <see cref="RectTransform.SizeDelta"/>, unless the group controls that axis.
/// </summary>
public abstract class LayoutGroup : Component
{
    [SceneField] private Vector4 _padding; // left, right, top, bottom
    [SceneField] private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    [SceneField] private bool _controlChildWidth;
    [SceneField] private bool _controlChildHeight;

    /// <summary>Left, right, top, bottom.</summary>
    public Vector4 Padding { get => _padding; set { _padding = value; Changed(); } }
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; Changed(); } }

    /// <summary>The group sets the children's widths (shares of the room along a row, the full inner width across a column).</summary>
    public bool ControlChildWidth { get => _controlChildWidth; set { _controlChildWidth = value; Changed(); } }
    public bool ControlChildHeight { get => _controlChildHeight; set { _controlChildHeight = value; Changed(); } }

    protected void Changed() => UISystem.OfOrNull(this)?.MarkDirty();

    protected internal override void OnEnabled() => UISystem.Of(Owner.World.Context).MarkDirty();
    protected internal override void OnDisabled() => UISystem.OfOrNull(this)?.MarkDirty();

    internal abstract void Arrange(Rect inside, List<RectTransform> children);

    /// <summary>The size that holds every child with padding and spacing.</summary>
    internal abstract Vector2 PreferredSize(List<RectTransform> children);

    protected Rect Inner(Rect r) => new(r.x + _padding.X, r.y + _padding.W, MathF.Max(0, r.width - _padding.X - _padding.Y), MathF.Max(0, r.height - _padding.Z - _padding.W));

    protected float AlignX(float free) => ((int)_childAlignment % 3) * 0.5f * free;
    protected float AlignY(float free) => ((int)_childAlignment / 3) * 0.5f * free; // from the top

    /// <summary>Pins a child's rectangle at (x, y) from the parent's top-left corner (y down), size w x h.</summary>
    protected static void PlaceChild(RectTransform child, float x, float y, float w, float h)
    {
        var pivot = child.Pivot;
        child.SetByLayout(new Vector2(0, 1), new Vector2(x + w * pivot.X, -(y + h * (1 - pivot.Y))), new Vector2(w, h));
    }

    internal static Vector2 SizeOf(RectTransform child) => Vector2.Max(Vector2.Zero, child.SizeDelta);
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    [SceneField] private float _spacing;

    public float Spacing { get => _spacing; set { _spacing = value; Changed(); } }

    internal override void Arrange(Rect rect, List<RectTransform> children)
    {
        var inner = Inner(rect);
        var n = children.Count;
        if (n == 0) return;
        var share = (inner.width - _spacing * (n - 1)) / n;
        var total = 0f;
        foreach (var c in children) total += ControlChildWidth ? share : SizeOf(c).X;
        total += _spacing * (n - 1);
        var x = inner.x - rect.x + AlignX(MathF.Max(0, inner.width - total));
        var top = rect.yMax - inner.yMax;
        foreach (var c in children)
        {
            var s = SizeOf(c);
            var w = ControlChildWidth ? MathF.Max(0, share) : s.X;
            var h = ControlChildHeight ? inner.height : s.Y;
            PlaceChild(c, x, top + AlignY(MathF.Max(0, inner.height - h)), w, h);
            x += w + _spacing;
        }
    }

    internal override Vector2 PreferredSize(List<RectTransform> children)
    {
        float w = 0, h = 0;
        foreach (var c in children)
        {
            var s = SizeOf(c);
            w += s.X;
            h = MathF.Max(h, s.Y);
        }
        if (children.Count > 1) w += _spacing * (children.Count - 1);
        return new Vector2(w + Padding.X + Padding.Y, h + Padding.Z + Padding.W);
    }
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    [SceneField] private float _spacing;

    public float Spacing { get => _spacing; set { _spacing = value; Changed(); } }

    internal override void Arrange(Rect rect, List<RectTransform> children)
    {
        var inner = Inner(rect);
        var n = children.Count;
        if (n == 0) return;
        var share = (inner.height - _spacing * (n - 1)) / n;
        var total = 0f;
        foreach (var c in children) total += ControlChildHeight ? share : SizeOf(c).Y;
        total += _spacing * (n - 1);
        var y = rect.yMax - inner.yMax + AlignY(MathF.Max(0, inner.height - total));
        var left = inner.x - rect.x;
        foreach (var c in children)
        {
            var s = SizeOf(c);
            var w = ControlChildWidth ? inner.width : s.X;
            var h = ControlChildHeight ? MathF.Max(0, share) : s.Y;
            PlaceChild(c, left + AlignX(MathF.Max(0, inner.width - w)), y, w, h);
            y += h + _spacing;
        }
    }

    internal override Vector2 PreferredSize(List<RectTransform> children)
    {
        float w = 0, h = 0;
        foreach (var c in children)
        {
            var s = SizeOf(c);
            h += s.Y;
            w = MathF.Max(w, s.X);
        }
        if (children.Count > 1) h += _spacing * (children.Count - 1);
        return new Vector2(w + Padding.X + Padding.Y, h + Padding.Z + Padding.W);
    }
}

/// <summary>Children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [SceneField] private Vector2 _cellSize = new(100, 100);
    [SceneField] private Vector2 _spacing;
    [SceneField] private int _columns;

    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; Changed(); } }
    public Vector2 Spacing { get => _spacing; set { _spacing = value; Changed(); } }

    /// <summary>Cells per row; 0 or less fits as many as the width holds.</summary>
    public int Columns { get => _columns; set { _columns = value; Changed(); } }

    private int ColumnsFor(float width)
    {
        if (_columns > 0) return _columns;
        var step = _cellSize.X + _spacing.X;
        return step > 0 ? Math.Max(1, (int)MathF.Floor((width + _spacing.X) / step)) : 1;
    }

    internal override void Arrange(Rect rect, List<RectTransform> children)
    {
        var inner = Inner(rect);
        var n = children.Count;
        if (n == 0) return;
        var cols = Math.Min(ColumnsFor(inner.width), n);
        var rows = (n + cols - 1) / cols;
        var cell = Vector2.Max(Vector2.Zero, _cellSize);
        var usedW = cols * cell.X + (cols - 1) * _spacing.X;
        var usedH = rows * cell.Y + (rows - 1) * _spacing.Y;
        var x0 = inner.x - rect.x + AlignX(MathF.Max(0, inner.width - usedW));
        var y0 = rect.yMax - inner.yMax + AlignY(MathF.Max(0, inner.height - usedH));
        for (var i = 0; i < n; i++)
        {
            int col = i % cols, row = i / cols;
            PlaceChild(children[i], x0 + col * (cell.X + _spacing.X), y0 + row * (cell.Y + _spacing.Y), cell.X, cell.Y);
        }
    }

    internal override Vector2 PreferredSize(List<RectTransform> children)
    {
        var n = children.Count;
        if (n == 0) return new Vector2(Padding.X + Padding.Y, Padding.Z + Padding.W);
        var cols = _columns > 0 ? Math.Min(_columns, n) : n;
        var rows = (n + cols - 1) / cols;
        return new Vector2(cols * _cellSize.X + (cols - 1) * _spacing.X + Padding.X + Padding.Y,
            rows * _cellSize.Y + (rows - 1) * _spacing.Y + Padding.Z + Padding.W);
    }
}

public enum FitMode
{
    Unconstrained,
    PreferredSize,
}

/// <summary>Sizes its rectangle to what it holds: its layout group's children, or its text.</summary>
public sealed class ContentSizeFitter : Component
{
    [SceneField] private FitMode _horizontalFit;
    [SceneField] private FitMode _verticalFit;

    public FitMode HorizontalFit { get => _horizontalFit; set { _horizontalFit = value; UISystem.OfOrNull(this)?.MarkDirty(); } }
    public FitMode VerticalFit { get => _verticalFit; set { _verticalFit = value; UISystem.OfOrNull(this)?.MarkDirty(); } }
}
