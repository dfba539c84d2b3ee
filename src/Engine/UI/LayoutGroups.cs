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
    /// <summary>Where the children sit inside the padding when they leave room (default UpperLeft).</summary>
    public TextAnchor ChildAlignment { get => _childAlignment; set { _childAlignment = value; Changed(); } }

    /// <summary>The group sets the children's widths (shares of the room along a row, the full inner width across a column).</summary>
    public bool ControlChildWidth { get => _controlChildWidth; set { _controlChildWidth = value; Changed(); } }
    /// <summary>The group sets the children's heights (shares of the room down a column, the full inner height across a row).</summary>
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

    private bool Controls(int axis) => axis == 0 ? _controlChildWidth : _controlChildHeight;

    private float Align(int axis, float free) => axis == 0 ? AlignX(free) : AlignY(free);

    /// <summary>
    /// Lays the children one after another along <paramref name="axis"/> (0: a row, left to right;
    /// 1: a column, top to bottom), aligned across it.
    /// </summary>
    protected void ArrangeLine(Rect rect, List<RectTransform> children, float spacing, int axis)
    {
        var n = children.Count;
        if (n == 0) return;
        var inner = Inner(rect);
        var cross = 1 - axis;
        var room = new Vector2(inner.width, inner.height);
        var origin = new Vector2(inner.x - rect.x, rect.yMax - inner.yMax);
        bool controlMain = Controls(axis), controlCross = Controls(cross);
        var share = (room[axis] - spacing * (n - 1)) / n;
        var total = 0f;
        foreach (var c in children) total += controlMain ? share : SizeOf(c)[axis];
        total += spacing * (n - 1);
        var at = origin[axis] + Align(axis, MathF.Max(0, room[axis] - total));
        foreach (var c in children)
        {
            var s = SizeOf(c);
            var size = Vector2.Zero;
            size[axis] = controlMain ? MathF.Max(0, share) : s[axis];
            size[cross] = controlCross ? room[cross] : s[cross];
            var pos = Vector2.Zero;
            pos[axis] = at;
            pos[cross] = origin[cross] + Align(cross, MathF.Max(0, room[cross] - size[cross]));
            PlaceChild(c, pos.X, pos.Y, size.X, size.Y);
            at += size[axis] + spacing;
        }
    }

    /// <summary>The size of a line of the children along <paramref name="axis"/>, with padding and spacing.</summary>
    protected Vector2 LineSize(List<RectTransform> children, float spacing, int axis)
    {
        var size = Vector2.Zero;
        foreach (var c in children)
        {
            var s = SizeOf(c);
            size[axis] += s[axis];
            size[1 - axis] = MathF.Max(size[1 - axis], s[1 - axis]);
        }
        if (children.Count > 1) size[axis] += spacing * (children.Count - 1);
        return new Vector2(size.X + _padding.X + _padding.Y, size.Y + _padding.Z + _padding.W);
    }
}

/// <summary>Children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : LayoutGroup
{
    [SceneField] private float _spacing;

    /// <summary>The gap between two children, in canvas units.</summary>
    public float Spacing { get => _spacing; set { _spacing = value; Changed(); } }

    internal override void Arrange(Rect rect, List<RectTransform> children) => ArrangeLine(rect, children, _spacing, 0);

    internal override Vector2 PreferredSize(List<RectTransform> children) => LineSize(children, _spacing, 0);
}

/// <summary>Children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : LayoutGroup
{
    [SceneField] private float _spacing;

    /// <summary>The gap between two children, in canvas units.</summary>
    public float Spacing { get => _spacing; set { _spacing = value; Changed(); } }

    internal override void Arrange(Rect rect, List<RectTransform> children) => ArrangeLine(rect, children, _spacing, 1);

    internal override Vector2 PreferredSize(List<RectTransform> children) => LineSize(children, _spacing, 1);
}

/// <summary>Children in cells of one size, row by row from the top left.</summary>
public sealed class GridLayoutGroup : LayoutGroup
{
    [SceneField] private Vector2 _cellSize = new(100, 100);
    [SceneField] private Vector2 _spacing;
    [SceneField] private int _columns;

    /// <summary>Each child's size, in canvas units (default 100 x 100).</summary>
    public Vector2 CellSize { get => _cellSize; set { _cellSize = value; Changed(); } }
    /// <summary>The gaps between columns and between rows, in canvas units.</summary>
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

    /// <summary>PreferredSize sizes the width to the content; Unconstrained leaves it (default).</summary>
    public FitMode HorizontalFit { get => _horizontalFit; set { _horizontalFit = value; UISystem.OfOrNull(this)?.MarkDirty(); } }
    /// <summary>PreferredSize sizes the height to the content; Unconstrained leaves it (default).</summary>
    public FitMode VerticalFit { get => _verticalFit; set { _verticalFit = value; UISystem.OfOrNull(this)?.MarkDirty(); } }
}
