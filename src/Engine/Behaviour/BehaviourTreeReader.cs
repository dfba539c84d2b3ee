/*
 * Turns a description into a tree of behaviour nodes, walking it depth first. Read takes JSON text
 * and Build takes entries; both recursions carry a path such as $.children[0] for error messages
 * and a depth for the nesting limit. A node's type goes to NewComposite first, and when that gives
 * null, NewTask creates a registered task and SetMember fills it by reflection. Both forms share
 * SetMember and differ in the converter they hand it: JSON deserialization or FromText.
 */
using System.Globalization;
using System.Reflection;
using System.Text.Json;

namespace Engine.Behaviour;

/// <summary>
/// Builds nodes from their description. As JSON text (template files):
/// <code>
/// { "type": "Selector", "children": [
///     { "type": "Sequence", "children": [
///         { "type": "Game.SeesEnemy", "range": 12 },
///         { "type": "Game.Attack" } ] },
///     { "type": "Game.Patrol" } ] }
/// </code>
/// or as a <see cref="BehaviourNodeEntry"/> tree (scene files), whose values are texts.
/// "Sequence" and "Selector" are the composites; any other type names a task type registered with
/// <see cref="BehaviourTaskTypes"/> (full or short name). The other members of a task set its public
/// fields or properties of the same name. A bad description is a <see cref="FormatException"/>.
/// </summary>
public static class BehaviourTreeReader
{
    /// <summary>
    /// The root has depth 0, so a node at depth 64 still passes. JSON text meets the parser's
    /// default limit of 64 levels sooner, because each step down costs an object and an array.
    /// </summary>
    private const int MaxDepth = 64;
    /// <summary>
    /// IncludeFields lets struct values that keep their data in public fields be filled; the
    /// serializer skips fields by default. Enums may be given by name or number.
    /// </summary>
    private static readonly JsonSerializerOptions ValueOptions = new()
    {
        IncludeFields = true,
        Converters = { new System.Text.Json.Serialization.JsonStringEnumConverter(allowIntegerValues: true) },
    };

    public static BehaviourNode Read(string json)
    {
        try
        {
            // Elements are readable only until the document is disposed, so the whole tree, task
            // values included, is built inside this scope.
            using var doc = JsonDocument.Parse(json);
            return ReadNode(doc.RootElement, "$", 0);
        }
        catch (JsonException e)
        {
            throw new FormatException("behaviour tree: " + e.Message, e);
        }
    }

    public static BehaviourNode Build(BehaviourNodeEntry entry) => BuildNode(entry, "$", 0);

