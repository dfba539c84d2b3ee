using System.Collections.Concurrent;
using System.Reflection;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Scenes;

/// <summary>
/// The component types scene files may create, by full or short name. Only registered types can
/// be created, so a downloaded scene cannot make arbitrary objects. Registration is process-wide.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type?> ByShortName = new(StringComparer.Ordinal);

    static ComponentTypes()
    {
        Register<Camera>();
        Register<SpriteRenderer>();
        foreach (var t in Engine.UI.UISystem.ComponentTypes) Register(t);
        Register<LineRenderer>();
        Register<TrailRenderer>();
        Register<ParticleEmitter>();
        Register<Projector>();
        Register<TonemappingColorGrading>();
        Register<Antialiasing>();
        Register<Vortex>();
        Register<SunShafts>();
        Register<VignetteAndChromaticAberration>();
        Register<MotionBlur>();
    }

    public static void Register<T>() where T : Component, new() => Register(typeof(T));

    public static void Register(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
            throw new ArgumentException($"{type.FullName} is not a concrete component type with a public parameterless constructor.", nameof(type));
        var full = type.FullName ?? type.Name;
        ByFullName[full] = type;
        // A short name that two types share is ambiguous: those need their full name.
        ByShortName.AddOrUpdate(type.Name, type, (_, old) => old == type ? type : null);
    }

    /// <summary>Registers every public concrete component type of an assembly.</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        foreach (var t in assembly.GetExportedTypes())
            if (typeof(Component).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) is not null)
                Register(t);
    }

    /// <summary>
    /// Every registered type under the name a scene file gives it: the short name when no other
    /// registered type shares it, else the full name. Ordered by that name.
    /// </summary>
    public static IReadOnlyList<(string Name, Type Type)> Registered =>
        ByFullName.Values.Distinct()
            .Select(t => (Name: ByShortName.TryGetValue(t.Name, out var s) && s == t ? t.Name : t.FullName ?? t.Name, Type: t))
            .OrderBy(e => e.Name, StringComparer.Ordinal).ToList();

    public static bool TryResolve(string name, out Type type)
    {
        type = null!;
        if (string.IsNullOrEmpty(name)) return false;
        // Touch the static constructor so the engine's own types are in.
        if (ByFullName.TryGetValue(name, out var t)) { type = t; return true; }
        if (ByShortName.TryGetValue(name, out var s) && s is not null) { type = s; return true; }
        return false;
    }
}
