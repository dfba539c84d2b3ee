using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Behaviour;

/// <summary>
/// The task types tree descriptions may create, by full or short name. As with scene components,
/// only registered types can be made, so a downloaded description cannot create arbitrary objects.
/// Registration is process-wide.
/// </summary>
public static class BehaviourTaskTypes
{
    private static readonly ConcurrentDictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type?> ByShortName = new(StringComparer.Ordinal);

    public static void Register<T>() where T : BehaviourTask, new() => Register(typeof(T));

    public static void Register(Type type)
    {
        if (!IsTaskType(type))
            throw new ArgumentException($"{type.FullName} is not a concrete behaviour task type with a public parameterless constructor.", nameof(type));
        ByFullName[type.FullName ?? type.Name] = type;
        // A short name that two types share is ambiguous: those need their full name.
        ByShortName.AddOrUpdate(type.Name, type, (_, old) => old == type ? type : null);
    }

    /// <summary>Registers every public concrete task type of an assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
            if (IsTaskType(t)) Register(t);
    }

    public static bool TryResolve(string name, out Type type)
    {
        type = null!;
        if (string.IsNullOrEmpty(name)) return false;
        if (ByFullName.TryGetValue(name, out var t)) { type = t; return true; }
        if (ByShortName.TryGetValue(name, out var s) && s is not null) { type = s; return true; }
        return false;
    }

    private static bool IsTaskType(Type t) =>
        typeof(BehaviourTask).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters &&
        t.GetConstructor(Type.EmptyTypes) is not null;
}
