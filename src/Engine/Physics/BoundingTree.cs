using System.Numerics;

namespace Engine.Physics;

/// <summary>What a walk of the tree does at each collider its ray reaches.</summary>
internal interface ILeafVisitor
{
    /// <summary>Tests one collider; may lower <paramref name="reach"/> (the walk then skips boxes beyond it).</summary>
    void Visit(Collider3D collider, ref float reach);
}

/// <summary>
/// A bounding-volume tree over the 3D colliders' world boxes, built top down (split at the middle
/// of the longest axis of the box centres), leaves of up to four colliders. Rebuilt whole when a
/// transform or a shape changed since the last build: queries far outnumber moves in the scenes
/// this serves. Colliders whose box is not finite are kept aside and always tested.
/// </summary>
internal sealed class BoundingTree
{
    private const int LeafSize = 4;

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Start;  // leaf: first item; inner: left child (the right child follows its subtree)
        public int Count;  // leaf: item count; inner: 0
        public int Right;
    }

    private Node[] _nodes = new Node[16];
    private int _nodeCount;
    private Collider3D[] _items = [];
    private Vector3[] _min = [];
    private Vector3[] _max = [];
    private Vector3[] _centre = [];
    private int[] _order = [];
    private int _itemCount;
    private readonly List<Collider3D> _loose = [];

    public void Build(List<Collider3D> colliders)
    {
        var n = colliders.Count;
        if (_items.Length < n)
        {
            var size = Math.Max(n, _items.Length * 2);
            _items = new Collider3D[size];
            _min = new Vector3[size];
            _max = new Vector3[size];
            _centre = new Vector3[size];
            _order = new int[size];
        }
        _loose.Clear();
        _itemCount = 0;
        for (var i = 0; i < n; i++)
        {
            var c = colliders[i];
            var b = c.Bounds;
            var lo = b.Min;
            var hi = b.Max;
            if (!Finite(lo) || !Finite(hi))
            {
                _loose.Add(c);
                continue;
            }
            var k = _itemCount++;
            _items[k] = c;
            _min[k] = lo;
            _max[k] = hi;
            _centre[k] = (lo + hi) * 0.5f;
            _order[k] = k;
        }
        _nodeCount = 0;
        if (_itemCount > 0) BuildNode(0, _itemCount);
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private int BuildNode(int start, int count)
    {
        if (_nodeCount == _nodes.Length) Array.Resize(ref _nodes, _nodes.Length * 2);
        var index = _nodeCount++;
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        var clo = lo;
        var chi = hi;
        for (var i = start; i < start + count; i++)
        {
            var k = _order[i];
            lo = Vector3.Min(lo, _min[k]);
            hi = Vector3.Max(hi, _max[k]);
            clo = Vector3.Min(clo, _centre[k]);
            chi = Vector3.Max(chi, _centre[k]);
        }
        _nodes[index].Min = lo;
        _nodes[index].Max = hi;
        if (count <= LeafSize)
        {
            _nodes[index].Start = start;
            _nodes[index].Count = count;
            return index;
        }

        var extent = chi - clo;
        var axis = extent.X >= extent.Y && extent.X >= extent.Z ? 0 : extent.Y >= extent.Z ? 1 : 2;
        var split = (clo[axis] + chi[axis]) * 0.5f;
        // Partition in place around the middle; all centres equal on the axis: halve by count.
        int i0 = start, i1 = start + count - 1;
        while (i0 <= i1)
        {
            if (_centre[_order[i0]][axis] < split)
            {
                i0++;
                continue;
            }
            var keep = _order[i0];
            _order[i0] = _order[i1];
            _order[i1] = keep;
            i1--;
        }
        var leftCount = i0 - start;
        if (leftCount == 0 || leftCount == count) leftCount = count / 2;

        _nodes[index].Count = 0;
        var left = BuildNode(start, leftCount);
        var right = BuildNode(start + leftCount, count - leftCount);
        _nodes[index].Start = left;
        _nodes[index].Right = right;
        return index;
    }

    /// <summary>
    /// Walks the colliders whose box, grown by <paramref name="grow"/> on every side, the ray
    /// (unit direction) reaches within the visitor's reach, nearer boxes first.
    /// </summary>
    public void Walk<T>(Vector3 origin, Vector3 dir, Vector3 grow, float reach, ref T visitor) where T : struct, ILeafVisitor
    {
        for (var i = 0; i < _loose.Count; i++) visitor.Visit(_loose[i], ref reach);
        if (_nodeCount == 0) return;
        var inv = new Vector3(1f / dir.X, 1f / dir.Y, 1f / dir.Z);
        Span<int> stack = stackalloc int[64];
        var top = 0;
        if (!Enter(0, origin, inv, grow, reach, out _)) return;
        stack[top++] = 0;
        while (top > 0)
        {
            ref var node = ref _nodes[stack[--top]];
            if (node.Count > 0)
            {
                for (var i = node.Start; i < node.Start + node.Count; i++) visitor.Visit(_items[_order[i]], ref reach);
                continue;
            }
            var l = node.Start;
            var r = node.Right;
            var hitL = Enter(l, origin, inv, grow, reach, out var tl);
            var hitR = Enter(r, origin, inv, grow, reach, out var tr);
            if (top + 2 > stack.Length)
            {
                // Deeper than any balanced tree gets; finish this subtree without ordering.
                if (hitL) WalkAll(l, ref visitor, ref reach);
                if (hitR) WalkAll(r, ref visitor, ref reach);
                continue;
            }
            // Push the farther first, so the nearer is tested first and can shorten the reach.
            if (hitL && hitR)
            {
                if (tl <= tr)
                {
                    stack[top++] = r;
                    stack[top++] = l;
                }
                else
                {
                    stack[top++] = l;
                    stack[top++] = r;
                }
            }
            else if (hitL) stack[top++] = l;
            else if (hitR) stack[top++] = r;
        }
    }

    private void WalkAll<T>(int index, ref T visitor, ref float reach) where T : struct, ILeafVisitor
    {
        ref var node = ref _nodes[index];
        if (node.Count > 0)
        {
            for (var i = node.Start; i < node.Start + node.Count; i++) visitor.Visit(_items[_order[i]], ref reach);
            return;
        }
        WalkAll(node.Start, ref visitor, ref reach);
        WalkAll(node.Right, ref visitor, ref reach);
    }

    private bool Enter(int index, Vector3 o, Vector3 inv, Vector3 grow, float reach, out float tEnter)
    {
        ref var n = ref _nodes[index];
        var lo = n.Min - grow;
        var hi = n.Max + grow;
        var t1 = (lo - o) * inv;
        var t2 = (hi - o) * inv;
        var tmin = Vector3.Min(t1, t2);
        var tmax = Vector3.Max(t1, t2);
        // An axis the ray runs along gives NaN (0 * infinity) when the origin sits on a face: count it as inside.
        tEnter = MathF.Max(MathF.Max(Fix(tmin.X, float.NegativeInfinity), Fix(tmin.Y, float.NegativeInfinity)), MathF.Max(Fix(tmin.Z, float.NegativeInfinity), 0f));
        var tExit = MathF.Min(MathF.Min(Fix(tmax.X, float.PositiveInfinity), Fix(tmax.Y, float.PositiveInfinity)), Fix(tmax.Z, float.PositiveInfinity));
        return tEnter <= tExit && tEnter <= reach;
    }

    private static float Fix(float v, float ifNaN) => float.IsNaN(v) ? ifNaN : v;
}
