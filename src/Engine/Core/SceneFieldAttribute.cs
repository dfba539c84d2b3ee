namespace Engine.Core;

/// <summary>
/// Marks a non-public field as part of a component's stored state: scene files may set it and
/// cloning copies it. Public fields are stored unless marked <see cref="NonSerializedAttribute"/>.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneFieldAttribute : Attribute;
