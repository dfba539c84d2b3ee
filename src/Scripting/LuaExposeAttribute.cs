namespace Scripting;

/// <summary>
/// Declares a .NET type as reachable from Lua. Put on an assembly (the host's scripts folder does);
/// the runtime exposes exactly the declared types under their full names as global tables.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly, AllowMultiple = true)]
public sealed class LuaExposeAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;
}
