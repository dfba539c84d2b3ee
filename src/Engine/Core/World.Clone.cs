/*
 * Builds a copy of an object's subtree in this world. CopyTree first makes the new objects and
 * components and notes original-to-copy pairs in a map; CloneCore then copies the stored fields,
 * using TryCopyValue to point inner references at the copies. The public Clone methods place the
 * finished tree and call Awaken last. Until then the copies are not awake, so OnCreated and
 * OnEnabled run only once fields, parent and pose are in place.
 */
using System.Collections;
using System.Numerics;
using Engine.Assets;
using Engine.Logging;

namespace Engine.Core;

public sealed partial class World
{
    /// <summary>
    /// Copies an object with its children and components. Stored fields are copied; references to
    /// objects and components inside the original point to their copies in the clone. The copy
    /// keeps the original's name, active state, layer and tag. With a parent it keeps the
    /// original's local pose under that parent; without one it goes to the root at the original's world pose.
    /// </summary>
    public SceneObject Clone(SceneObject original, Transform? parent = null)
    {
        // The copy is complete before it is parented, so the walk over the original cannot run
        // into it, even when the new parent lies inside the original.
        var clone = CloneCore(original, out _);
        if (parent is not null) clone.Transform.SetParent(parent, keepWorld: false);
        else
        {
            // At the root local and world values are the same, so the original's world values go
            // in as local ones. An original at local x 2 under an unrotated, unscaled parent at x
            // 10 gives a clone at x 12.
            clone.Transform.SetLocalPositionAndRotation(original.Transform.Position, original.Transform.Rotation);
            clone.Transform.LocalScale = original.Transform.LossyScale;
        }
        Awaken(clone);
        return clone;
    }

    /// <summary>
    /// The position and rotation are world values even under a parent, so they are set after
    /// SetParent, which decides how they convert to local ones. The original's local scale is kept
    /// in both cases.
    /// </summary>
    public SceneObject Clone(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var clone = CloneCore(original, out _);
        if (parent is not null) clone.Transform.SetParent(parent, keepWorld: false);
        clone.Transform.Position = position;
        clone.Transform.Rotation = rotation;
        Awaken(clone);
        return clone;
    }

    /// <summary>Clones the component's whole object and returns the matching component of the copy.</summary>
    public T Clone<T>(T original, Transform? parent = null) where T : Component
    {
        var owner = original.Owner;
        var clone = CloneCore(owner, out var map);
        if (parent is not null) clone.Transform.SetParent(parent, keepWorld: false);
        else
        {
            clone.Transform.SetLocalPositionAndRotation(owner.Transform.Position, owner.Transform.Rotation);
            clone.Transform.LocalScale = owner.Transform.LossyScale;
        }
        Awaken(clone);
        return (T)map[original];
    }

    private SceneObject CloneCore(SceneObject original, out Dictionary<object, object> map)
    {
        if (original._destroyed) throw new InvalidOperationException("Cannot clone a destroyed object.");
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var root = CopyTree(original, null, map, pairs);
        // Fields wait until the whole tree exists, because a component may refer to an object or
        // component that is copied later than itself.
        foreach (var (from, to) in pairs)
        {
            foreach (var f in StoredFields.Of(from.GetType()))
            {
                try
                {
                    var v = f.GetValue(from);
                    if (TryCopyValue(v, f.FieldType, map, 0, out var copy)) f.SetValue(to, copy);
                }
                catch (Exception e)
                {
                    Log.Warning($"Clone could not copy {from.GetType().Name}.{f.Name}: {e.Message}");
                }
            }
        }
        return root;
    }

    private SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var o = new SceneObject(this, src.Name, awake: false)
        {
            Layer = src.Layer,
            Tag = src.Tag,
        };
        o._activeSelf = src._activeSelf;
        o._scene = TargetScene;
        map[src] = o;
        map[src.Transform] = o.Transform;
        // SetParent ends by working out the active state; a root needs the call itself. Either way
        // it is known before the children, which read it from their parent.
        if (parent is not null) o.Transform.SetParent(parent.Transform, keepWorld: false);
        else PropagateActive(o);
        o.Transform.SetLocalPositionAndRotation(src.Transform.LocalPosition, src.Transform.LocalRotation);
        o.Transform.LocalScale = src.Transform.LocalScale;
        foreach (var c in src._components)
        {
            if (c._destroyed) continue;
            Component copy;
            try
            {
                // Private parameterless constructors are accepted. A type that cannot be
                // constructed is logged and skipped, and the rest of the tree is still copied.
                copy = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            }
            catch (Exception e)
            {
                Log.Error($"Clone could not create {c.GetType().Name}: {e.Message}");
                continue;
            }
            copy._enabled = c._enabled;
            // The object is not awake yet, so this only records the component; its callbacks wait
            // for Awaken.
            AttachComponent(o, copy);
            map[c] = copy;
            pairs.Add((c, copy));
        }
        foreach (var child in src.Transform._children)
            if (!child.Owner._destroyed) CopyTree(child.Owner, o, map, pairs);
        return o;
    }

    /// <summary>False when the value should be left at the clone's own initial value.</summary>
    private static bool TryCopyValue(object? v, Type declared, Dictionary<object, object> map, int depth, out object? copy)
    {
        copy = v;
        if (v is null) return true;
        if (v is string || v.GetType().IsValueType) return true;
        if (v is SceneObject or Transform or Component)
        {
            // A reference to something outside the copied tree is not in the map and stays shared
            // with the original.
            if (map.TryGetValue(v, out var mapped)) copy = mapped;
            return true;
        }
        if (v is Asset) return true;
        // Ends the recursion when data objects refer to each other in a loop. Each array, list or
        // data object adds one level.
        if (depth > 16) return false;
        if (v is Array arr)
        {
            var et = arr.GetType().GetElementType()!;
            var na = Array.CreateInstance(et, arr.Length);
            for (var i = 0; i < arr.Length; i++)
                if (TryCopyValue(arr.GetValue(i), et, map, depth + 1, out var e)) na.SetValue(e, i);
            copy = na;
            return true;
        }
        var t = v.GetType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var src = (IList)v;
            var nl = (IList)Activator.CreateInstance(t, src.Count)!;
            // An item that cannot be copied becomes null, so later items keep their indexes. Value
            // types always copy, so null never reaches a list of plain numbers.
            foreach (var item in src)
                nl.Add(TryCopyValue(item, et, map, depth + 1, out var e) ? e : null);
            copy = nl;
            return true;
        }
        // Data objects are copied by their runtime type and not entered in the map, so two fields
        // sharing one get a copy each.
        if (t.IsDefined(typeof(SerializableAttribute), inherit: false) && t.GetConstructor(Type.EmptyTypes) is not null)
        {
            var n = Activator.CreateInstance(t)!;
            foreach (var f in StoredFields.Of(t))
                if (TryCopyValue(f.GetValue(v), f.FieldType, map, depth + 1, out var e)) f.SetValue(n, e);
            copy = n;
            return true;
        }
        return false;
    }
}
