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

    private void FindContacts()
    {
        var list = _colliders2D;
        for (var i = 0; i < list.Count; i++)
        {
            var a = list[i];
            if (!a.IsTrigger || !a._enabledState || !a.TryGetShape(out var sa)) continue;
            for (var j = 0; j < list.Count; j++)
            {
                var b = list[j];
                // Two triggers meet once: from the earlier of the two.
                if (j == i || (b.IsTrigger && j < i) || !b._enabledState) continue;
                if (ReferenceEquals(a._owner, b._owner) || !b.TryGetShape(out var sb) || !sa.Overlaps(sb)) continue;
                Touch(a, b);
            }
        }
    }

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
