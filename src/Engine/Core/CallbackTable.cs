/*
 * Finds by reflection which engine callbacks a component type overrides and caches the answer as a
 * bit mask. Component's constructor asks MaskOf for its runtime type, so the reflection cost is
 * not paid again for each instance.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

[Flags]
internal enum CallbackMask
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    FixedStep = 4,
    Gui = 8,
    Focus = 16,
    Pause = 32,
    Trigger2D = 64, // any of the three 2D trigger contact callbacks
}

/// <summary>Which callbacks a component type overrides, worked out once per type.</summary>
internal static class CallbackTable
{
    /// <summary>
    /// Threads racing on a new type may both run Compute; the results are equal, so either may be
    /// stored.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, CallbackMask> Masks = new();

    public static CallbackMask MaskOf(Type type) => Masks.GetOrAdd(type, Compute);

    /// <summary>
    /// The names must match Component's virtual methods: a method renamed only there would silently
    /// lose its bit.
    /// </summary>
    private static CallbackMask Compute(Type type)
    {
        var mask = CallbackMask.None;
        if (Overrides(type, "OnFrame")) mask |= CallbackMask.Frame;
        if (Overrides(type, "OnLateFrame")) mask |= CallbackMask.LateFrame;
        if (Overrides(type, "OnFixedStep")) mask |= CallbackMask.FixedStep;
        if (Overrides(type, "OnGui")) mask |= CallbackMask.Gui;
        if (Overrides(type, "OnFocus")) mask |= CallbackMask.Focus;
        if (Overrides(type, "OnPause")) mask |= CallbackMask.Pause;
        if (Overrides(type, "OnTrigger2DBegin") || Overrides(type, "OnTrigger2DContinue") || Overrides(type, "OnTrigger2DEnd"))
            mask |= CallbackMask.Trigger2D;
        return mask;
    }

    private static bool Overrides(Type type, string name)
    {
        // Stops before Component, whose own empty bodies would otherwise match. An override
        // inherited from an intermediate class still counts.
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // A method that hides the callback with "new" is its own base definition, so it does
            // not count.
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Component)) return true;
        }
        return false;
    }
}
