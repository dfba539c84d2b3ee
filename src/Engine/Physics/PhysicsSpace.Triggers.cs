using System.Runtime.InteropServices;
using Engine.Core;

namespace Engine.Physics;

public sealed partial class PhysicsSpace
{
    private enum ContactKind
    {
        Begin,
        Continue,
        End,
    }

    private struct Contact
    {
        public Collider2D A;
        public Collider2D B;
        public int Pass;
    }

    private readonly record struct ContactEvent(ContactKind Kind, Collider2D A, Collider2D B);

    // Keyed by the two instance ids, lower first, so each pair has one entry whichever side found it.
    private readonly Dictionary<long, Contact> _contacts = [];
    private readonly List<ContactEvent> _events = [];
    private readonly List<long> _ended = [];
    private readonly List<Component> _receivers = [];
    private int _pass;
    private bool _inPass;

    /// <summary>How many 2D pairs are in contact after the last trigger pass.</summary>
    public int ContactCount => _contacts.Count;

    /// <summary>
    /// Finds which 2D pairs touch, where at least one of the two is a trigger, and tells the
    /// components of both objects: begin on the first step a pair touches, continue on each later
    /// step, end on the first step it no longer does (also when a side was disabled or destroyed).
    /// Runs at each fixed step, before the fixed-step callbacks.
    /// </summary>
    internal void RunTriggerPass()
    {
        if (_inPass || (_colliders2D.Count == 0 && _contacts.Count == 0)) return;
        _inPass = true;
        try
        {
            _pass++;
            FindContacts();
            foreach (var (key, contact) in _contacts)
            {
                if (contact.Pass == _pass) continue;
                _ended.Add(key);
                _events.Add(new ContactEvent(ContactKind.End, contact.A, contact.B));
            }
            foreach (var key in _ended) _contacts.Remove(key);
            _ended.Clear();
            // Callbacks may move, add or destroy colliders: they see the next pass, not this one.
            for (var i = 0; i < _events.Count; i++)
            {
                var e = _events[i];
                Deliver(e.Kind, e.A, e.B);
                Deliver(e.Kind, e.B, e.A);
            }
        }
        finally
        {
            _events.Clear();
            _inPass = false;
        }
    }

    // The trigger pass's working set, kept between passes so a step allocates nothing once warm.
    private Collider2D[] _live = [];
    private Collider2D[] _lastLive = [];
    private int _lastCount;
    private Shape2D[] _shapes = [];
    private int[] _created = [];
    private float[] _minX = [];
    private float[] _maxX = [];
    private float[] _minY = [];
    private float[] _maxY = [];
    private int[] _byX = [];
    private bool[] _isTrigger = [];
    private int[] _ownerIds = [];
    private float[] _sortKeys = [];
    private readonly List<(int First, int Second)> _found = [];

    /// <summary>
    /// Finds the touching pairs by sweeping along X over the shapes' boxes sorted by their left
    /// edge, so only pairs whose boxes meet are tested. Pairs are then touched in the order the
    /// full loop would meet them (the earlier created trigger first), so callbacks keep that order.
    /// </summary>
    private void FindContacts()
    {
        var list = _colliders2D;
        if (_live.Length < list.Count)
        {
            var size = Math.Max(list.Count, _live.Length * 2);
            _live = new Collider2D[size];
            _lastLive = new Collider2D[size];
            _lastCount = 0; // new arrays: the last order is gone, sort afresh
            _shapes = new Shape2D[size];
            _created = new int[size];
            _minX = new float[size];
            _maxX = new float[size];
            _minY = new float[size];
            _maxY = new float[size];
            _byX = new int[size];
            _sortKeys = new float[size];
            _isTrigger = new bool[size];
            _ownerIds = new int[size];
        }
        var n = 0;
        var anyTrigger = false;
        var sameSet = true; // the same colliders in the same slots as the last pass
        for (var i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c._enabledState || !c.TryGetShape(out var shape)) continue;
            shape.GetBox(out var lo, out var hi);
            if (!(lo.X <= hi.X) || !(lo.Y <= hi.Y)) continue; // not finite
            sameSet &= n < _lastCount && ReferenceEquals(_lastLive[n], c);
            _live[n] = c;
            _shapes[n] = shape;
            _created[n] = i;
            _minX[n] = lo.X;
            _maxX[n] = hi.X;
            _minY[n] = lo.Y;
            _maxY[n] = hi.Y;
            // Kept beside the boxes so the pair loop never has to reach into the colliders.
            _isTrigger[n] = c.IsTrigger;
            _ownerIds[n] = c._owner!.InstanceId;
            anyTrigger |= c.IsTrigger;
            n++;
        }
        sameSet &= n == _lastCount;
        (_live, _lastLive) = (_lastLive, _live);
        Array.Clear(_live); // what the pass before last held
        _lastCount = n;
        if (!anyTrigger) return;
        SortByLeftEdge(n, sameSet);