    private static BehaviourNode ReadNode(JsonElement element, string path, int depth)
    {
        if (depth > MaxDepth) throw new FormatException($"behaviour tree: {path} is nested too deep");
        if (element.ValueKind != JsonValueKind.Object)
            throw new FormatException($"behaviour tree: {path} is not an object");
        if (!element.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            throw new FormatException($"behaviour tree: {path} has no \"type\"");
        var typeName = typeElement.GetString()!;

        if (NewComposite(typeName) is { } composite)
        {
            // Children are added in document order, which is the order they run in. Without a
            // "children" member the composite stays empty: a Sequence then answers success and a
            // Selector failure.
            foreach (var member in element.EnumerateObject())
            {
                if (member.NameEquals("type")) continue;
                if (!member.NameEquals("children"))
                    throw new FormatException($"behaviour tree: {path} ({typeName}) has an unknown member \"{member.Name}\"");
                if (member.Value.ValueKind != JsonValueKind.Array)
                    throw new FormatException($"behaviour tree: {path}.children is not an array");
                var i = 0;
                foreach (var child in member.Value.EnumerateArray())
                    composite.children.Add(ReadNode(child, $"{path}.children[{i++}]", depth + 1));
            }
            return composite;
        }

        var task = NewTask(typeName, path);
        foreach (var member in element.EnumerateObject())
        {
            if (member.NameEquals("type")) continue;
            var value = member.Value;
            // The converter is passed as a delegate because the target type is known only once
            // SetMember has found the member.
            SetMember(task, member.Name, path, type => value.Deserialize(type, ValueOptions));
        }
        return task;
    }

    private static BehaviourNode BuildNode(BehaviourNodeEntry? entry, string path, int depth)
    {
        if (depth > MaxDepth) throw new FormatException($"behaviour tree: {path} is nested too deep");
        if (entry is null || string.IsNullOrEmpty(entry.type))
            throw new FormatException($"behaviour tree: {path} has no \"type\"");

        if (NewComposite(entry.type) is { } composite)
        {
            if (entry.values is { Count: > 0 })
                throw new FormatException($"behaviour tree: {path} ({entry.type}) takes no values");
            var i = 0;
            // A null list counts as no children, but a null child inside the list is refused by
            // the recursive call, which reports its index.
            foreach (var child in entry.children ?? [])
                composite.children.Add(BuildNode(child, $"{path}.children[{i++}]", depth + 1));
            return composite;
        }

        if (entry.children is { Count: > 0 })
            throw new FormatException($"behaviour tree: {path} ({entry.type}) is a task and has no children");
        var task = NewTask(entry.type, path);
        foreach (var value in entry.values ?? [])
        {
            // A null item gets the name "", which matches no member, so SetMember refuses it with
            // the node's path.
            var text = value?.value;
            SetMember(task, value?.name ?? "", path, type => FromText(text, type));
        }
        return task;
    }

    /// <summary>
    /// Matching is case-sensitive and comes before the task registry, so a task registered under
    /// either name cannot be reached by it.
    /// </summary>
    private static CompositeNode? NewComposite(string typeName) => typeName switch
    {
        "Sequence" => new Sequence(),
        "Selector" => new Selector(),
        _ => null,
    };

    private static BehaviourTask NewTask(string typeName, string path)
    {
        if (!BehaviourTaskTypes.TryResolve(typeName, out var type))
            throw new FormatException($"behaviour tree: {path} names no registered task type \"{typeName}\"");
        // Relies on the registry giving a concrete type that derives from BehaviourTask and has a
        // public parameterless constructor.
        return (BehaviourTask)Activator.CreateInstance(type)!;
    }

    private static void SetMember(BehaviourTask task, string name, string path, Func<Type, object?> convert)
    {
        var type = task.GetType();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        Type valueType;
        Action<object?> assign;
        // A public instance field wins over a property. Readonly fields, constants, indexers and
        // properties without a public setter are not settable and end in the error below.
        if (type.GetField(name, flags) is { IsInitOnly: false, IsLiteral: false } field)
        {
            valueType = field.FieldType;
            assign = v => field.SetValue(task, v);
        }
        else if (type.GetProperty(name, flags) is { CanWrite: true } property &&
                 property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
        {
            valueType = property.PropertyType;
            assign = v => property.SetValue(task, v);
        }
        else
        {
            throw new FormatException($"behaviour tree: {path} ({type.FullName}) has no settable member \"{name}\"");
        }

        object? value;
        try
        {
            // Conversion failures are rethrown as FormatException with path and member name, the
            // one type BehaviourTreeComponent.OnStart catches. Assignment waits until conversion
            // succeeds, so a bad value leaves the member untouched.
            value = convert(valueType);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException
                                      or FormatException or OverflowException or ArgumentException)
        {
            throw new FormatException($"behaviour tree: {path}.{name} does not fit {valueType.Name}: {e.Message}", e);
        }
        assign(value);
    }

    /// <summary>A value written as text, read with the invariant culture.</summary>
    private static object? FromText(string? text, Type type)
    {
        var under = Nullable.GetUnderlyingType(type);
        if (text is null) return !type.IsValueType || under is not null ? null : throw new FormatException("no value");
        // From here an int? is parsed as an int; reflection accepts the boxed int for the nullable
        // member.
        if (under is not null) type = under;
        if (type == typeof(string)) return text;
        if (type == typeof(bool)) return bool.Parse(text.Trim());
        if (type.IsEnum)
        {
            // TryParse also accepts any number in range, so IsDefined is needed to refuse, say,
            // "7" when no member has the value 7.
            if (Enum.TryParse(type, text.Trim(), ignoreCase: false, out var e) && Enum.IsDefined(type, e!)) return e;
            throw new FormatException($"\"{text}\" is not a {type.Name}");
        }
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal))
        {
            // "1.5" and "1e3" are accepted, "1,5" is not. A decimal also passes through double,
            // which limits its precision.
            var d = double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            return Convert.ChangeType(d, type, CultureInfo.InvariantCulture);
        }
        if (type.IsPrimitive && type != typeof(char) && type != typeof(IntPtr) && type != typeof(UIntPtr))
        {
            // All integer types are parsed as long and then narrowed with a range check: "300" for
            // a byte overflows, and SetMember reports it. A ulong above long.MaxValue is refused.
            var n = long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
            return Convert.ChangeType(n, type, CultureInfo.InvariantCulture);
        }
        throw new FormatException($"a {type.Name} cannot be written as text");
    }
}
