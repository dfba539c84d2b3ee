using System.Numerics;

namespace Scripting.Marshalling;

/// <summary>Value types that cross as plain Lua tables with fields (and a shared metatable).</summary>
internal enum ValueKind
{
    None = 0,
    Vector2 = 1,
    Vector3 = 2,
    Vector4 = 3,
    Quaternion = 4,
    Color = 5,
}

internal static class ValueKinds
{
    public static ValueKind Of(Type t)
    {
        if (t == typeof(Vector2)) return ValueKind.Vector2;
        if (t == typeof(Vector3)) return ValueKind.Vector3;
        if (t == typeof(Vector4)) return ValueKind.Vector4;
        if (t == typeof(Quaternion)) return ValueKind.Quaternion;
        if (t == typeof(Engine.Color)) return ValueKind.Color;
        return ValueKind.None;
    }
}
