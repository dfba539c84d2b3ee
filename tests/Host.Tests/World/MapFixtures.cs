using System.Globalization;
using Map2D;

namespace Host.Tests.World;

/// <summary>Maps made the way a scene makes them, with a chosen origin and size.</summary>
internal static class MapFixtures
{
    public static MapInfo Map(int columns = 3, int rows = 3, float size = 2f, float originX = 0, float originZ = 0)
    {
        var map = new MapInfo();
        map.LoadByCfg(Json(
            ("mapGridX", Num(columns)), ("mapGridY", Num(rows)), ("mapGridSize", Num(size)),
            ("mapOffsetX", Num(originX)), ("mapOffsetY", Num(originZ))));
        return map;
    }

    public static MapInfo2D Map2D(int columns = 3, int rows = 3, float sizeX = 1f, float sizeY = 2f,
        float originX = 0, float originY = 0)
    {
        var map = new MapInfo2D();
        map.LoadByCfg(Json(
            ("mapGridX", Num(columns)), ("mapGridY", Num(rows)),
            ("mapGridSizeX", Num(sizeX)), ("mapGridSizeY", Num(sizeY)),
            ("mapOffsetX", Num(originX)), ("mapOffsetY", Num(originY))));
        return map;
    }

    public static string Num(float v) => v.ToString(CultureInfo.InvariantCulture);

    /// <summary>A JSON object of string members, or of raw JSON when a value starts with '['.</summary>
    public static string Json(params (string name, string value)[] members) =>
        "{" + string.Join(",", members.Select(m =>
            $"\"{m.name}\":" + (m.value.StartsWith('[') ? m.value : $"\"{m.value}\""))) + "}";
}
