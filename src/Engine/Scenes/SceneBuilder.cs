/*
 * Builds live objects from a parsed scene document in three passes. MakeObject creates the tree
 * asleep, attaches components and records ids; SetFields then fills component fields through
 * TryConvert; last, the roots are awakened. Setting fields after the whole tree exists lets a
 * reference name an object that comes later in the document. Unknown component types, ids and
 * assets are logged and the build goes on. One instance serves one Build, since the id table and
 * the pending list are never cleared.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Core;
using Engine.Logging;

namespace Engine.Scenes;

/// <summary>Makes scene objects from a <see cref="SceneDocument"/>, on the main thread.</summary>
internal sealed class SceneBuilder
{
    private readonly World _world;
    private readonly SceneDocument _doc;
    private readonly IAssetResolver _assets;
    /// <summary>
    /// Objects and components share one id space, so an object and a component that both use 5
    /// collide.
    /// </summary>
    private readonly Dictionary<int, object> _ids = [];
    private readonly List<(Component Component, ComponentEntry Entry)> _pending = [];
    private readonly string _where;

    public SceneBuilder(World world, SceneDocument doc)
    {
        _world = world;
        _doc = doc;
        var registry = world.Context.Assets;
        // The document's own assets are asked first and the registry fills the gaps, as
        // ChainResolver queries its second argument before its first.
        _assets = doc.Assets is null ? registry : new ChainResolver(registry, doc.Assets);
        _where = $"scene \"{doc.Name}\"";
    }

    /// <summary>Creates the objects, sets their fields, then wakes them; returns the roots.</summary>
    public List<SceneObject> Build()
    {
        var roots = new List<SceneObject>();
        foreach (var e in _doc.Objects) roots.Add(MakeObject(e, null));
        foreach (var (c, entry) in _pending) SetFields(c, entry);
        foreach (var r in roots) _world.Awaken(r);
        return roots;
    }

    private SceneObject MakeObject(ObjectEntry e, SceneObject? parent)
    {
        var o = new SceneObject(_world, e.Name, awake: false);
        Remember(e.Id, o);
        o._activeSelf = e.Active;
        o.KeepAcrossLoads = e.Keep;
        if (!string.IsNullOrEmpty(e.Tag)) o.Tag = e.Tag;
        if (e.Layer is not null) o.Layer = ReadLayer(e.Layer, e.Name);
        if (parent is not null) o.Transform.SetParent(parent.Transform, keepWorld: false);
        else _world.PropagateActive(o);
        var t = o.Transform;
        // A position, rotation or scale that does not convert leaves the transform's current value
        // and logs nothing.
        if (e.Position is not null && TryConvert(e.Position, typeof(Vector3), out var p)) t.LocalPosition = (Vector3)p!;
        // Four numbers are a quaternion; other forms are tried as Euler angles, so [0, 90, 0] sets
        // LocalEulerAngles.
        if (e.Rotation is JsonArray { Count: 4 } && TryConvert(e.Rotation, typeof(Quaternion), out var q)) t.LocalRotation = (Quaternion)q!;
        else if (e.Rotation is not null && TryConvert(e.Rotation, typeof(Vector3), out var eul)) t.LocalEulerAngles = (Vector3)eul!;
        if (e.Scale is not null && TryConvert(e.Scale, typeof(Vector3), out var s)) t.LocalScale = (Vector3)s!;

        foreach (var ce in e.Components)
        {
            if (!ComponentTypes.TryResolve(ce.Type, out var type))
            {
                Log.Error($"Unknown component type \"{ce.Type}\" on '{e.Name}' in {_where}.");
                continue;
            }
            Component c;
            try
            {
                c = (Component)Activator.CreateInstance(type)!;
            }
            catch (Exception ex)
            {
                // Reflection wraps an exception thrown by the constructor, so the inner message is
                // the one that tells the cause.
                Log.Error($"Cannot create {type.Name} on '{e.Name}' in {_where}: {ex.InnerException?.Message ?? ex.Message}");
                continue;
            }
            c._enabled = ce.Enabled;
            _world.AttachComponent(o, c);
            Remember(ce.Id, c);
            _pending.Add((c, ce));
        }
        foreach (var child in e.Children) MakeObject(child, o);
        return o;
    }

    private void Remember(int? id, object thing)
    {
        if (id is not { } i) return;
        if (!_ids.TryAdd(i, thing)) Log.Warning($"Id {i} is used twice in {_where}; the first one is kept.");
    }

    private int ReadLayer(JsonNode node, string objectName)
    {
        if (node is JsonValue v)
        {
            // The cast to uint makes a negative index huge, so one comparison checks both ends of
            // the range.
            if (v.TryGetValue<int>(out var i) && (uint)i < LayerTable.Count) return i;
            // Catches whole numbers written with a fraction, such as 3.0, which do not read as
            // int; 2.5 falls through to the warning.
            if (v.TryGetValue<double>(out var d) && d == Math.Floor(d) && d >= 0 && d < LayerTable.Count) return (int)d;
            if (v.TryGetValue<string>(out var name))
            {
                var idx = _world.Context.Layers.IndexOf(name);
                if (idx >= 0) return idx;
            }
        }
        Log.Warning($"Bad layer {node.ToJsonString()} on '{objectName}' in {_where}; using layer 0.");
        return 0;
    }

    /// <summary>
    /// A field that is unknown or does not convert keeps the value it had, and the remaining fields
    /// are still set.
    /// </summary>
    private void SetFields(Component c, ComponentEntry entry)
    {
        if (entry.Fields is null) return;
        var type = c.GetType();
        foreach (var (name, value) in entry.Fields)
        {
            var f = StoredFields.Find(type, name);
            if (f is null)
            {
                Log.Warning($"{type.Name} has no stored field \"{name}\" ({_where}).");
                continue;
            }
            if (TryConvert(value, f.FieldType, out var v)) f.SetValue(c, v);
            else Log.Warning($"Cannot set {type.Name}.{f.Name} from {value?.ToJsonString() ?? "null"} ({_where}).");
        }
    }

    private bool TryConvert(JsonNode? node, Type t, out object? value) => TryConvert(node, t, 0, out value);

    /// <summary>
    /// Converts node to type t and returns false when it does not fit. True with a null value is a
    /// valid result: it means the field is to be emptied.
    /// </summary>
    private bool TryConvert(JsonNode? node, Type t, int depth, out object? value)
    {
        value = null;
        // depth grows by one per array, list or nested object, so levels 0 to 32 are accepted and
        // the next one fails.
        if (depth > 32) return false;
        var under = Nullable.GetUnderlyingType(t);
        // Only reference types and nullable value types take null. After this an int? is converted
        // as int, and reflection stores the boxed int in the nullable field.
        if (node is null) return !t.IsValueType || under is not null;
        if (under is not null) t = under;

        // Looked at before the target type, so a "ref" or "asset" key decides how an object is
        // read, whatever other keys it has.
        if (node is JsonObject ref1 && ref1.ContainsKey("ref")) return TryReference(ref1, t, out value);
        if (node is JsonObject asset && asset.ContainsKey("asset")) return TryAsset(asset, t, out value);

        try
        {
            if (t == typeof(string)) return Get(node, out string? s) && Set(s, out value);
            if (t == typeof(bool)) return Get(node, out bool b) && Set(b, out value);
            if (t.IsEnum) return TryEnum(node, t, out value);
            if (t == typeof(float)) return Num(node, out var d) && Set((float)d, out value);
            if (t == typeof(double)) return Num(node, out var d2) && Set(d2, out value);
            if (t == typeof(decimal)) return Num(node, out var d3) && Set((decimal)d3, out value);
            // bool, float and double are handled above, which leaves the integer types. 2.0 is
            // accepted and 2.5 refused; 300 for a byte makes ChangeType throw OverflowException,
            // which the catch below turns into false.
            if (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr))
            {
                if (!Num(node, out var d) || d != Math.Floor(d)) return false;
                value = Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
                return true;
            }
            if (t == typeof(Vector2)) return Floats(node, 2, out var a) && Set(new Vector2(a[0], a[1]), out value);
            if (t == typeof(Vector3)) return Floats(node, 3, out var a3) && Set(new Vector3(a3[0], a3[1], a3[2]), out value);
            if (t == typeof(Vector4)) return Floats(node, 4, out var a4) && Set(new Vector4(a4[0], a4[1], a4[2], a4[3]), out value);
            if (t == typeof(Quaternion))
            {
                // Three numbers are Euler angles; four are x, y, z, w and get normalized, so [0,
                // 0, 0, 2] becomes (0, 0, 0, 1).
                if (node is JsonArray { Count: 3 } && Floats(node, 3, out var e3)) return Set(Rotations.FromEuler(e3[0], e3[1], e3[2]), out value);
                return Floats(node, 4, out var q) && Set(Quaternion.Normalize(new Quaternion(q[0], q[1], q[2], q[3])), out value);
            }
            if (t == typeof(Color)) return TryColor(node, out value);
            if (t == typeof(Rect)) return Floats(node, 4, out var r) && Set(new Rect(r[0], r[1], r[2], r[3]), out value);
            if (t.IsArray)
            {
                if (node is not JsonArray arr) return false;
                var et = t.GetElementType()!;
                var result = Array.CreateInstance(et, arr.Count);
                for (var i = 0; i < arr.Count; i++)
                {
                    // One element that does not convert fails the whole array, as a null in an
                    // int[] does. A missing asset in a Sprite[] counts as converted and leaves a
                    // null slot, so the other items keep their indexes.
                    if (!TryConvert(arr[i], et, depth + 1, out var item)) return false;
                    result.SetValue(item, i);
                }
                value = result;
                return true;
            }
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            {
                if (node is not JsonArray arr) return false;
                var et = t.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(t)!;
                foreach (var n in arr)
                {
                    if (!TryConvert(n, et, depth + 1, out var item)) return false;
                    list.Add(item);
                }
                value = list;
                return true;
            }
            // A class has to carry [Serializable] itself, as inherit is false; a struct needs no
            // attribute. Both must also pass StoredFields.IsStorable.
            if (node is JsonObject obj && (t.IsValueType || t.IsDefined(typeof(SerializableAttribute), inherit: false)) && StoredFields.IsStorable(t))
            {
                // Held as object, so SetValue changes this boxed instance even when t is a struct.
                // Unlike in an array, a bad member is logged and the rest is kept.
                var inst = Activator.CreateInstance(t)!;
                foreach (var (name, v) in obj)
                {
                    var f = StoredFields.Find(t, name);
                    if (f is null)
                    {
                        Log.Warning($"{t.Name} has no stored field \"{name}\" ({_where}).");
                        continue;
                    }
                    if (TryConvert(v, f.FieldType, depth + 1, out var fv)) f.SetValue(inst, fv);
                    else Log.Warning($"Cannot set {t.Name}.{f.Name} from {v?.ToJsonString() ?? "null"} ({_where}).");
                }
                value = inst;
                return true;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or InvalidCastException)
        {
            return false;
        }
        return false;
    }

    /// <summary>
    /// Adapts the thing with the given id to the field: the target itself if it fits, else its
    /// SceneObject, its Transform, or what Get finds on that object. The id of a Camera in a
    /// SpriteRenderer field thus asks the camera's object for its SpriteRenderer.
    /// </summary>
    private bool TryReference(JsonObject node, Type t, out object? value)
    {
        value = null;
        if (node["ref"] is not JsonValue v || !v.TryGetValue<int>(out var id)) return false;
        if (!_ids.TryGetValue(id, out var target))
        {
            Log.Warning($"Reference to unknown id {id} in {_where}.");
            return !t.IsValueType; // leaves the field empty
        }
        // _ids holds only SceneObject and Component values, which is what makes this cast hold.
        var obj = target as SceneObject ?? ((Component)target).Owner;
        if (t.IsInstanceOfType(target)) { value = target; return true; }
        if (t == typeof(SceneObject)) { value = obj; return true; }
        if (t == typeof(Transform)) { value = obj.Transform; return true; }
        if (typeof(Component).IsAssignableFrom(t) || t.IsInterface)
        {
            value = obj.Get(t);
            return value is not null;
        }
        return false;
    }

    private bool TryAsset(JsonObject node, Type t, out object? value)
    {
        value = null;
        if (node["asset"] is not JsonValue v || !v.TryGetValue<string>(out var name)) return false;
        value = _assets.Resolve(name, t);
        if (value is null)
        {
            Log.Warning($"Asset \"{name}\" ({t.Name}) not found for {_where}.");
            // True with a null value empties a reference field without a second warning from
            // SetFields; a value type cannot be empty, so it fails.
            return !t.IsValueType;
        }
        return true;
    }

    /// <summary>
    /// Takes a member name in any letter case or a whole number; the number is not compared with
    /// the defined members.
    /// </summary>
    private static bool TryEnum(JsonNode node, Type t, out object? value)
    {
        value = null;
        if (node is JsonValue v && v.TryGetValue<string>(out var s))
        {
            if (!Enum.TryParse(t, s, ignoreCase: true, out var e)) return false;
            value = e;
            return true;
        }
        if (!Num(node, out var d) || d != Math.Floor(d)) return false;
        value = Enum.ToObject(t, (long)d);
        return true;
    }

    private static bool TryColor(JsonNode node, out object? value)
    {
        value = null;
        if (node is JsonValue v && v.TryGetValue<string>(out var s))
        {
            if (!ColorText.TryParseHtml(s, out var c)) return false;
            value = c;
            return true;
        }
        // Arrays of three or four numbers are accepted; other lengths fail in Floats.
        if (node is JsonArray { Count: 3 } && Floats(node, 3, out var rgb)) return Set(new Color(rgb[0], rgb[1], rgb[2]), out value);
        return Floats(node, 4, out var a) && Set(new Color(a[0], a[1], a[2], a[3]), out value);
    }

    private static bool Get<T>(JsonNode node, out T? v)
    {
        v = default;
        return node is JsonValue jv && jv.TryGetValue(out v);
    }

    /// <summary>
    /// The kind test keeps quoted numbers out: "5" as a string is refused for a numeric field.
    /// </summary>
    private static bool Num(JsonNode node, out double d)
    {
        d = 0;
        if (node is not JsonValue v) return false;
        if (v.GetValueKind() != JsonValueKind.Number) return false;
        return v.TryGetValue(out d);
    }

    /// <summary>
    /// The length has to match exactly, so [1, 2] is refused for a Vector3 instead of being padded.
    /// values is allocated on failure too and is meaningful only when the result is true.
    /// </summary>
    private static bool Floats(JsonNode node, int count, out float[] values)
    {
        values = new float[count];
        if (node is not JsonArray arr || arr.Count != count) return false;
        for (var i = 0; i < count; i++)
        {
            if (arr[i] is null || !Num(arr[i]!, out var d)) return false;
            values[i] = (float)d;
        }
        return true;
    }

    /// <summary>
    /// Boxes v and always returns true, so a conversion can be written as read &amp;&amp; store,
    /// with the store skipped when the read fails.
    /// </summary>
    private static bool Set<T>(T v, out object? value)
    {
        value = v;
        return true;
    }

    private sealed class ChainResolver(IAssetResolver first, IAssetResolver second) : IAssetResolver
    {
        public object? Resolve(string name, Type type) => second.Resolve(name, type) ?? first.Resolve(name, type);
    }
}
