using System.Collections.Concurrent;
using System.Reflection;
using System.Text.Json;

namespace Engine.Behaviour;

/// <summary>
/// Builds nodes from their JSON description, as scene and template files carry it:
/// <code>
/// { "type": "Selector", "children": [
///     { "type": "Sequence", "children": [
///         { "type": "Game.SeesEnemy", "range": 12 },
///         { "type": "Game.Attack" } ] },
///     { "type": "Game.Patrol" } ] }
/// </code>
/// "Sequence" and "Selector" are the composites; any other type is the full name of a public
/// <see cref="BehaviourTask"/> class with a public parameterless constructor. The other members of a
/// task set its public fields or properties of the same name.
/// </summary>
public static class BehaviourTreeReader
{
    private static readonly JsonSerializerOptions ValueOptions = new() { IncludeFields = true };
    private static readonly ConcurrentDictionary<string, Type> TaskTypes = new();

    /// <summary>The root node described by <paramref name="json"/>; a bad description is a <see cref="FormatException"/>.</summary>
    public static BehaviourNode Read(string json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            return ReadNode(doc.RootElement, "$");
        }
        catch (JsonException e)
        {
            throw new FormatException("behaviour tree: " + e.Message, e);
        }
    }

    private static BehaviourNode ReadNode(JsonElement element, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new FormatException($"behaviour tree: {path} is not an object");
        if (!element.TryGetProperty("type", out var typeElement) || typeElement.ValueKind != JsonValueKind.String)
            throw new FormatException($"behaviour tree: {path} has no \"type\"");
        var typeName = typeElement.GetString()!;

        CompositeNode? composite = typeName switch
        {
            "Sequence" => new Sequence(),
            "Selector" => new Selector(),
            _ => null,
        };
        if (composite is not null)
        {
            foreach (var member in element.EnumerateObject())
            {
                if (member.NameEquals("type")) continue;
                if (!member.NameEquals("children"))
                    throw new FormatException($"behaviour tree: {path} ({typeName}) has an unknown member \"{member.Name}\"");
                if (member.Value.ValueKind != JsonValueKind.Array)
                    throw new FormatException($"behaviour tree: {path}.children is not an array");
                var i = 0;
                foreach (var child in member.Value.EnumerateArray())
                    composite.children.Add(ReadNode(child, $"{path}.children[{i++}]"));
            }
            return composite;
        }

        var type = ResolveTask(typeName)
            ?? throw new FormatException($"behaviour tree: {path} names no task type \"{typeName}\"");
        var task = (BehaviourTask)Activator.CreateInstance(type)!;
        foreach (var member in element.EnumerateObject())
        {
            if (member.NameEquals("type")) continue;
            SetMember(task, member, path);
        }
        return task;
    }

    private static void SetMember(BehaviourTask task, JsonProperty member, string path)
    {
        var type = task.GetType();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        Type valueType;
        Action<object?> assign;
        if (type.GetField(member.Name, flags) is { IsInitOnly: false, IsLiteral: false } field)
        {
            valueType = field.FieldType;
            assign = v => field.SetValue(task, v);
        }
        else if (type.GetProperty(member.Name, flags) is { CanWrite: true } property &&
                 property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
        {
            valueType = property.PropertyType;
            assign = v => property.SetValue(task, v);
        }
        else
        {
            throw new FormatException($"behaviour tree: {path} ({type.FullName}) has no settable member \"{member.Name}\"");
        }

        object? value;
        try
        {
            value = member.Value.Deserialize(valueType, ValueOptions);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            throw new FormatException($"behaviour tree: {path}.{member.Name} does not fit {valueType.Name}: {e.Message}", e);
        }
        assign(value);
    }

    private static Type? ResolveTask(string fullName)
    {
        if (TaskTypes.TryGetValue(fullName, out var known)) return known;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            Type? type;
            try { type = assembly.GetType(fullName, throwOnError: false); }
            catch (Exception) { continue; }
            if (type is null || type.IsAbstract || !(type.IsPublic || type.IsNestedPublic)) continue;
            if (!typeof(BehaviourTask).IsAssignableFrom(type) || type.GetConstructor(Type.EmptyTypes) is null) continue;
            // Only hits are kept: an assembly loaded later may still bring a missing type.
            TaskTypes[fullName] = type;
            return type;
        }
        return null;
    }
}
