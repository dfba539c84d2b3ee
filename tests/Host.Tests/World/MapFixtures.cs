using System.Globalization;
using Engine;
using Engine.Core;
using Engine.Input;
using Map2D;

namespace Host.Tests.World;

/// <summary>
/// A test with its own engine context, current on the test's thread for the test's lifetime.
/// </summary>
public abstract class WorldTest : IDisposable
{
    protected EngineRig Rig { get; } = new();

    protected EngineContext Context => Rig.Context;

    protected ScriptedInput Input => Rig.Input;

    /// <summary>A component on a new object of its own, its fields set before its creation callback.</summary>
    protected T Make<T>(Action<T>? setup = null) where T : Component, new()
    {
        var holder = Context.World.Create(typeof(T).Name);
        holder.SetActive(false);
        var component = holder.Add<T>();
        setup?.Invoke(component);
        holder.SetActive(true);
        return component;
    }

    /// <summary>A grid map loaded the way a scene loads one, with the given size and origin.</summary>
    protected MapInfo Map(int columns = 3, int rows = 3, float size = 2f, float originX = 0, float originZ = 0)
    {
        var map = Make<MapInfo>();
        map.LoadByCfg(MapFixtures.Json(
            ("mapGridX", MapFixtures.Num(columns)), ("mapGridY", MapFixtures.Num(rows)), ("mapGridSize", MapFixtures.Num(size)),
            ("mapOffsetX", MapFixtures.Num(originX)), ("mapOffsetY", MapFixtures.Num(originZ))));
        return map;
    }

    protected MapInfo2D Map2D(int columns = 3, int rows = 3, float sizeX = 1f, float sizeY = 2f,
        float originX = 0, float originY = 0)
    {
        var map = Make<MapInfo2D>();
        map.LoadByCfg(MapFixtures.Json(
            ("mapGridX", MapFixtures.Num(columns)), ("mapGridY", MapFixtures.Num(rows)),
            ("mapGridSizeX", MapFixtures.Num(sizeX)), ("mapGridSizeY", MapFixtures.Num(sizeY)),
            ("mapOffsetX", MapFixtures.Num(originX)), ("mapOffsetY", MapFixtures.Num(originY))));
        return map;
    }

    public virtual void Dispose()
    {
        Rig.Dispose();
        GC.SuppressFinalize(this);
    }
}

internal static class MapFixtures
{
    public static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A JSON object of string members, or of raw JSON when a value starts with '['.</summary>
    public static string Json(params (string name, string value)[] members) =>
        "{" + string.Join(",", members.Select(m =>
            $"\"{m.name}\":" + (m.value.StartsWith('[') ? m.value : $"\"{m.value}\""))) + "}";
}