        _found.Clear();
        // Locals, so the loop keeps the arrays in registers across the calls it makes.
        var byX = _byX;
        var minX = _minX;
        var maxX = _maxX;
        var minY = _minY;
        var maxY = _maxY;
        var isTrigger = _isTrigger;
        var owners = _ownerIds;
        var shapes = _shapes;
        var created = _created;
        var found = _found;
        for (var a = 0; a < n; a++)
        {
            var i = byX[a];
            var right = maxX[i];
            float bottom = minY[i], top = maxY[i];
            var triggerI = isTrigger[i];
            var ownerI = owners[i];
            for (var b = a + 1; b < n; b++)
            {
                var j = byX[b];
                if (minX[j] > right) break; // sorted: no later box reaches back
                if (minY[j] > top || bottom > maxY[j]) continue;
                var triggerJ = isTrigger[j];
                if (!triggerI && !triggerJ) continue;
                if (ownerI == owners[j] || !shapes[i].Overlaps(shapes[j])) continue;
                // Who finds the pair in creation order: the trigger, or the earlier of two triggers.
                var iFirst = triggerI && (!triggerJ || created[i] < created[j]);
                found.Add(iFirst ? (i, j) : (j, i));
            }
        }
        if (_found.Count > 1) _found.Sort(CreationOrder);
        var live = _lastLive;
        foreach (var (first, second) in _found) Touch(live[first], live[second]);
    }

    /// <summary>
    /// Orders the slots by the left edge of their boxes. With the same colliders as last time the
    /// last order is nearly right (things move a little per step), so an insertion sort from it
    /// is quick; when it has too much to mend, or the set changed, a full sort.
    /// </summary>
    private void SortByLeftEdge(int n, bool sameSet)
    {
        var byX = _byX;
        var minX = _minX;
        if (sameSet)
        {
            var budget = 8 * n;
            for (var a = 1; a < n && budget >= 0; a++)
            {
                var v = byX[a];
                var key = minX[v];
                var b = a - 1;
                while (b >= 0 && minX[byX[b]] > key)
                {
                    byX[b + 1] = byX[b];
                    b--;
                    budget--;
                }
                byX[b + 1] = v;
            }
            if (budget >= 0) return;
        }
        for (var i = 0; i < n; i++)
        {
            byX[i] = i;
            _sortKeys[i] = minX[i];
        }
        Array.Sort(_sortKeys, byX, 0, n);
    }

    private int CompareCreation((int First, int Second) x, (int First, int Second) y)
    {
        var c = _created[x.First].CompareTo(_created[y.First]);
        return c != 0 ? c : _created[x.Second].CompareTo(_created[y.Second]);
    }

    private Comparison<(int First, int Second)> CreationOrder => _creationOrder ??= CompareCreation;
    private Comparison<(int First, int Second)>? _creationOrder;

    private void Touch(Collider2D a, Collider2D b)
    {
        if (a.InstanceId > b.InstanceId) (a, b) = (b, a);
        var key = ((long)a.InstanceId << 32) | (uint)b.InstanceId;
        ref var contact = ref CollectionsMarshal.GetValueRefOrAddDefault(_contacts, key, out var existed);
        contact.A = a;
        contact.B = b;
        contact.Pass = _pass;
        _events.Add(new ContactEvent(existed ? ContactKind.Continue : ContactKind.Begin, a, b));
    }

    private void Deliver(ContactKind kind, Collider2D self, Collider2D other)
    {
        var owner = self._owner;
        if (owner is null || owner._destroyed || !owner._activeInHierarchy) return;
        var receivers = _receivers;
        receivers.Clear();
        foreach (var c in owner._components)
            if ((c._mask & CallbackMask.Trigger2D) != 0) receivers.Add(c);
        for (var i = 0; i < receivers.Count; i++)
        {
            var c = receivers[i];
            if (!c._enabledState) continue;
            try
            {
                switch (kind)
                {
                    case ContactKind.Begin: c.OnTrigger2DBegin(other); break;
                    case ContactKind.Continue: c.OnTrigger2DContinue(other); break;
                    default: c.OnTrigger2DEnd(other); break;
                }
            }
            catch (Exception e)
            {
                var name = kind switch
                {
                    ContactKind.Begin => nameof(Component.OnTrigger2DBegin),
                    ContactKind.Continue => nameof(Component.OnTrigger2DContinue),
                    _ => nameof(Component.OnTrigger2DEnd),
                };
                World.Failed(c, name, e);
            }
        }
        receivers.Clear();
    }
}
